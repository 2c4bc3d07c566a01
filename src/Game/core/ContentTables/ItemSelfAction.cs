/// <summary>A side action of a catalogue item: an item-action text about the item <see cref="info"/>.</summary>
public class ItemSelfAction
{
    public string info = "";
    public string action = "";
}
