namespace Engine.Content;

/// <summary>How a field's type is written in content.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
    Nullable,
    Array,
    List,
    Dictionary,
    GameObject,
    Component,
    Asset,
    Event,
    Plain,
}
