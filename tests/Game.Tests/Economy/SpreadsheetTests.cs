/*
 * Follows a catalogue into spreadsheet XML and back: Export builds an XMLTableInfo, ToXml turns it
 * into text, WriteSheet saves that, and XMLReader parses the file. XMLReader is static and answers
 * from the sheet it was initialized with, so Initialize has to come before Get and GetKeysList.
 * The remaining tests cover a repeated row key and input that has to be refused, once on writing
 * and once on reading.
 */
using Customization;
using Utility.Editor;

namespace GameTests.Economy;

public class SpreadsheetTests : GameTest
{
    /// <summary>
    /// Goes through a real file because Initialize takes a path. The name is fixed, so a second
    /// call in one test would overwrite the first sheet.
    /// </summary>
    private string WriteSheet(XMLTableInfo table)
    {
        var path = Path.Combine(DataFolder, "sheet.xml");
        File.WriteAllText(path, table.ToXml());
        return path;
    }

    [Fact]
    public void The_catalogue_goes_out_to_a_sheet_and_reads_back_with_its_texts_and_links()
    {
        // The texts strain the escaping: an ampersand, quotes, tags, a line break, Cyrillic
        // letters, an empty description and a space in an icon name.
        var catalogue = new TotalItemsStorage
        {
            items =
            [
                new SectionItem { id = "skin_a", displayName = "Ranger & \"Scout\"", description = "<b>bold</b>\nsecond line", iconName = "skin a" },
                new SectionItem { id = "item_knife", displayName = "Ключ", description = "", iconName = "knife" },
            ],
        };
        var table = catalogue.Export("out.xml");
        Assert.Equal("TotalItemsStorage", table.name);
        var xml = table.ToXml();
        Assert.StartsWith("<?xml version=\"1.0\"?>\r\n<Workbook", xml);
        // Four columns are the row key plus three parameters; three rows are the header plus two
        // items.
        Assert.Contains("ss:ExpandedColumnCount=\"4\" ss:ExpandedRowCount=\"3\"", xml);
        Assert.Contains("<Cell ss:StyleID=\"s62\" ss:HRef=\"/icons/skin a.png\"><Data ss:Type=\"String\">skin a</Data></Cell>", xml);
        Assert.EndsWith("</Worksheet>\n</Workbook>", xml);

        XMLReader.Initialize(WriteSheet(table));
        Assert.Equal(["DisplayName", "Description", "IconPath"], XMLReader.GetParametrsList("Total"));
        Assert.Equal(["skin_a", "item_knife"], XMLReader.GetKeysList("Total"));
        foreach (var item in catalogue.items)
        {
            // The path is sheet, column, row key. Get returns one value per matching row, hence
            // the one-element arrays.
            Assert.Equal([item.displayName], XMLReader.Get(["Total", "DisplayName", item.id]));
            Assert.Equal([item.description], XMLReader.Get(["Total", "Description", item.id]));
            Assert.Equal([item.iconName], XMLReader.Get(["Total", "IconPath", item.id]));
        }
        // Get answers an unknown column or sheet with null, whereas GetKeysList throws for an
        // unknown sheet.
        Assert.Null(XMLReader.Get(["Total", "Price", "skin_a"]));
        Assert.Null(XMLReader.Get(["Other", "DisplayName", "skin_a"]));
        Assert.Throws<KeyNotFoundException>(() => XMLReader.GetKeysList("Other"));
    }

    [Fact]
    public void A_row_key_on_two_rows_gives_two_cells_per_column()
    {
        var list = new XMLList { name = "S", parameters = ["A", "B"] };
        list.blocks.Add(new XMLBlock { id = "k", values = [new XMLValue { display = "1" }, new XMLValue { display = "2" }] });
        list.blocks.Add(new XMLBlock { id = "k", values = [new XMLValue { display = "3" }, new XMLValue { display = "" }] });
        XMLReader.Initialize(WriteSheet(new XMLTableInfo { lists = [list] }));
        Assert.Equal(["1", "3"], XMLReader.Get(["S", "A", "k"]));
        // Values come in row order and the empty cell is kept as "", so position 1 still means the
        // second row; the key itself is listed once.
        Assert.Equal(["2", ""], XMLReader.Get(["S", "B", "k"]));
        Assert.Equal(["k"], XMLReader.GetKeysList("S"));
    }

    [Fact]
    public void A_text_that_XML_cannot_hold_is_refused_instead_of_written_corrupt()
    {
        // XML 1.0 has no way to hold the control character U+0007, not even escaped, so ToXml has
        // to throw.
        var list = new XMLList { name = "S", parameters = ["A"], blocks = [new XMLBlock { id = "k", values = [new XMLValue { display = "bell\u0007" }] }] };
        Assert.Throws<ArgumentException>(() => new XMLTableInfo { lists = [list] }.ToXml());
    }

    [Fact]
    public void A_sheet_with_a_document_type_is_not_read()
    {
        var path = Path.Combine(DataFolder, "evil.xml");
        // Apart from its document type the text is well-formed, so the exception comes from the
        // DOCTYPE being refused.
        File.WriteAllText(path, "<?xml version=\"1.0\"?><!DOCTYPE w [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Workbook><Worksheet ss:Name=\"S\" xmlns:ss=\"s\"/></Workbook>");
        Assert.Throws<System.Xml.XmlException>(() => XMLReader.Initialize(path));
    }
}
