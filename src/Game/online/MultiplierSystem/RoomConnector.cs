using Engine.Objects;

namespace MultiplierSystem;

/// <summary>The room controller of the gameplay scene: when it starts over a loaded map it finds or makes the room of the current type.</summary>
public class RoomConnector : Behaviour
{
    protected override void Start() => MultiplierMainManager.TryFindAndConnectToRoom();
}
