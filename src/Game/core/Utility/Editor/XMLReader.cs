using System.Xml;

namespace Utility.Editor;

/// <summary>
/// Reads a SpreadsheetML document into sheet → column → row key → the cell texts found for that row
/// and column (a list, since a row key may occur on several rows). Content-editor only.
/// </summary>
public static class XMLReader
{
    public static Dictionary<string, Dictionary<string, Dictionary<string, List<string>>>> storageDictionary = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, List<string>> parameters = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<string>> keys = new(StringComparer.Ordinal);

    /// <summary>Reads the file at <paramref name="path"/>, replacing everything read before.</summary>
    public static void Initialize(string path) => InitializeFromText(File.ReadAllText(path));

    /// <summary>Reads a document text, replacing everything read before.</summary>
    public static void InitializeFromText(string xml)
    {
        // No DTDs and no external resolver: a sheet from elsewhere can't make the reader fetch anything.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xml), settings)) document.Load(reader);

        storageDictionary = new(StringComparer.Ordinal);
        parameters.Clear();
        keys.Clear();
        foreach (var sheet in ChildrenNamed(document.DocumentElement!, "Worksheet"))
        {
            var sheetName = sheet.Attributes.Count > 0 ? sheet.Attributes[0].Value : "";
            var columns = new Dictionary<string, Dictionary<string, List<string>>>(StringComparer.Ordinal);
            var columnNames = new List<string>();
            var rowKeys = new List<string>();
            storageDictionary[sheetName] = columns;
            parameters[sheetName] = columnNames;
            keys[sheetName] = rowKeys;
            var table = ChildrenNamed(sheet, "Table").FirstOrDefault();
            if (table is null) continue;
            var header = new List<string>();
            var r = 0;
            foreach (var row in ChildrenNamed(table, "Row"))
            {
                var cells = row.ChildNodes.OfType<XmlElement>().ToList();
                if (r++ == 0)
                {
                    header = cells.Skip(1).Select(c => c.InnerText).ToList();
                    foreach (var h in header)
                    {
                        if (!columnNames.Contains(h)) columnNames.Add(h);
                        if (!columns.ContainsKey(h)) columns[h] = new(StringComparer.Ordinal);
                    }
                    continue;
                }
                if (cells.Count == 0) continue;
                var key = cells[0].InnerText;
                rowKeys.Add(key);
                for (var m = 1; m < cells.Count && m - 1 < header.Count; m++)
                {
                    var byKey = columns[header[m - 1]];
                    if (!byKey.TryGetValue(key, out var found)) byKey[key] = found = [];
                    found.Add(cells[m].FirstChild?.InnerText ?? "");
                }
            }
        }
    }

    /// <summary>The cell texts at (sheet, column, row key); null when any of the three is absent.</summary>
    public static List<string>? Get(List<string> key)
    {
        if (key.Count < 3) return null;
        return storageDictionary.TryGetValue(key[0], out var sheet) && sheet.TryGetValue(key[1], out var column) && column.TryGetValue(key[2], out var cells)
            ? cells
            : null;
    }

    /// <summary>The column names of a sheet, in the order first met; throws for a sheet that was not read.</summary>
    public static List<string> GetParametrsList(string tableKey) =>
        parameters.TryGetValue(tableKey, out var list) ? list : throw new KeyNotFoundException("No sheet " + tableKey);

    /// <summary>The row keys of a sheet (those under its first column), in the order first met, each once.</summary>
    public static List<string> GetKeysList(string tableKey)
    {
        var names = GetParametrsList(tableKey);
        if (names.Count == 0) throw new InvalidOperationException("Sheet " + tableKey + " has no columns");
        var distinct = new List<string>();
        foreach (var k in keys[tableKey])
            if (storageDictionary[tableKey][names[0]].ContainsKey(k) && !distinct.Contains(k)) distinct.Add(k);
        return distinct;
    }

    private static IEnumerable<XmlElement> ChildrenNamed(XmlNode parent, string localName) =>
        parent.ChildNodes.OfType<XmlElement>().Where(e => e.LocalName == localName);
}
