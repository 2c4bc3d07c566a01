using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A stretched sprite drawn as a strip that faces the camera: it starts at its object's position and
/// runs along its forward for <see cref="Size"/>.X × <see cref="LengthScale"/> world units, Size.Y
/// × LengthScale thick. Drawn after the opaque world, blended, without writing depth.
/// </summary>
public sealed class SpriteLine : Behaviour
{
    public Vector2 Size = new(0f, 1f);

    /// <summary>World units per unit of <see cref="Size"/>.</summary>
    public float LengthScale = 1f;

    public Color Color = Color.White;
    public Texture2D? Texture;
    public bool Additive = true;

    /// <summary>The two ends in world space.</summary>
    public (Vector3 Start, Vector3 End) Ends()
    {
        var start = Transform.Position;
        return (start, start + Transform.Forward * (Size.X * LengthScale));
    }

    public float Thickness => Size.Y * LengthScale;

    /// <summary>The four corners of the strip seen from <paramref name="eye"/>, or none when it has no length.</summary>
    public bool Corners(Vector3 eye, Span<Vector3> corners)
    {
        var (a, b) = Ends();
        var along = b - a;
        if (along.LengthSquared() < 1e-10f || Thickness <= 0f) return false;
        var side = Vector3.Cross(along, eye - (a + b) * 0.5f);
        if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(along, Rotations.Up);
        if (side.LengthSquared() < 1e-10f) return false;
        side = Vector3.Normalize(side) * (Thickness * 0.5f);
        corners[0] = a - side;
        corners[1] = a + side;
        corners[2] = b + side;
        corners[3] = b - side;
        return true;
    }

    /// <summary>The lines a camera draws: enabled, active, on a layer it draws, with a length.</summary>
    public static List<SpriteLine> Visible(Camera camera)
    {
        var list = new List<SpriteLine>();
        CollectVisible(camera, list);
        return list;
    }

    /// <summary><see cref="Visible"/> into a list the caller keeps, for the per-frame draw.</summary>
    internal static void CollectVisible(Camera camera, List<SpriteLine> into)
    {
        into.Clear();
        foreach (var l in Finder.AllShared<SpriteLine>())
            if (l.IsActiveAndEnabled && l.Size.X > 0f && camera.DrawsLayer(l.GameObject.Layer)) into.Add(l);
    }
}
