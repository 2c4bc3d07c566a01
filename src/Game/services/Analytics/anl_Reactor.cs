using Engine.Objects;

namespace Analytics;

/// <summary>Raises analytics events from content; the one marked as initializer starts the dispatcher.</summary>
public class anl_Reactor : Behaviour
{
    public List<string> StartEvents = [];
    public bool isInitializer;

    protected override void Start()
    {
        foreach (var id in StartEvents) anl_Main.Call(id, []);
        if (isInitializer) anl_Main.Init();
    }

    public void Call(string id) => anl_Main.Call(id, []);
}
