/*
 * Draws a line by stretching sprites along their X size while turning this transform towards an
 * aim point. Enabling subscribes the configured names on the event bus; a raised event goes
 * through EventsListener to the entry's Actions, whose content-bound handler LineToTarget picks
 * the aim and switches the state to Forward. Step then runs per frame: Forward lengthens the line,
 * Backward shrinks it, Waiting leaves it alone. Payloads that arrived while this object was
 * disabled come from the character's ss_SpriteLineStorage and are replayed on enable.
 */
using System.Numerics;
using CustomDebugger;
using Engine.Content;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Runtime;
using GlobalEventSystem;

namespace ShootingSystem.Behaviors;

/// <summary>
/// A tracer: on a shooting event of its own character it shoots out from its position to the hit
/// (or 100 units ahead), stays out for a while, following a movable target, then retracts.
/// </summary>
public class ss_SpriteLine : Behaviour
{
    public enum States { Forward = 0, Backward = 1, Waiting = 2 }

    /// <summary>Below this width a retracting line counts as gone.</summary>
    public const float GoneWidth = 1e-3f;

    public List<SpriteLine> Lines = [];
    public readonly Dictionary<string, EventClass> EventsDic = new(StringComparer.Ordinal);
    public List<EventClass> Events = [];
    public float Speed = 1f;
    public float StickTime;
    public float _StickTime;
    public int StickLayers;
    public float distMod = 4f;
    public States CurrentState = States.Waiting;
    public Transform? Target;
    /// <summary>
    /// A world point while Target is null, with zero meaning that nothing was hit; with a Target it
    /// is a point in that target's local space.
    /// </summary>
    public Vector3 TargetPoint;
    public Vector2 Size;

    /// <summary>On the body's gun: draws only other players' shots, the local player's come from the hands.</summary>
    public bool CopiesOnly;

    public class iEvent : SceneEvent<(object[] o, string k)> { }

    public class EventClass
    {
        public string name = "";
        public List<EventDataClass> data = [];
        public iEvent Actions = new();

        public class EventDataClass
        {
            public enum ParameterTypes { Source = 0, Target = 1, Hit = 2 }

            public int i;
            public Type? type;
            public ParameterTypes ParamType;
        }
    }

    protected override void Start()
    {
        Size = new Vector2(0f, Lines.Count > 0 ? Lines[0].Size.Y : 0f);
        ApplySize();
    }

    protected override void OnEnable()
    {
        // The first enable moves Events into the dictionary, keeping the first entry of a repeated
        // name, and resolves the type LineToTarget compares against. Later enables find the
        // dictionary filled and only subscribe again, undoing OnDisable.
        if (EventsDic.Count == 0)
        {
            foreach (var e in Events)
            {
                if (EventsDic.ContainsKey(e.name)) continue;
                foreach (var d in e.data) d.type = d.ParamType == EventClass.EventDataClass.ParameterTypes.Hit ? typeof(RayHit) : typeof(Transform);
                EventsDic[e.name] = e;
                ges_Main.AddListener(e.name, EventsListener);
            }
            Events = [];
        }
        else
        {
            foreach (var name in EventsDic.Keys) ges_Main.AddListener(name, EventsListener);
        }
        // Must come after the dictionary is filled, because the replay skips names it does not
        // contain.
        CheckStorage();
    }

    protected override void OnDisable()
    {
        foreach (var name in EventsDic.Keys) ges_Main.RemoveListener(name, EventsListener);
    }

    protected override void OnDestroy()
    {
        foreach (var name in EventsDic.Keys) ges_Main.RemoveListener(name, EventsListener);
        ss_SpriteLineStorage.GetStorage(Transform.Root)?.Clear();
    }

    public void EventsListener(object[] o, string k)
    {
        if (EventsDic.TryGetValue(k, out var e)) e.Actions.Invoke((o, k));
        else Debugger.Error("<ss_SpriteLine> [EventsListener] Cant's Find Event " + k);
    }

    public void CheckStorage()
    {
        var storage = ss_SpriteLineStorage.GetStorage(Transform.Root);
        if (storage is null) return;
        foreach (var (name, entry) in storage.GetLastEvents())
            if (EventsDic.ContainsKey(name) && entry.o is { } o) EventsListener(o, name);
        // Dropping the payloads keeps the next enable from drawing the same shot again.
        storage.Clear();
    }

    /// <summary>The content-bound form of <see cref="LineToTarget(object[], string)"/>.</summary>
    public void LineToTarget((object[] o, string k) e) => LineToTarget(e.o, e.k);

    public void LineToTarget(object[] o, string k)
    {
        // A line that is following a target ignores new events until it has retracted. One aimed
        // at a fixed point can be re-aimed midway, and it continues from its present length.
        if (CurrentState != States.Waiting && Target is not null) return;
        if (!EventsDic.TryGetValue(k, out var e)) return;
        Transform? source = null;
        Transform? candidate = null;
        var aim = Vector3.Zero;
        foreach (var d in e.data)
        {
            // Skips an index outside the payload, a null value or one whose exact type differs, so
            // a payload without a hit leaves aim at zero and candidate null.
            if (d.i < 0 || d.i >= o.Length || o[d.i] is not { } value || value.GetType() != d.type) continue;
            switch (d.ParamType)
            {
                case EventClass.EventDataClass.ParameterTypes.Source:
                    source = (Transform)value;
                    break;
                case EventClass.EventDataClass.ParameterTypes.Target:
                    if (value is Transform t && t.Exists())
                    {
                        // Aims one unit above the target's position, scattered by up to half a
                        // unit.
                        aim = t.Position + Vector3.UnitY + RandomValue.InsideUnitSphere * 0.5f;
                        candidate = t;
                    }
                    break;
                case EventClass.EventDataClass.ParameterTypes.Hit:
                    if (value is RayHit { Collider: { } c } hit)
                    {
                        aim = hit.Point;
                        candidate = c.Transform.Root;
                    }
                    break;
            }
        }
        // The bus delivers other characters' shots too; only a payload whose source is this
        // character's root passes, and one without a source is dropped.
        if (source != Transform.Root) return;
        if (CopiesOnly && ss_Controller.getEntity(Transform.Root.GameObject) is { IsLocal: true }) return;
        TargetPoint = aim;
        Target = null;
        // Only a non-static object on one of the StickLayers is followed; for others the line
        // keeps pointing at the fixed world point.
        if (candidate is not null && !candidate.GameObject.IsStatic && Physics.Contains(StickLayers, candidate.GameObject.Layer))
        {
            Target = candidate;
            TargetPoint = candidate.InverseTransformPoint(aim);
        }
        _StickTime = StickTime;
        CurrentState = States.Forward;
    }

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        // The share of the remaining length covered in this step; capping it at 1 keeps a long
        // frame from overshooting.
        var f = Math.Clamp(dt * Speed, 0f, 1f);
        switch (CurrentState)
        {
            case States.Backward:
                if (Size.X > 0f) Size.X += (0f - Size.X) * f;
                // The geometric shrink only reaches zero by underflow: a line this thin is gone.
                if (Size.X < GoneWidth)
                {
                    Size.X = 0f;
                    CurrentState = States.Waiting;
                }
                ApplySize();
                break;
            case States.Forward:
                // The time runs from the shot, growth included. With StickTime 0 the line grows
                // for a single step and then retracts.
                _StickTime -= dt;
                var root = Transform.Root;
                Vector3 p, look;
                // Spectating leaves the local player without a shooting camera: aim as for the others then.
                if (ss_Controller.getEntity(root.GameObject) is { } c && c == ss_Controller.LocalEntity && ss_Main.SelectCamera() is { } cam)
                {
                    p = cam.Transform.Position;
                    look = cam.Transform.Forward * 100f;
                }
                else
                {
                    p = root.Position + root.Forward * 100f;
                    look = Vector3.UnitY * root.InverseTransformPoint(Transform.Position).Y;
                }
                // A followed target gives its current position plus the stored height; a zero
                // TargetPoint gives the point 100 units ahead, from the camera or from the root
                // raised to this transform's height.
                var aim = Target is not null
                    ? Target.Position + new Vector3(0f, TargetPoint.Y, 0f)
                    : TargetPoint == Vector3.Zero ? p + look : TargetPoint;
                if ((aim - Transform.Position).LengthSquared() > 1e-8f) Transform.LookAt(aim);
                var d = Vector3.Distance(Transform.Position, aim);
                // The full length is the distance times distMod. At distance 10 and distMod 4 that
                // is 40; with a share of 0.2 the first steps give 8, then 14.4.
                if (Size.X / distMod < d) Size.X += (d * distMod - Size.X) * f;
                if (d <= 1.5f || _StickTime <= 0f)
                {
                    CurrentState = States.Backward;
                    Target = null;
                }
                ApplySize();
                break;
        }
    }

    private void ApplySize()
    {
        foreach (var line in Lines)
        {
            if (!line.Exists()) continue;
            line.Size = Size;
            var e = line.Transform.LocalEulerAngles;
            // Clears the roll and keeps the other two angles.
            line.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, 0f);
        }
    }
}
