using Engine.Objects;

namespace Gameplay;

/// <summary>Selects every cluster's first state whenever the character is enabled.</summary>
public class CharacterOnEnableStatesReseter : Behaviour
{
    public StatesController? statesController;

    protected override void OnEnable() => statesController?.ResetAllStates();
}
