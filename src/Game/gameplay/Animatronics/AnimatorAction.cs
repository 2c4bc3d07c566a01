using System.Numerics;
using Engine.Objects;

namespace Animatronics;

/// <summary>One action of a prop's motion (content).</summary>
public class AnimatorAction
{
    public AnimationType type;
    public AnimationMethod method;
    public Transform? toPoint;

    /// <summary>Euler angles in degrees, a scale or a punch vector, by the action.</summary>
    public Vector3 toVector;

    public float toValue;
    public float speed = 4f;
    public int vibrato = 10;
    public float elasticity = 1f;
    public float strength = 1f;
    public float randomness = 90f;
    public bool fadeOut;
}
