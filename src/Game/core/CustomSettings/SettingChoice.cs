using System.Globalization;
using Engine.Objects;
using Engine.UI;

namespace CustomSettings;

/// <summary>
/// A setting with a few fixed values, shown as the current value's label: each press steps to the
/// next value (after the last, the first again). A value not in the list shows as its number.
/// </summary>
public class SettingChoice : Behaviour, ISettingChangeListener
{
    public string key = "";
    public List<float> values = [];
    public List<string> labels = [];
    public Text? label;

    protected override void Start() => Settings.RegisterListener(this);

    public void Next()
    {
        if (values.Count == 0 || Settings.GetSetting(key) is not { } current) return;
        var i = values.FindIndex(v => MathF.Abs(v - current.value) < 1e-4f);
        Settings.SetSetting(key, values[(i + 1) % values.Count]);
    }

    public void SettingChanged(string id, float value, bool force)
    {
        if (id != key || label is null) return;
        var i = values.FindIndex(v => MathF.Abs(v - value) < 1e-4f);
        label.Value = i >= 0 && i < labels.Count ? labels[i] : value.ToString("0.##", CultureInfo.InvariantCulture);
    }

    public bool CheckNull() => IsDestroyed;
}
