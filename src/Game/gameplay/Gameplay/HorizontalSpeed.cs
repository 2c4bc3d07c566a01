using System.Numerics;
using DataManagingSystem;
using Engine.Objects;
using Engine.Physics;

namespace Gameplay;

/// <summary>
/// Publishes the local player's speed over the ground (the horizontal part of the velocity the
/// capsule reported for its last move) for the HUD's speed display; strafing and falling count.
/// </summary>
public class HorizontalSpeed : Behaviour
{
    public const string Binding = "PlayerHorizontalSpeed";

    private CharacterController? capsule;

    protected override void LateUpdate()
    {
        var player = GameplayManager.LocalPlayer;
        if (!player.Exists()) return;
        if (!capsule.Exists() || capsule!.GameObject != player) capsule = player!.GetComponent<CharacterController>();
        if (capsule is null) return;
        var v = capsule.Velocity;
        DataManager.UpdateData(Binding, new Vector2(v.X, v.Z).Length());
    }
}
