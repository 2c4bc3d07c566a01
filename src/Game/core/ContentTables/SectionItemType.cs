/// <summary>
/// The kind of a catalogue item; the number is stored in content, the member name is the section
/// tag of owned items and the appearance group id.
/// </summary>
public enum SectionItemType
{
    map = 0,
    skin = 1,
    lootbox = 2,
    currency = 3,
    other = 4,
    shoes = 5,
    hairstyle = 6,
    outerwear = 7,
    trousers = 8,
    kit = 9,
    handsitem = 10,
    glasses = 11,
}
