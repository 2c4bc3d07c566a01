/*
 * Shows one bool as a toggle and sends its changes to TestSettingEditor as "True" or "False", a
 * missing toggle counting as "False"; values set from code skip the notification, so they do not
 * return as edits.
 */
using Engine.UI;

namespace TestingSystem;

public class TestingToggle : TestingRow
{
    public Text? header;
    public Toggle? toggle;

    public void Initialize(string id, string displayName, bool value)
    {
        Id = id;
        if (header is not null) header.Value = displayName;
        toggle?.SetIsOnWithoutNotify(value);
    }

    /// <summary>Bound to the toggle's change.</summary>
    public void UpdateValue() => TestSettingEditor.UpdateValue(Id, toggle is { IsOn: true } ? "True" : "False");

    public void RefreshValue(bool value) => toggle?.SetIsOnWithoutNotify(value);

    public override void RefreshFrom(object value)
    {
        if (value is bool b) RefreshValue(b);
    }
}
