using System.Numerics;
using Engine.Objects;

/// <summary>Turns its object by a fixed angle about a local axis every frame.</summary>
public class RotatingScript : Behaviour
{
    public bool xRotation;
    public bool yRotation;
    public bool zRotation;
    public float SpeedRotation = 5f;
    public Vector3 _currentRotation;

    protected override void Start() => _currentRotation = Transform.EulerAngles;

    protected override void Update() =>
        Transform.Rotate(new Vector3(xRotation ? 1 : 0, yRotation ? 1 : 0, zRotation ? 1 : 0) * SpeedRotation);
}
