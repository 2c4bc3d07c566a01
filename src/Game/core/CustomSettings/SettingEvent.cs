using Helpers;
using Utility;

namespace CustomSettings;

/// <summary>A reaction to one setting: its float, and its switch (above 0) as a bool group.</summary>
public class SettingEvent
{
    public string id = "";
    public bool onlyForce;
    public BoolEventGroup boolEvent = new();
    public FloatVelmarEvent floatEvent = new();

    public void Invoke(float value, bool force)
    {
        if (onlyForce && !force) return;
        floatEvent.Invoke(value);
        boolEvent.Invoke(value > 0f);
    }
}
