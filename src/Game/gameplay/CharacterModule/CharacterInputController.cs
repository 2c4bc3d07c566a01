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

    /// <summary>
    /// Held by a pause: every kind reads zero and the sources are still cleaned, so nothing that
    /// was pressed meanwhile is acted on at the resume.
    /// </summary>
    public bool suspended;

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
            variables[c.variableType] = suspended ? Vector3.Zero : value;
            c.Clean();
        }
    }
}
