using System.Text;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;

namespace Helpers;

/// <summary>Shows the start of the device's identifier.</summary>
public class GetDeviceIDToText : Behaviour
{
    public Text? _deviceIDText;

    protected override void OnEnable()
    {
        if (_deviceIDText is not null) _deviceIDText.Value = "Your Account ID: " + Shown(Application.DeviceId);
    }

    // The whole id is what a guest's cloud save answers to, so the screen (and any screenshot of it)
    // gets only enough to tell accounts apart.
    public static string Shown(string id) => id.Length <= 8 ? id : id[..8] + "\u2026";
}

public static class RuntimeTextStyleChanging
{
    /// <summary>The text with a long stroke overlay (U+0336) after every UTF-16 unit.</summary>
    public static string StrikeThrough(string s)
    {
        var b = new StringBuilder(s.Length * 2);
        foreach (var c in s) b.Append(c).Append('\u0336');
        return b.ToString();
    }
}
