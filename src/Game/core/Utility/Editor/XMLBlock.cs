namespace Utility.Editor;

/// <summary>One data row: its key (the first column) and one value per further column.</summary>
public class XMLBlock
{
    public string id = "";
    public List<XMLValue> values = [];
}
