/// <summary>What a render step's text means; stored in content by number.</summary>
public enum RenderType
{
    Model = 0,
    Material = 1,

    /// <summary>A group name and an item id joined by "/".</summary>
    ItemInfo = 2,

    /// <summary>The first item selected in the group named by the text.</summary>
    ModelFromCurrentSelected = 3,

    /// <summary>"/"-separated item ids: the first selected one, else one at random.</summary>
    ModelFromList = 4,
}
