using System.Numerics;
using Engine.Objects;

namespace CharacterModule;

/// <summary>Gathers the character's input, one 3D vector per kind, every frame.</summary>
public partial class CharacterInputController : Behaviour
{
    public enum AxType
    {
        X = 0,
        Y = 1,
        Z = 2,
        None = 3,
    }

    private CharacterManager? _controller;

    public List<InputContainer> inputContainers = [];

    public readonly Dictionary<VariableType, Vector3> variables = [];

    private readonly HashSet<object> holds = [];

    /// <summary>
    /// Held (by a pause, by the end of a run): every kind reads zero and the sources are still
    /// cleaned, so nothing that was pressed meanwhile is acted on when the last hold lets go.
    /// </summary>
    public bool Suspended => holds.Count > 0;

    /// <summary>Adds or removes <paramref name="holder"/>'s hold on the input.</summary>
    public void Hold(object holder, bool on)
    {
        if (on) holds.Add(holder);
        else holds.Remove(holder);
    }

    public CharacterManager? Controller => _controller ??= GetComponent<CharacterManager>();

    public void UpdateControllerVariable(VariableType type, Vector3 value) => variables[type] = value;

    public void Clean()
    {
        foreach (var c in inputContainers) c.Clean();
    }

    public void Refresh()
    {
        foreach (var c in inputContainers) c.updated = false;
    }

    protected override void OnEnable() => Clean();

    protected override void OnDisable() => Clean();

    protected override void Update() => Gather();

    /// <summary>One frame's read of every container, in list order.</summary>
    public void Gather()
    {
        foreach (var c in inputContainers)
        {
            var value = c.Vector3Data;
            variables[c.variableType] = Suspended ? Vector3.Zero : value;
            c.Clean();
        }
    }
}
