using System.Numerics;
using CustomDebugger;
using Engine.Content;
using Engine.Objects;
using GlobalEventSystem;
using Helpers;

namespace Gameplay;

/// <summary>
/// Routes bus events to operations bound in the scene, by what each payload holds: vectors to the
/// vector event, bools to the bool group, anything else to the array event.
/// </summary>
public class GameplayEventListener : Behaviour
{
    public const string RegisteredKey = "EventListenerRegistered";

    public class ProEvent : SceneEvent<object[]> { }

    public class VectorEvent : SceneEvent<Vector3> { }

    public class EventInfo
    {
        public string eventKey = "";
        public ProEvent action = new();
        public VectorEvent actionVector = new();
        public BoolEventGroup actionBool = new();

        public Action<object[], string>? lastAction;

        public void Invoke(object[] data, string key)
        {
            if (data.Length == 0)
            {
                action.Invoke(data);
                actionBool.Invoke(true);
                return;
            }
            foreach (var item in data)
            {
                switch (item)
                {
                    case Vector3 v: actionVector.Invoke(v); break;
                    case bool b: actionBool.Invoke(b); break;
                    default: action.Invoke(data); break;
                }
            }
        }
    }

    public List<EventInfo> events = [];

    /// <summary>Raises <paramref name="parseData"/> with an empty payload.</summary>
    public void Invoke(string parseData) => ges_Main.Call(parseData, []);

    /// <summary>Gives this object the pose of the transform in <paramref name="data"/>[0].</summary>
    public void ChangeThisTransform(object[] data)
    {
        if (data.Length == 0 || data[0] is not Transform target || !target.Exists()) return;
        Debugger.Log("<GameplayEventListener> [ChangeThisTransform] data exists, current position: " + TextFormat.Vector(Transform.Position)
            + "; given position: " + TextFormat.Vector(target.Position));
        Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }

    protected override void Start()
    {
        foreach (var e in events)
        {
            e.lastAction = e.Invoke;
            ges_Main.AddListener(e.eventKey, e.lastAction);
        }
        ges_Main.Call(RegisteredKey, []);
    }

    protected override void OnDestroy()
    {
        foreach (var e in events)
            if (e.lastAction is not null) ges_Main.RemoveListener(e.eventKey, e.lastAction);
    }
}
