using System.Numerics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace CustomDebugger;

/// <summary>
/// Watches for the hidden log-upload gesture: three fingers held near the bottom-right corner,
/// the middle of the bottom edge and the top-left corner. Shows a small notice and starts a capture.
/// Kept across scene loads once loaded.
/// </summary>
public class Controller : Behaviour
{
    public enum SmallMsgStates
    {
        Up = 0,
        Stay = 1,
        Down = 2,
        Wait = 3,
    }

    public class PointerClass
    {
        public Vector2 PointPosition;
    }

    /// <summary>Fingers down this frame, in screen pixels with the origin bottom-left.</summary>
    internal static Func<IReadOnlyList<Vector2>> Touches { get; set; } = FingersDown;

    /// <summary>
    /// The desktop's stand-in for the gesture, for players without a touch screen: while Ctrl,
    /// Shift and L are held, the frame counts as one finger on each gesture point.
    /// </summary>
    internal static Func<bool> ChordHeld { get; set; } = KeyChordHeld;

    public CanvasGroup? SmallMessageCanvas;
    public float MsgStayTimer = 1.5f;
    public float _MsgStayTimer = 3f;
    public SmallMsgStates MsgState = SmallMsgStates.Wait;
    public List<PointerClass> TouchPointers;
    public float PointersDownTimer = 3f;
    public float _PointersDownTimer;
    public bool SendInitiated;

    private float alpha;
    private readonly float screenHeight;

    public Controller()
    {
        var size = new Vector2(Screen.Width, Screen.Height);
        screenHeight = size.Y;
        TouchPointers =
        [
            new PointerClass { PointPosition = new Vector2(size.X, 0) },
            new PointerClass { PointPosition = new Vector2((int)size.X / 2, 0) },
            new PointerClass { PointPosition = new Vector2(0, size.Y) },
        ];
    }

    /// <summary>The notice's opacity, 0 to 1.</summary>
    public float NoticeAlpha => SmallMessageCanvas?.Alpha ?? alpha;

    protected override void Awake()
    {
        _MsgStayTimer = MsgStayTimer;
        SceneManager.KeepAcrossLoads(GameObject);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        StepNotice(dt);

        var touches = ChordHeld() ? TouchPointers.Select(p => p.PointPosition).ToList() : Touches();
        if (touches.Count == 0)
        {
            SendInitiated = false;
            _PointersDownTimer = 0f;
            return;
        }

        float reach = (int)screenHeight / 4;
        var pairs = 0;
        foreach (var t in touches)
            foreach (var p in TouchPointers)
                if (Vector2.Distance(t, p.PointPosition) <= reach) pairs++;
        if (pairs >= TouchPointers.Count) _PointersDownTimer += dt;

        if (_PointersDownTimer >= PointersDownTimer && !SendInitiated)
        {
            Debugger.Log("<CustomDebugger.Controller> [Update] Logcat Capturing and Sending.");
            MsgState = SmallMsgStates.Up;
            LogcatCapture.Capture();
            SendInitiated = true;
            _PointersDownTimer = 0f;
        }
    }

    internal static void ResetForTests()
    {
        Touches = FingersDown;
        ChordHeld = KeyChordHeld;
    }

    // Asked every frame and read at once, so one list serves every frame.
    private static readonly List<Vector2> Down = [];

    private static List<Vector2> FingersDown()
    {
        var down = Down;
        down.Clear();
        foreach (var t in Input.Touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) down.Add(t.Position);
        return down;
    }

    private static bool KeyChordHeld() =>
        (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl))
        && (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift))
        && Input.GetKey(Key.L);

    private void StepNotice(float dt)
    {
        var a = NoticeAlpha;
        switch (MsgState)
        {
            case SmallMsgStates.Up:
                a = Math.Min(1f, a + dt);
                if (a >= 1f) MsgState = SmallMsgStates.Stay;
                break;
            case SmallMsgStates.Stay:
                _MsgStayTimer -= dt;
                if (_MsgStayTimer <= 0f)
                {
                    _MsgStayTimer = MsgStayTimer;
                    MsgState = SmallMsgStates.Down;
                }
                break;
            case SmallMsgStates.Down:
                a = Math.Max(0f, a - dt);
                if (a <= 0f) MsgState = SmallMsgStates.Wait;
                break;
            case SmallMsgStates.Wait:
                if (a > 0f) a = 0f;
                break;
        }
        alpha = a;
        if (SmallMessageCanvas is not null) SmallMessageCanvas.Alpha = a;
    }
}
