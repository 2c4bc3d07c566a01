using Engine.Diagnostics;
using Engine.Objects;
using Engine.Runtime;

namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: holds its parameters, plays the current state and
/// takes transitions. Each Update (or <see cref="Step"/>) advances the state's time, then takes at
/// most one transition: any-state transitions first, then the current state's, each list in order;
/// a transition that fires clears the triggers its conditions used. State changes are instant (no
/// cross-fade) and raise <see cref="StateChanged"/>. Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> parameters = [];
    private AnimatorController? controller;

    /// <summary>The controller; setting one (or null) rebinds at once.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Rebind();
        }
    }

    public AnimatorState? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds in the current state, scaled by its speed.</summary>
    public float StateTime { get; private set; }

    /// <summary>State time over its length; 1 is one play-through.</summary>
    public float NormalizedTime => CurrentState is { Length: > 0f } s ? StateTime / s.Length : 0f;

    /// <summary>A multiplier on every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised after a state change, with the old state's name (or null) and the new one.</summary>
    public event Action<string?, string>? StateChanged;

    /// <summary>Resets the parameters to their defaults and enters the default state, without raising StateChanged.</summary>
    public void Rebind()
    {
        parameters.Clear();
        CurrentState = null;
        StateTime = 0f;
        if (controller is null) return;
        foreach (var p in controller.Parameters)
        {
            var value = p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Int => p.DefaultInt,
                _ => p.DefaultBool ? 1f : 0f,
            };
            parameters[p.Name] = (p.Type, value);
        }
        CurrentState = (controller.DefaultState is { } d ? controller.FindState(d) : null) ?? controller.States.FirstOrDefault();
    }

    public bool HasParameter(string name) => parameters.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);

    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);
    public bool GetBool(string name) => Get(name) != 0f;

    /// <summary>Jumps to a state by name at once, with its time at <paramref name="normalizedTime"/>.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var target = controller?.FindState(state);
        if (target is null)
        {
            Log.Warning($"Animator '{Name}': no state '{state}'.");
            return;
        }
        Enter(target);
        StateTime = normalizedTime * target.Length;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and takes at most one transition.</summary>
    public void Step(float deltaTime)
    {
        if (controller is null || CurrentState is not { } state) return;
        var previousNormalized = NormalizedTime;
        StateTime += deltaTime * state.Speed * Speed;
        if (!state.Loop && state.Length > 0f) StateTime = MathF.Min(StateTime, state.Length);
        foreach (var t in controller.AnyStateTransitions)
            if (t.To != state.Name && TryTake(t, previousNormalized)) return;
        foreach (var t in state.Transitions)
            if (TryTake(t, previousNormalized)) return;
    }

    private bool TryTake(AnimatorTransition t, float previousNormalized)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime && previousNormalized < t.ExitTime) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        var target = controller!.FindState(t.To);
        if (target is null) return false;
        foreach (var c in t.Conditions)
            if (parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                parameters[c.Parameter] = (p.Type, 0f);
        Enter(target);
        return true;
    }

    private void Enter(AnimatorState target)
    {
        var old = CurrentState?.Name;
        CurrentState = target;
        StateTime = 0f;
        StateChanged?.Invoke(old, target.Name);
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!parameters.TryGetValue(c.Parameter, out var p)) return false;
        return c.Mode switch
        {
            AnimatorConditionMode.If => p.Value != 0f,
            AnimatorConditionMode.IfNot => p.Value == 0f,
            AnimatorConditionMode.Greater => p.Value > c.Threshold,
            AnimatorConditionMode.Less => p.Value < c.Threshold,
            AnimatorConditionMode.Equals => p.Value == c.Threshold,
            _ => p.Value != c.Threshold,
        };
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!parameters.TryGetValue(name, out var p))
        {
            Log.Warning($"Animator '{Name}': no parameter '{name}'.");
            return;
        }
        if (p.Type != type && !(p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
        {
            Log.Warning($"Animator '{Name}': parameter '{name}' is a {p.Type}, not a {type}.");
            return;
        }
        parameters[name] = (p.Type, value);
    }

    private float Get(string name) => parameters.TryGetValue(name, out var p) ? p.Value : 0f;
}
