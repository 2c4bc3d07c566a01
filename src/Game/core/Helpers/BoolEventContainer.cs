using Engine.Content;

namespace Helpers;

/// <summary>One bool output with a delay and switches, read when it fires.</summary>
public class BoolEventContainer
{
    public class EventAction : SceneEvent<bool> { }

    public EventAction action = new();
    public float delay;
    public bool inversed;
    public bool onlyTrue;
    public bool onlyFalse;

    public void Invoke(bool value)
    {
        if (delay > 0f)
        {
            var host = UpgradedEventsSingltone.Instance
                ?? throw new InvalidOperationException("<BoolEventContainer> [Invoke] No delayed-action host is loaded.");
            host.CallDelayedAction(delay, () => Fire(value));
            return;
        }
        Fire(value);
    }

    private void Fire(bool value)
    {
        // onlyTrue wins when both switches are set.
        if (onlyTrue)
        {
            if (value) action.Invoke(!inversed);
        }
        else if (onlyFalse)
        {
            if (!value) action.Invoke(inversed);
        }
        else action.Invoke(value ^ inversed);
    }
}

/// <summary>Bool outputs fired in list order.</summary>
public class BoolEventGroup
{
    public List<BoolEventContainer> events = [];

    public void Invoke(bool value)
    {
        foreach (var e in events) e.Invoke(value);
    }
}
