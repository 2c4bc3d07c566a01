namespace Utility;

/// <summary>One saved record: its id, its payload text and its tags.</summary>
public class SaveContainer
{
    public string id = "";
    public string info = "";
    public List<string> filters = [];

    public SaveContainer() { }

    public SaveContainer(string id, string info, List<string>? filters = null)
    {
        this.id = id;
        this.info = info;
        this.filters = filters ?? [];
    }

    /// <summary>True when at least one filter's tag is among the record's and no strict filter misses; an empty list passes nothing.</summary>
    public bool CheckFilters(List<SaveFilter> checkingFilters)
    {
        var result = false;
        foreach (var filter in checkingFilters)
        {
            if (filters.Contains(filter.value)) result = true;
            else if (filter.strictCheck) return false;
        }
        return result;
    }
}
