/*
 * Feeds made-up finger positions to the log-upload controller and counts how often its log line
 * appears. The constructor replaces the controller's touch and key-chord sources, and Hold sets
 * the fingers and runs the matching number of frames. Consecutive Hold calls add up to one
 * continuous touch, which is how the tests probe the 3-second limit and the release rule.
 */
using System.Numerics;
using CustomDebugger;
using Engine.Objects;

namespace GameTests;

/// <summary>The hidden log-upload gesture on a 1280x720 screen: points (1280,0), (640,0), (0,720); reach 180 px.</summary>
public class LogUploadGestureTests : GameTest
{
    private static readonly Vector2[] OnThePoints = [new(1280, 0), new(640, 0), new(0, 720)];
    private const string Fired = "<CustomDebugger.Controller> [Update] Logcat Capturing and Sending.";
    private IReadOnlyList<Vector2> fingers = [];

    public LogUploadGestureTests()
    {
        // The lambda reads the field at each call, so Hold changes what the controller sees by
        // assigning a new list.
        Controller.Touches = () => fingers;
        // Keeps the key chord out of play, so a fire can only come from the fingers.
        Controller.ChordHeld = () => false;
        new GameObject("gesture").AddComponent<Controller>();
    }

    private int Fires => AllLogged().Count(l => l.Contains(Fired, StringComparison.Ordinal));

    private void Hold(IReadOnlyList<Vector2> down, float seconds)
    {
        fingers = down;
        // Rounds because the float division may land just under a whole number, and a plain cast
        // would then drop a frame: 2.9 s should be 145 frames.
        Host.RunFrames((int)Math.Round(seconds / 0.02f));
    }

    [Fact]
    public void Three_fingers_held_3_s_fire_once_and_fire_again_only_after_every_finger_lifts()
    {
        Hold(OnThePoints, 2.9f);
        Assert.Equal(0, Fires);
        // Brings the total to 3.1 s, past the limit.
        Hold(OnThePoints, 0.2f);
        Assert.Equal(1, Fires);
        Hold(OnThePoints, 4f);
        Assert.Equal(1, Fires);
        // A single frame without fingers is enough to arm the gesture again.
        Hold([], 0.02f);
        Hold(OnThePoints, 3.1f);
        Assert.Equal(2, Fires);
    }

    public static TheoryData<string, Vector2[], bool> Fingers => new()
    {
        // Pairs are counted, not points: two fingers by one corner and one at the middle make three.
        { "two by the corner, one at the middle", [new(1270, 10), new(1200, 5), new(640, 10)], true },
        { "a finger exactly at the reach", [new(1280, 180), new(640, 0), new(0, 720)], true },
        { "a finger one pixel past the reach", [new(1280, 181), new(640, 0), new(0, 720)], false },
        { "two fingers on two points", [new(1280, 0), new(0, 720)], false },
        { "three fingers in the middle of the screen", [new(640, 360), new(600, 360), new(680, 360)], false },
    };

    [Theory]
    [MemberData(nameof(Fingers))]
    public void The_gesture_counts_finger_and_point_pairs_within_a_quarter_of_the_screen_height(string what, Vector2[] down, bool fires)
    {
        Hold(down, 3.2f);
        Assert.True(fires == (Fires == 1), what);
    }

    [Fact]
    public void The_hold_time_survives_while_any_finger_stays_down()
    {
        Hold(OnThePoints, 2f);
        // One finger up: two pairs left, the time stands still but is kept.
        Hold(OnThePoints[..2], 1f);
        Assert.Equal(0, Fires);
        // The kept 2 s and these 1.1 s pass the limit together; had the time been reset, 1.1 s
        // would not fire.
        Hold(OnThePoints, 1.1f);
        Assert.Equal(1, Fires);
    }
}
