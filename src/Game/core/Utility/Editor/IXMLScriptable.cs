namespace Utility.Editor;

/// <summary>A content table the content editor moves out to a spreadsheet and back.</summary>
public interface IXMLScriptable
{
    void Import();

    XMLTableInfo Export(string path);
}
