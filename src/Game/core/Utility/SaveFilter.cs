namespace Utility;

/// <summary>Selects saved records by tag; a strict filter must match.</summary>
public class SaveFilter
{
    public string value = "";
    public bool strictCheck;

    public SaveFilter() { }

    public SaveFilter(string value, bool strictCheck = false)
    {
        this.value = value;
        this.strictCheck = strictCheck;
    }
}
