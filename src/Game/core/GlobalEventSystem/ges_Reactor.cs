/*
 * Connects action lists set up in the scene to the event bus. Start moves the entries into a
 * dictionary by name and adds one shared Handler per name; the bus passes the key back, which
 * Handler uses to find the entry. The entry then runs at once or through the Delayed task, and
 * OnDestroy removes the handlers for the same keys.
 */
using System.Collections;
using CustomDebugger;
using Engine.Objects;
using Engine.Runtime;

namespace GlobalEventSystem;

/// <summary>Runs scene-configured action lists when bus keys fire, optionally after a delay.</summary>
public class ges_Reactor : Behaviour
{
    public class ActionClass
    {
        public string name = "";
        public List<PEvent> ActionsQueue = [];
        public PEvent Actions = new();
        public float Delay;
    }

    public List<ActionClass> Actions = [];
    public readonly Dictionary<string, ActionClass> ActionsDic = new(StringComparer.Ordinal);

    protected override void Start()
    {
        foreach (var entry in Actions)
        {
            if (ActionsDic.ContainsKey(entry.name))
            {
                Debugger.Warning("<ges_Reactor> [Start] Action with name " + entry.name + " already contains");
                // The first entry of a name wins; registering the second would make Handler run
                // the first entry twice per call.
                continue;
            }
            ActionsDic.Add(entry.name, entry);
            ges_Main.AddListener(entry.name, Handler);
        }
        Actions.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var key in ActionsDic.Keys) ges_Main.RemoveListener(key, Handler);
    }

    private void Handler(object[] o, string key)
    {
        if (!ActionsDic.TryGetValue(key, out var entry)) return;
        if (entry.Delay > 0f) StartTask(Delayed(entry, o, key));
        else Run(entry, o, key);
    }

    // The first step runs inside the bus call and counts that frame's time too.
    private static IEnumerator Delayed(ActionClass entry, object[] o, string key)
    {
        // With a delay of 0.05 and frames of 0.02 the remainder goes 0.03, 0.01, -0.01, and the
        // actions run on the step after that.
        var remainder = entry.Delay;
        while (remainder > 0f)
        {
            remainder -= Time.DeltaTime;
            yield return null;
        }
        Run(entry, o, key);
    }

    private static void Run(ActionClass entry, object[] o, string key)
    {
        foreach (var e in entry.ActionsQueue) e.Invoke(o, key);
        entry.Actions.Invoke(o, key);
    }
}
