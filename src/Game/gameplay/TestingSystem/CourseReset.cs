using System.Numerics;
using CharacterModule;
using Engine.InputSystem;
using Engine.Objects;

namespace TestingSystem;

/// <summary>Puts the character back at the start of the test course when it falls off or the reset key is pressed.</summary>
public class CourseReset : Behaviour
{
    public CharacterManager? character;
    public Transform? spawnPoint;
    public float killHeight = -20f;
    public Key resetKey = Key.Backspace;

    protected override void Update()
    {
        if (!character.Exists() || !spawnPoint.Exists()) return;
        if (character!.Transform.Position.Y >= killHeight && !Input.GetKeyDown(resetKey)) return;
        character.Reset();
        character.Transform.Position = spawnPoint!.Position + new Vector3(0, 1f, 0);
        character.Transform.Rotation = spawnPoint.Rotation;
        character.SnapToGround();
        if (character.CameraManager?.SelectedCamera is { } cam) cam.UpdateLook();
    }
}
