/*
 * Turns an in-memory workbook into SpreadsheetML text. ToXml starts from the fixed Prologue, lets
 * AppendSheet add each XMLList as a worksheet, and closes the root element. AppendSheet writes a
 * header row and then the data rows through AppendRow, and sheet names, links and cell texts pass
 * through Escape. The layout matches what XMLReader expects: the sheet name as first attribute,
 * column names in the first row and the row key in the first cell.
 */
using System.Text;
using System.Xml;

namespace Utility.Editor;

/// <summary>A workbook in memory, written as an XML Spreadsheet 2003 (SpreadsheetML) document.</summary>
public class XMLTableInfo
{
    /// <summary>
    /// Leaves the Workbook element open for ToXml to close. It declares the ss and x prefixes and
    /// the style s62 that the methods below write, so these must stay in step. The declaration
    /// names no encoding, so by the XML standard the text must be stored as UTF-8 or UTF-16.
    /// </summary>
    private const string Prologue =
        "<?xml version=\"1.0\"?>\r\n" +
        "<Workbook xmlns=\"urn:schemas-microsoft-com:office:spreadsheet\"\r\n" +
        " xmlns:o=\"urn:schemas-microsoft-com:office:office\"\r\n" +
        " xmlns:x=\"urn:schemas-microsoft-com:office:excel\"\r\n" +
        " xmlns:ss=\"urn:schemas-microsoft-com:office:spreadsheet\"\r\n" +
        " xmlns:html=\"http://www.w3.org/TR/REC-html40\">\r\n" +
        " <DocumentProperties xmlns=\"urn:schemas-microsoft-com:office:office\">\r\n" +
        "  <Author>пользователь Microsoft Office</Author>\r\n" +
        "  <LastAuthor>пользователь Microsoft Office</LastAuthor>\r\n" +
        "  <Created>2019-05-10T13:50:27Z</Created>\r\n" +
        "  <Version>15.0</Version>\r\n" +
        " </DocumentProperties>\r\n" +
        " <OfficeDocumentSettings xmlns=\"urn:schemas-microsoft-com:office:office\">\r\n" +
        "  <AllowPNG/>\r\n" +
        "  <PixelsPerInch>96</PixelsPerInch>\r\n" +
        " </OfficeDocumentSettings>\r\n" +
        " <ExcelWorkbook xmlns=\"urn:schemas-microsoft-com:office:excel\">\r\n" +
        "  <WindowHeight>17600</WindowHeight>\r\n" +
        "  <WindowWidth>28800</WindowWidth>\r\n" +
        "  <WindowTopX>0</WindowTopX>\r\n" +
        "  <WindowTopY>460</WindowTopY>\r\n" +
        "  <ProtectStructure>False</ProtectStructure>\r\n" +
        "  <ProtectWindows>False</ProtectWindows>\r\n" +
        " </ExcelWorkbook>\r\n" +
        " <Styles>\r\n" +
        "  <Style ss:ID=\"Default\" ss:Name=\"Normal\">\r\n" +
        "   <Alignment ss:Vertical=\"Bottom\"/>\r\n" +
        "   <Borders/>\r\n" +
        "   <Font ss:FontName=\"Calibri\" x:Family=\"Swiss\" ss:Size=\"12\" ss:Color=\"#000000\"/>\r\n" +
        "   <Interior/>\r\n" +
        "   <NumberFormat/>\r\n" +
        "   <Protection/>\r\n" +
        "  </Style>\r\n" +
        "  <Style ss:ID=\"s62\" ss:Name=\"Гиперссылка\">\r\n" +
        "   <Font ss:FontName=\"Calibri\" x:Family=\"Swiss\" ss:Size=\"12\" ss:Color=\"#00ABEA\"\r\n" +
        "    ss:Underline=\"Single\"/>\r\n" +
        "  </Style>\r\n" +
        " </Styles>\n";

    /// <summary>The table's name; not part of the document.</summary>
    public string name = "";
    public List<XMLList> lists = [];

    /// <summary>The whole document as one text.</summary>
    public string ToXml()
    {
        var sb = new StringBuilder(Prologue);
        foreach (var list in lists) AppendSheet(sb, list);
        return sb.Append('\n').Append("</Workbook>").ToString();
    }

    private static void AppendSheet(StringBuilder sb, XMLList list)
    {
        // ss:Name must remain the first attribute, because XMLReader takes the sheet name by
        // position.
        sb.Append(" <Worksheet ss:Name=\"").Append(Escape(list.name)).Append("\">\n");
        // Both counts add one, for the id column and the header row: two parameters and three
        // blocks give 3 columns and 4 rows.
        sb.Append("  <Table ss:ExpandedColumnCount=\"").Append(list.parameters.Count + 1)
          .Append("\" ss:ExpandedRowCount=\"").Append(list.blocks.Count + 1).Append("\" x:FullColumns=\"1\"\n")
          .Append("   x:FullRows=\"1\" ss:DefaultColumnWidth=\"65\" ss:DefaultRowHeight=\"16\">\n");
        AppendRow(sb, [new XMLValue { display = "id" }, .. list.parameters.Select(p => new XMLValue { display = p })]);
        // Cells are matched to columns by position only, so a block's values must follow the order
        // of the list's parameters.
        foreach (var block in list.blocks)
            AppendRow(sb, [new XMLValue { display = block.id }, .. block.values]);
        sb.Append("  </Table>\n").Append(" </Worksheet>");
    }

    private static void AppendRow(StringBuilder sb, List<XMLValue> cells)
    {
        sb.Append("   <Row>\n");
        foreach (var cell in cells)
        {
            sb.Append("    <Cell");
            if (!string.IsNullOrEmpty(cell.href))
                sb.Append(" ss:StyleID=\"s62\" ss:HRef=\"").Append(Escape(cell.href)).Append('"');
            // An empty or null display still writes a cell; leaving it out would shift the later
            // values one column to the left when read back.
            sb.Append("><Data ss:Type=\"String\">").Append(Escape(cell.display)).Append("</Data></Cell>\n");
        }
        sb.Append("   </Row>\n");
    }

    /// <summary>
    /// Character data safe in text and in double-quoted attributes. Characters XML cannot hold at all
    /// are refused, so a sheet never reads back different from what was written.
    /// </summary>
    private static string Escape(string? text)
    {
        // VerifyXmlChars throws on null, so null becomes empty text first.
        text ??= "";
        try
        {
            // Refuses, for example, U+0001 or half of a surrogate pair, which escaping could not
            // make valid.
            XmlConvert.VerifyXmlChars(text);
        }
        catch (XmlException e)
        {
            throw new ArgumentException("Text can't be written to a spreadsheet: " + e.Message, nameof(text), e);
        }
        var sb = new StringBuilder(text.Length);
        // One pass over the source characters, so the ampersands of inserted entities aren't
        // escaped again: a<b & c becomes a&lt;b &amp; c.
        foreach (var c in text)
        {
            sb.Append(c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' => "&quot;",
                // Line ends inside attributes would be normalised to blanks by readers.
                '\n' => "&#10;",
                '\r' => "&#13;",
                '\t' => "&#9;",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }
}
