using Engine.Objects;

namespace Engine.Assets;

/// <summary>
/// Loaded content that is not part of a scene: textures, sprites, clips, fonts, materials,
/// meshes, text and data assets. Assets from Resources are cached and shared; treat them as
/// read-only unless you made the copy yourself.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The resource path it was loaded from, or null for one made in code.</summary>
    public string? ResourcePath { get; internal set; }

    /// <summary>Bumped on every change a renderer or audio device must pick up (pixels, vertices, samples).</summary>
    public int Version { get; protected set; }

    /// <summary>The backend's own copy (a GPU texture, a loaded font); owned and replaced by the backend.</summary>
    internal object? Native { get; set; }

    internal int NativeVersion { get; set; } = -1;

    public void MarkChanged() => Version++;

    internal override void MarkDestroyed() => IsDestroyed = true;
}

/// <summary>A text file from the content folder.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text) => Text = text;

    public string Text { get; }
}

/// <summary>
/// Base of settings assets and content tables: JSON files with a "$type" naming a subclass,
/// filled field by field like components.
/// </summary>
public abstract class DataAsset : Asset
{
}
