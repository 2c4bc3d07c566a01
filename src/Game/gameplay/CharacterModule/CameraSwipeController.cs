using System.Numerics;
using Engine.Content;
using Engine.InputSystem;
using Engine.Objects;

namespace CharacterModule;

/// <summary>
/// Turns touches (the mouse is finger 0) into events of rectangular screen zones: a finger that
/// goes down in a zone owns it until lifted, drags are reported once it has travelled far
/// enough, and a pressed zone can block others. Itself an input source of its kind.
/// </summary>
public partial class CameraSwipeController : JoystickInput
{
    public Vector2 dragMagnitude;
    public List<InputZone> inputZones = [];
    public SceneEvent onTouchesClean = new();
    public readonly Dictionary<int, TouchInfo> touches = [];
    public bool isDirty;

    protected override void Update() => Step(Input.Touches);

    /// <summary>One frame of touches, in the engine's order.</summary>
    public void Step(IReadOnlyList<Touch> frame)
    {
        if (frame.Count > 0)
        {
            isDirty = true;
            foreach (var t in frame)
            {
                switch (t.Phase)
                {
                    case TouchPhase.Began: AddTouch(t.FingerId, t.Position); break;
                    case TouchPhase.Moved or TouchPhase.Stationary: CalculateTouch(t.FingerId, t.Position); break;
                    case TouchPhase.Ended: DropTouch(t.FingerId, t.Position); break;
                }
            }
        }
        else if (isDirty)
        {
            ClearTouchesInfo();
            isDirty = false;
        }
    }

    public void AddTouch(int finger, Vector2 position)
    {
        if (touches.ContainsKey(finger)) return;
        touches[finger] = new TouchInfo(position);
        for (var i = inputZones.Count - 1; i >= 0; i--) inputZones[i].Down(position, finger);
    }

    public void CalculateTouch(int finger, Vector2 position)
    {
        if (!touches.TryGetValue(finger, out var info) || !info.CalculateDraging(position, dragMagnitude)) return;
        for (var i = inputZones.Count - 1; i >= 0; i--) inputZones[i].Drag(info.delta, finger);
    }

    public void DropTouch(int finger, Vector2 position)
    {
        for (var i = inputZones.Count - 1; i >= 0; i--) inputZones[i].Up(position, finger);
        touches.Remove(finger);
    }

    public void ClearTouchesInfo()
    {
        touches.Clear();
        for (var i = inputZones.Count - 1; i >= 0; i--) inputZones[i].Clear();
        onTouchesClean.Invoke();
    }

    /// <summary>"id/true" or "id/false": enables or disables the first zone with that id for new touches.</summary>
    public void SetZoneEnabled(string parseData)
    {
        var cut = parseData.IndexOf('/');
        if (cut < 0 || !bool.TryParse(parseData[(cut + 1)..], out var value))
        {
            Engine.Diagnostics.Log.Error($"<CameraSwipeController> [SetZoneEnabled] cannot read \"{parseData}\".");
            return;
        }
        var id = parseData[..cut];
        var zone = inputZones.FirstOrDefault(z => z.id == id);
        if (zone is not null) zone.enabled = value;
    }

    protected override void OnDisable()
    {
        ClearTouchesInfo();
        isDirty = false;
    }

    internal static void ResetForTests() => InputZone.blockedZones.Clear();
}
