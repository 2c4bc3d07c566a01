/*
 * Defines the element's kinds, the values it can hand to a behaviour, and the record that pairs a
 * shared behaviour with its callable methods.
 */
using System.Numerics;
using Engine.Objects;
using GameplayElement.Behaviors;

namespace GameplayElement;

public partial class GameplayElement
{
    /// <summary>
    /// Member names act as keys: Awake appends them to the registry prefix, so a name without a
    /// registered factory gets no behaviour.
    /// </summary>
    public enum Type
    {
        Start = 0,
        Finish = 1,
        Respawn = 2,
        Lift = 3,
        Teleport = 4,
        Deadly = 5,
        DirectionForce = 6,
    }

    public enum VFXList
    {
        None = 0,
        CartoonExplosion = 1,
    }

    public class TransmitDataClass
    {
        public int Integer;
        public float Float;
        public Vector3 Vector;
        public Transform? Trans;
    }

    public class MethodInfoClass
    {
        public required Action<object?[]> Method;
        public required IReadOnlyList<ActionParameter> Parameters;
    }

    public class BehaviorsInfo
    {
        public required ElementBehavior Class;
        public readonly Dictionary<string, MethodInfoClass> Methods = new(StringComparer.Ordinal);
    }
}
