namespace Utility;

/// <summary>Limits one value from above (<see cref="FilterInfo.less"/>) or below (<see cref="FilterInfo.more"/>).</summary>
public class Filter
{
    public bool active;
    public FilterInfo filterInfo;
    public float value;

    public float FilterData(float data)
    {
        if (!active) return data;
        return filterInfo switch
        {
            FilterInfo.less => MathF.Min(data, value),
            FilterInfo.more => MathF.Max(data, value),
            _ => data,
        };
    }
}
