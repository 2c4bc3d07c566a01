/*
 * Lets scene events raise bus keys by name alone. Call looks the key up among the configured
 * entries, builds the value array from this object's transform and its root, and hands both to
 * ges_Main, which runs the handlers before returning. The enable and disable events are extra
 * hooks that scene bindings can use to reach Call.
 */
using Engine.Content;
using Engine.Objects;

namespace GlobalEventSystem;

/// <summary>Raises bus keys from scene bindings with values taken from its own object.</summary>
public class ges_SceneController : Behaviour
{
    public class SendDataClass
    {
        public string eventName = "";
        public List<DataClass> Data = [];

        public class DataClass
        {
            public enum Types
            {
                ThisTrasnform = 0,
                RootPosition = 1,
                RootRotation = 2,
                RootTransform = 3,
            }

            public Types Type;
        }
    }

    public SceneEvent OnEnableEvents = new();
    public SceneEvent OnDisableEvents = new();
    public List<SendDataClass> Events = [];
    public readonly Dictionary<string, SendDataClass> EventsDic = new(StringComparer.Ordinal);

    protected override void OnEnable() => OnEnableEvents.Invoke();

    protected override void OnDisable() => OnDisableEvents.Invoke();

    public void Call(string Key)
    {
        // The index is built on the first call that finds it empty. TryAdd keeps the first entry
        // of a repeated name, and entries added to Events later aren't picked up.
        if (EventsDic.Count == 0)
            foreach (var e in Events) EventsDic.TryAdd(e.eventName, e);
        if (!EventsDic.TryGetValue(Key, out var entry))
        {
            // A key without an entry is still raised, with no values.
            ges_Main.Call(Key, []);
            return;
        }
        var root = Transform.Root;
        var values = new object[entry.Data.Count];
        for (var i = 0; i < values.Length; i++)
        {
            // Values keep the order of Data, so handlers read them by position: RootPosition then
            // ThisTrasnform gives the position at 0 and the transform at 1.
            values[i] = entry.Data[i].Type switch
            {
                SendDataClass.DataClass.Types.ThisTrasnform => Transform,
                SendDataClass.DataClass.Types.RootPosition => root.Position,
                SendDataClass.DataClass.Types.RootRotation => root.Rotation,
                _ => root,
            };
        }
        ges_Main.Call(Key, values);
    }

    public void Call(string Key, object[] p1) => ges_Main.Call(Key, p1);
}
