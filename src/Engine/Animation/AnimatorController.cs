using Engine.Assets;

namespace Engine.Animation;

public enum AnimatorParameterType
{
    Float = 0,
    Int = 1,
    Bool = 2,
    /// <summary>A bool that a transition using it clears.</summary>
    Trigger = 3,
}

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger set.</summary>
    If = 0,
    /// <summary>Bool or trigger clear.</summary>
    IfNot = 1,
    Greater = 2,
    Less = 3,
    Equals = 4,
    NotEquals = 5,
}

/// <summary>A named parameter and its value at rebind.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

/// <summary>One test of a transition on a parameter.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; }
    public float Threshold { get; set; }
}

/// <summary>
/// A move to state <see cref="To"/> when every condition holds and, with <see cref="HasExitTime"/>,
/// the source state has played to <see cref="ExitTime"/> (normalised, 1 = one length).
/// </summary>
public sealed class AnimatorTransition
{
    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; set; } = [];
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
}

/// <summary>A state: a name, a length in seconds for normalised time, a speed, and its outgoing transitions in priority order.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    public float Length { get; set; } = 1f;
    public float Speed { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public List<AnimatorTransition> Transitions { get; set; } = [];
}

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> runs, as content: a data asset
/// that JSON fills field by field. <see cref="DefaultState"/> (or the first state) is entered at
/// rebind; <see cref="AnyStateTransitions"/> are tried before the current state's own.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    public List<AnimatorParameter> Parameters { get; set; } = [];
    public List<AnimatorState> States { get; set; } = [];
    public List<AnimatorTransition> AnyStateTransitions { get; set; } = [];
    public string? DefaultState { get; set; }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}
