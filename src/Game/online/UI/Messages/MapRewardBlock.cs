namespace UI.Messages;

/// <summary>A reward's tile in a map's reward list: the catalogue item's name, text and icon.</summary>
public class MapRewardBlock : SectionBlock;
