namespace Utility.Editor;

/// <summary>One worksheet: its name, its column names after "id", and its rows.</summary>
public class XMLList
{
    public string name = "";
    public List<string> parameters = [];
    public List<XMLBlock> blocks = [];
}
