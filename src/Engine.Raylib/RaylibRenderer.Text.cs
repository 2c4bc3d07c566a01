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
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
    private RlFont defaultFont;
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

    private void DrawTexts()
    {
        var height = Screen.Height;
        foreach (var t in ScreenText.Visible)
        {
            var font = FontFor(t.Font);
            var size = t.FontSize;
            var spacing = size / 32f;
            var box = Rl.MeasureTextEx(font, t.Text, size, spacing);
            var pos = t.ScreenPosition;
            var topLeft = new Vector2(pos.X - t.Pivot.X * box.X, RaylibSpace.ScreenY(pos.Y, height) - (1f - t.Pivot.Y) * box.Y);
            topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            if (t.Shadow)
            {
                var off = MathF.Max(1f, MathF.Round(size / 18f));
                Rl.DrawTextEx(font, t.Text, topLeft + new Vector2(off, off), size, spacing, ToRaylib(t.ShadowColor));
            }
            Rl.DrawTextEx(font, t.Text, topLeft, size, spacing, ToRaylib(t.Color));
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
        ownsDefaultFont = false;
    }
}
