using CustomDebugger;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using SelfMetrica.Behaviors;

namespace SelfMetrica;

/// <summary>
/// Runs the keep-alive behaviours named in <see cref="ConnectedBehaviors"/> ("SelfMetrica.Behaviors."
/// + name) once per frame. Kept across scene loads.
/// </summary>
public class sm_Behavior : Behaviour
{
    public const string Prefix = "SelfMetrica.Behaviors.";

    // The behaviours found by name; only these can be made.
    private static readonly Dictionary<string, Func<ISelfMetricaBehavior>> Classes = new(StringComparer.Ordinal)
    {
        [Prefix + nameof(sm_SessionKeeper)] = static () => new sm_SessionKeeper(),
    };

    public List<string> ConnectedBehaviors = [];

    public List<ISelfMetricaBehavior> Behaviors { get; } = [];

    protected override void Awake()
    {
        SceneManager.KeepAcrossLoads(GameObject);
        foreach (var name in ConnectedBehaviors)
        {
            if (Classes.TryGetValue(Prefix + name, out var make)) Behaviors.Add(make());
            else Debugger.Error("<sm_Behavior> [Awake] No behaviour class " + Prefix + name);
        }
        ConnectedBehaviors.Clear();
    }

    protected override void Update()
    {
        foreach (var behavior in Behaviors) behavior.Update(Time.DeltaTime);
    }
}
