/// <summary>How an item dresses one model part: the part's option id and the steps that show it.</summary>
public class RenderOption
{
    public string optionId = "";
    public List<RenderStep> renderSteps = [];

    public RenderOption Clone() => new()
    {
        optionId = optionId,
        renderSteps = renderSteps.Select(s => new RenderStep { renderInfo = s.renderInfo, renderType = s.renderType }).ToList(),
    };
}
