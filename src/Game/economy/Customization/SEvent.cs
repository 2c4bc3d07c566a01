using Engine.Content;

namespace Customization;

/// <summary>A scene event with one text argument: the item id a part was given.</summary>
public class SEvent : SceneEvent<string> { }
