using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// One line of text drawn over every camera's picture, until the UI layer is in. Placed at
/// <see cref="Anchor"/> (0..1 of the screen, origin bottom-left) plus <see cref="Offset"/> pixels
/// (y up), with <see cref="Pivot"/> the point of the text's box put there (0,0 its bottom-left).
/// </summary>
public sealed class ScreenText : Behaviour
{
    public string Text = "";

    /// <summary>Null: the host's bundled font.</summary>
    public Font? Font;

    /// <summary>Line height in pixels.</summary>
    public float FontSize = 32f;

    public Color Color = Color.White;
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>A soft drop shadow below and right of the text, for reading over bright scenes.</summary>
    public bool Shadow = true;

    public Color ShadowColor = new(0f, 0f, 0f, 0.45f);

    /// <summary>What the drawing backend keeps for this text between frames (its layout).</summary>
    internal object? RenderCache;

    /// <summary>Lower draws first.</summary>
    public int Order;

    /// <summary>The texts to draw this frame, in <see cref="Order"/> (ties in scene order).</summary>
    public static ScreenText[] Visible
    {
        get
        {
            var list = new List<ScreenText>();
            CollectVisible(list);
            return [.. list];
        }
    }

    /// <summary><see cref="Visible"/> into a list the caller keeps, for the per-frame draw.</summary>
    internal static void CollectVisible(List<ScreenText> into)
    {
        into.Clear();
        foreach (var t in Finder.Cached<ScreenText>())
        {
            if (!t.Enabled || !t.IsActiveAndEnabled || t.Text.Length == 0) continue;
            // Stable insertion by order: ties keep scene order.
            var at = into.Count;
            while (at > 0 && into[at - 1].Order > t.Order) at--;
            into.Insert(at, t);
        }
    }

    /// <summary>Where the pivot of the text goes, in pixels from the bottom-left.</summary>
    public Vector2 ScreenPosition => new(Anchor.X * Screen.Width + Offset.X, Anchor.Y * Screen.Height + Offset.Y);
}
