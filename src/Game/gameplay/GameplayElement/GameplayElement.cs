using System.Numerics;
using CustomDebugger;
using Engine.Objects;
using Engine.Physics;
using GameplayElement.Behaviors;

namespace GameplayElement;

/// <summary>
/// A map element that acts on the bodies of its mask: on contact it calls the shared behaviour of
/// its type, whose arguments are filled from the element by parameter type and name.
/// </summary>
public partial class GameplayElement : Behaviour
{
    /// <summary>The layer raycasts skip unless asked for.</summary>
    public const int ElementLayer = 2;

    public Type ElementType;
    public int Mask = 1 << 8;
    public TransmitDataClass TransmitData = new();

    public object?[]? SendParameters;
    public string StringType = "";
    public Vector3 lastPosition;
    public Vector3 lastMoveDirection;

    /// <summary>One entry per type name for the life of the process, shared by every element of the type.</summary>
    public static readonly Dictionary<string, BehaviorsInfo> Behaviors = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        StringType = ElementType.ToString();
        if (!Behaviors.TryGetValue(StringType, out var info))
        {
            if (BehaviorRegistry.Create(BehaviorRegistry.Prefix + StringType) is not { } behavior) return;
            Behaviors[StringType] = info = new BehaviorsInfo { Class = behavior };
        }
        if (!info.Methods.ContainsKey(BehaviorRegistry.ActionName))
            info.Methods[BehaviorRegistry.ActionName] = new MethodInfoClass { Method = info.Class.Action, Parameters = info.Class.Parameters };
    }

    protected override void Start()
    {
        GameObject.Layer = ElementLayer;
        lastPosition = Transform.Position;
    }

    // Per simulation step, like the capsules it pushes: the push is the displacement of one step.
    protected override void FixedUpdate()
    {
        var position = Transform.Position;
        lastMoveDirection = position - lastPosition;
        lastPosition = position;
    }

    protected override void OnTriggerEnter(Collider other) => BehaveOnCollision(other);

    protected override void OnCollisionEnter(Collision collision) => BehaveOnCollision(collision.Collider);

    /// <summary>The contact step shared by solid collisions and trigger entries.</summary>
    public void BehaveOnCollision(Collider other)
    {
        var touching = other.GameObject;
        // The teleport resets the capsule before anything else, mask or not, so the move that follows isn't swept.
        if (ElementType == Type.Teleport && touching.GetComponent<CharacterController>() is { } capsule)
        {
            capsule.Enabled = false;
            capsule.Enabled = true;
        }
        if ((Mask & (1 << touching.Layer)) == 0) return;
        if (!Behaviors.TryGetValue(StringType, out var info))
        {
            Debugger.Error("<GameplayElement> [BehaveOnCollision] " + StringType + " Not Contains");
            return;
        }
        if (!info.Methods.TryGetValue(BehaviorRegistry.ActionName, out var method))
        {
            Debugger.Error("<GameplayElement> [BehaveOnCollision] Method Action Not Contains For Behavior " + StringType);
            return;
        }
        BuildArguments(method, other.Transform);
        method.Method(SendParameters ?? []);
    }

    /// <summary>Built on the first contact and reused, except by a direction force, which builds them on every contact.</summary>
    public void BuildArguments(MethodInfoClass method, Transform sender)
    {
        if (SendParameters is not null && ElementType != Type.DirectionForce) return;
        if (method.Parameters.Count == 0) return;
        var values = new object?[method.Parameters.Count];
        for (var i = 0; i < values.Length; i++) values[i] = ArgumentFor(method.Parameters[i], sender);
        SendParameters = values;
    }

    private object? ArgumentFor(ActionParameter p, Transform sender)
    {
        if (p.Type == typeof(int)) return TransmitData.Integer;
        if (p.Type == typeof(float)) return TransmitData.Float;
        if (p.Type == typeof(Vector3))
        {
            if (ElementType == Type.DirectionForce) return lastMoveDirection * TransmitData.Float;
            return p.Name == "Position" ? Transform.Position : TransmitData.Vector;
        }
        if (p.Type == typeof(Transform))
        {
            return p.Name switch
            {
                "selfTrans" => Transform,
                "senderTrans" => sender,
                _ => TransmitData.Trans,
            };
        }
        if (p.Type == typeof(GameObject)) return GameObject;
        return null;
    }

    internal static void ResetForTests()
    {
        Behaviors.Clear();
        Deadly.ResetForTests();
    }
}
