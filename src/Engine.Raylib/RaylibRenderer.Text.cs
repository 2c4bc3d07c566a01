/*
 * Loads fonts into glyph atlases and draws the visible screen texts with them. DrawTexts picks
 * each text's font through FontFor, gets its encoded bytes and size from Layout, places the box by
 * its pivot and draws an optional shadow below the text. LoadDefaultFont must run first, since a
 * text without a font falls back to defaultFont.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Engine.Raylib;

// Fonts are rasterised once at a large size and scaled down with filtering.
internal sealed partial class RaylibRenderer
{
    private const int AtlasSize = 64;
    /// <summary>
    /// Code points 32 to 126 and 160 to 255: printable ASCII and the upper half of Latin-1. Other
    /// characters have no glyph of their own in the atlas.
    /// </summary>
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
    private RlFont defaultFont;
    /// <summary>
    /// False for raylib's built-in font, which raylib frees itself.
    /// </summary>
    private bool ownsDefaultFont;
    private readonly List<Engine.Assets.Font> loadedFonts = [];

    private sealed class NativeFont(RlFont font)
    {
        public RlFont Font = font;
    }

    private void LoadDefaultFont(string? path)
    {
        if (path is not null && File.Exists(path))
        {
            defaultFont = FromBytes(File.ReadAllBytes(path));
            ownsDefaultFont = true;
        }
        else
        {
            Log.Warning("The bundled font was not found; text uses raylib's built-in font.");
            defaultFont = Rl.GetFontDefault();
        }
    }

    private static RlFont FromBytes(byte[] ttf)
    {
        var f = Rl.LoadFontFromMemory(".ttf", ttf, AtlasSize, Codepoints, Codepoints.Length);
        Rl.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>
    /// Loads an asset's font on first use and records it in loadedFonts, so UnloadFonts can release
    /// it.
    /// </summary>
    private RlFont FontFor(Engine.Assets.Font? font)
    {
        if (font is null) return defaultFont;
        if (font.Native is NativeFont n) return n.Font;
        var made = FromBytes(font.Data);
        font.Native = new NativeFont(made);
        font.NativeVersion = font.Version;
        loadedFonts.Add(font);
        return made;
    }

    private readonly List<ScreenText> frameTexts = [];

    /// <summary>A text's UTF-8 bytes and measured box, made again only when its text, font or size changes.</summary>
    private sealed class TextLayout
    {
        public string Text = "";
        public Engine.Assets.Font? Font;
        public float Size;
        /// <summary>
        /// Ends with a zero byte, as raylib's C strings must; an empty array marks a layout that
        /// was never filled.
        /// </summary>
        public byte[] Utf8 = [];
        public Vector2 Box;
    }

    private unsafe TextLayout Layout(ScreenText t, RlFont font, float size, float spacing)
    {
        if (t.RenderCache is not TextLayout layout) t.RenderCache = layout = new TextLayout();
        // Comparing references avoids reading the text each frame; an equal but distinct string
        // only costs a rebuild. The length test catches a new layout whose initial empty Text is
        // the same object as the text's.
        if (ReferenceEquals(layout.Text, t.Text) && layout.Font == t.Font && layout.Size == size && layout.Utf8.Length > 0) return layout;
        layout.Text = t.Text;
        layout.Font = t.Font;
        layout.Size = size;
        var count = System.Text.Encoding.UTF8.GetByteCount(t.Text);
        // The bytes must fill the array exactly up to the terminator: "Aé" takes 3 bytes, so the
        // array has 4.
        if (layout.Utf8.Length != count + 1) layout.Utf8 = new byte[count + 1];
        System.Text.Encoding.UTF8.GetBytes(t.Text, layout.Utf8);
        layout.Utf8[count] = 0;
        fixed (byte* p = layout.Utf8) layout.Box = Rl.MeasureTextEx(font, (sbyte*)p, size, spacing);
        return layout;
    }

    private unsafe void DrawTexts()
    {
        var height = Screen.Height;
        ScreenText.CollectVisible(frameTexts);
        foreach (var t in frameTexts)
        {
            var font = FontFor(t.Font);
            var size = t.FontSize;
            // Measuring and drawing must use the same spacing, or the box would not match the
            // text.
            var spacing = size / 32f;
            var layout = Layout(t, font, size, spacing);
            var box = layout.Box;
            var pos = t.ScreenPosition;
            // Pivot Y counts up from the bottom while raylib's Y runs down. With pivot (0.5, 0)
            // and a 100 by 20 box, the corner lies 50 left of the point and 20 above it.
            var topLeft = new Vector2(pos.X - t.Pivot.X * box.X, RaylibSpace.ScreenY(pos.Y, height) - (1f - t.Pivot.Y) * box.Y);
            // Whole pixels keep the filtered glyphs from blurring differently as a text moves.
            topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            fixed (byte* p = layout.Utf8)
            {
                if (t.Shadow)
                {
                    // Size 36 gives an offset of 2 pixels; small sizes still get 1.
                    var off = MathF.Max(1f, MathF.Round(size / 18f));
                    Rl.DrawTextEx(font, (sbyte*)p, topLeft + new Vector2(off, off), size, spacing, ToRaylib(t.ShadowColor));
                }
                Rl.DrawTextEx(font, (sbyte*)p, topLeft, size, spacing, ToRaylib(t.Color));
            }
        }
    }

    private void UnloadFonts()
    {
        foreach (var f in loadedFonts)
        {
            if (f.Native is NativeFont n) Rl.UnloadFont(n.Font);
            f.Native = null;
        }
        loadedFonts.Clear();
        if (ownsDefaultFont) Rl.UnloadFont(defaultFont);
        // Keeps a second call from unloading the same font twice.
        ownsDefaultFont = false;
    }
}
