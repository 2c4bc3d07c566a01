namespace Utility.Editor;

/// <summary>One cell: its text and an optional link.</summary>
public class XMLValue
{
    public string display = "";

    /// <summary>Empty: the cell has no link.</summary>
    public string href = "";
}
