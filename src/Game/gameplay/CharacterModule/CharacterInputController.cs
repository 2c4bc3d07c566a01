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
            variables[c.variableType] = c.Vector3Data;
            c.Clean();
        }
    }
}
