using System.Globalization;
using Engine.UI;

namespace Utility.Extensions;

public static class UIExtensions
{
    /// <summary>Shows the label with the number only when it is above zero.</summary>
    public static void GenerateValue(this Text? text, float value)
    {
        if (text is null) return;
        text.GameObject.SetActive(value > 0);
        if (value > 0) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}

public static class CollectionsExtensions
{
    /// <summary>The shared generator, seeded from the clock on first use; tests may replace it.</summary>
    public static Random rng = new(Environment.TickCount);

    /// <summary>Fisher–Yates from the end, in place.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
