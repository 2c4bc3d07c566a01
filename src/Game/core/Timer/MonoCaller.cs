using Engine.Content;
using Engine.Objects;

namespace DruviksModules.UniversalModule.Timer;

/// <summary>Fires a scene event after <see cref="time"/> ms, or every <see cref="time"/> ms.</summary>
public class MonoCaller : Behaviour
{
    public SceneEvent Action = new();
    public float time;
    public bool repeat;

    private short? repeatId;

    protected override void Start()
    {
        if (!repeat) TimerBehavior.After(time, Fire);
        else repeatId = TimerBehavior.Repeat(time, Fire);
    }

    // Stopped with the component, so no firing reaches it once it is gone.
    protected override void OnDestroy()
    {
        if (repeatId is { } id && TimerBehavior.repeatingTimers.ContainsKey(id)) TimerBehavior.Stop(id);
        repeatId = null;
    }

    private void Fire()
    {
        if (!IsDestroyed) Action.Invoke();
    }
}
