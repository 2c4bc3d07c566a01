/*
 * Ties one settings control to the setting named by its key. Enabling the block reads the stored
 * value and raises four draw events with it; the UpdateSetting overloads go the other way, storing
 * a value and then redrawing. The block is no settings listener, so a change made elsewhere shows
 * when UpdateUI next runs, such as on the next enable.
 */
using System.Globalization;
using CustomDebugger;
using Engine.Content;
using Engine.Objects;
using Engine.UI;
using Helpers;

namespace CustomSettings;

/// <summary>Drives one settings control: draws the value and writes changes back.</summary>
public class SettingUIBlock : Behaviour
{
    public class SettingEventFloat : SceneEvent<float> { }
    public class SettingEventBool : SceneEvent<bool> { }
    public class SettingEventString : SceneEvent<string> { }
    public class SettingEventInt32 : SceneEvent<int> { }

    public string key = "";
    public SettingEventFloat onDrawF = new();
    public SettingEventBool onDrawB = new();
    public SettingEventString onDrawS = new();
    public SettingEventInt32 onDrawInt32 = new();
    public List<GameObject> objects = [];

    protected override void OnEnable()
    {
        try
        {
            // An unknown key gives null here, and the exception that follows is logged below.
            UpdateUI(Settings.GetSetting(key)!.value);
        }
        catch (Exception e)
        {
            Debugger.Error("<SettingUIBlock> [OnEnable] UpdateUI Exception: " + e);
        }
    }

    public void UpdateUI(float value)
    {
        onDrawF.Invoke(value);
        onDrawB.Invoke(value > 0f);
        onDrawS.Invoke(TextFormat.Float(value));
        // The cast drops the fraction: 0.7 draws as 0 here, though the switch event got true.
        onDrawInt32.Invoke((int)value);
    }

    public void UpdateSetting(int value) => UpdateSetting((float)value);

    public void UpdateSetting(bool value) => UpdateSetting(value ? 1f : 0f);

    public void UpdateSetting(float value)
    {
        Settings.SetSetting(key, value);
        UpdateUI(value);
    }

    public void SelectObject(float index)
    {
        var i = (int)index;
        // An index matching no position, such as -1, turns all the objects off.
        for (var k = 0; k < objects.Count; k++) objects[k]?.SetActive(k == i);
    }

    /// <summary>Rewrites the widget's number as a whole percentage (halves to even).</summary>
    public void ToPerctage(Text target)
    {
        // Throws on text already ending in "%", so the plain number must be drawn again before
        // another call.
        var number = double.Parse(target.Value, NumberStyles.Float, CultureInfo.InvariantCulture);
        target.Value = Math.Round(number * 100, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
