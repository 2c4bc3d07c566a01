using Engine.Assets;
using Engine.Objects;

namespace Engine.Content;

/// <summary>Deep copies of plain data and data assets.</summary>
public static class ContentCopy
{
    /// <summary>
    /// A deep copy of <paramref name="value"/>: plain records, structs, lists, arrays and dictionaries
    /// are copied through every field (shared and cyclic references stay shared and cyclic in the
    /// copy); a data asset is copied through its content fields into a new asset with no resource
    /// path. References to engine objects and assets inside are kept, not copied. Scene objects
    /// are copied with <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/> instead.
    /// </summary>
    public static T Deep<T>(T value)
    {
        switch (value)
        {
            case null:
                return value;
            case GameObject or Component:
                throw new ArgumentException("Scene objects are copied with Instantiate.", nameof(value));
            case DataAsset asset:
                {
                    var copy = (DataAsset)Activator.CreateInstance(asset.GetType(), nonPublic: true)!;
                    new DeepCopier(null).CopyMembers(asset, copy);
                    copy.Name = asset.Name;
                    return (T)(object)copy;
                }
            case EngineObject:
                throw new ArgumentException("Assets other than data assets are shared, not copied here.", nameof(value));
            default:
                return (T)new DeepCopier(null).Copy(value)!;
        }
    }
}
