using System.Globalization;
using Engine.Animation;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;

namespace Gameplay;

/// <summary>The animator commands of the state machine: texts of "/"-separated parts bound in content.</summary>
public class StatesComtrollerAnimator : Behaviour
{
    public Animator? animator;

    /// <summary>The parameters in the order their keys were first stored.</summary>
    public readonly Dictionary<string, float> updateParameters = new(StringComparer.Ordinal);

    private readonly List<string> parameterOrder = [];

    protected IReadOnlyList<string> ParameterOrder => parameterOrder;

    protected void StoreParameter(string key, float value)
    {
        if (!updateParameters.ContainsKey(key)) parameterOrder.Add(key);
        updateParameters[key] = value;
    }

    // The commands come from content and run every frame: each text is split once.
    private static readonly Dictionary<string, string[]> SplitCommands = new(StringComparer.Ordinal);

    private static string[] Parts(string command)
    {
        if (!SplitCommands.TryGetValue(command, out var parts))
        {
            parts = command.Split('/');
            if (SplitCommands.Count < 4096) SplitCommands[command] = parts;
        }
        return parts;
    }

    /// <summary>"name/target/speed": the float parameter eases towards the target.</summary>
    public virtual void InterpolateAnimation(string value)
    {
        var p = Parts(value);
        if (p.Length < 3 || !TryFloat(p[1], out var target) || !TryFloat(p[2], out var speed))
        {
            Fail(nameof(InterpolateAnimation), value);
            return;
        }
        if (animator is null) return;
        animator.SetFloat(p[0], Mathf.Lerp(animator.GetFloat(p[0]), target, Time.DeltaTime * speed));
    }

    /// <summary>"name/type": the stored parameter of that name goes to the animator as bool, int or float.</summary>
    public virtual void UpdateAnimatorValue(string value)
    {
        var p = Parts(value);
        if (p.Length < 2)
        {
            Fail(nameof(UpdateAnimatorValue), value);
            return;
        }
        if (animator is null || !updateParameters.TryGetValue(p[0], out var stored)) return;
        switch (p[1])
        {
            case "bool": animator.SetBool(p[0], stored > 0f); break;
            case "int": animator.SetInteger(p[0], (int)MathF.Round(stored)); break;
            case "float": animator.SetFloat(p[0], stored); break;
        }
    }

    /// <summary>"name/type/value" with type bool, int, float or trigger (no value needed).</summary>
    public virtual void SetAnimatorValue(string value)
    {
        var p = Parts(value);
        if (p.Length < 2 || (p[1] != "trigger" && p.Length < 3))
        {
            Fail(nameof(SetAnimatorValue), value);
            return;
        }
        if (animator is null) return;
        switch (p[1])
        {
            case "bool" when bool.TryParse(p[2], out var b): animator.SetBool(p[0], b); break;
            case "int" when int.TryParse(p[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i): animator.SetInteger(p[0], i); break;
            case "float" when TryFloat(p[2], out var f): animator.SetFloat(p[0], f); break;
            case "trigger": animator.SetTrigger(p[0]); break;
            case "bool" or "int" or "float": Fail(nameof(SetAnimatorValue), value); break;
        }
    }

    private static bool TryFloat(string s, out float f) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);

    private void Fail(string command, string value) => Log.Error($"<StatesController> [{command}] '{Name}': cannot read \"{value}\".");
}
