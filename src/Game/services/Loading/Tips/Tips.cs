using CustomDebugger;
using Engine.Assets;

namespace Loading.Tips;

/// <summary>The loading screens' tips (content).</summary>
public class Tips : DataAsset
{
    public Tip[] tips = [];

    /// <summary>Picks the tips; tests make it repeatable.</summary>
    public static Func<int, int, int> RandomRange = Engine.Platform.RandomValue.Range;

    /// <summary>A tip drawn uniformly, or null for an empty list.</summary>
    public Tip? GetTip()
    {
        if (tips is not { Length: > 0 })
        {
            Debugger.Error("[Tips] <GetTip>: Tips array is empty, returning null. Set it in editor.");
            return null;
        }
        return tips[RandomRange(0, tips.Length)];
    }
}
