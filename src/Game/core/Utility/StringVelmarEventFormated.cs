using System.Globalization;

namespace Utility;

/// <summary>A text event fired with a composite format filled from the given texts.</summary>
public class StringVelmarEventFormated
{
    public string format = "{0}";
    public StringVelmarEvent action = new();

    /// <summary>Fills the format ({0} = data[0], ...); too few texts fail with a format error and fire nothing.</summary>
    public void Invoke(params string[] data)
    {
        var text = string.Format(CultureInfo.CurrentCulture, format, data.Cast<object>().ToArray());
        action.Invoke(text);
    }
}
