/*
 * Subscribes to Settings on Start, which replays the current settings to it at once, then passes
 * each change to the events with exactly that id.
 */
using Engine.Objects;

namespace CustomSettings;

/// <summary>Turns setting changes into scene events.</summary>
public class SettingChangeListener : Behaviour, ISettingChangeListener
{
    public List<SettingEvent> events = [];

    protected override void Start() => Settings.RegisterListener(this);

    public virtual void SettingChanged(string id, float value, bool force)
    {
        foreach (var e in events)
            if (e.id == id) e.Invoke(value, force);
    }

    public virtual bool CheckNull() => IsDestroyed;
}
