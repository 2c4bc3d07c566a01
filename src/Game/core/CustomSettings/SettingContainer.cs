namespace CustomSettings;

/// <summary>One setting: a float by key; a switch is on above 0.</summary>
public class SettingContainer
{
    public string key = "";
    public float value;
}
