namespace Engine.Assets;

/// <summary>The kinds of files under the resources root, each with its file ending.</summary>
internal enum ResourceKind
{
    Text,
    Data,
    Prefab,
    Texture,
    Sprite,
    Atlas,
    Clip,
    Font,
    Material,
    Mesh,
}
