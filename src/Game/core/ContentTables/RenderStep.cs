using Customization;

/// <summary>One step of showing an item on a model.</summary>
public class RenderStep
{
    /// <summary>Uniform picks of <see cref="RenderType.ModelFromList"/>; tests seed it.</summary>
    internal static Random Random { get; set; } = new();

    public string renderInfo = "";
    public RenderType renderType;

    /// <summary>The item id picked at run time for the two picking kinds; null for the others or when nothing is selected.</summary>
    public string? GenerateRenderInfo()
    {
        switch (renderType)
        {
            case RenderType.ModelFromCurrentSelected:
                var inGroup = CustomizationMain.GetSelectedItems(renderInfo, false);
                return inGroup.Count > 0 ? inGroup[0] : null;
            case RenderType.ModelFromList:
                var candidates = renderInfo.Split('/');
                var selected = CustomizationMain.GetSelectedItems(false);
                foreach (var c in candidates)
                    if (selected.Contains(c)) return c;
                return candidates[Random.Next(candidates.Length)];
            default:
                return null;
        }
    }
}
