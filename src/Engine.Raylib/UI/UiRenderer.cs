/*
 * Paints the UI's draw list with raylib and supplies the text metrics that layout relies on. Draw
 * collects the items, switches the scissor as their clips change, and hands each graphic to the
 * image, raw image or text path; those convert local rectangles with ToScreen and colours with
 * ToRl. Engine textures and fonts are uploaded on first use and cached until Dispose. The
 * constructor installs a Measurer in the global TextMeasure.Current that reads the same fonts, so
 * measured and drawn widths agree. UiSystem.ScreenSize must be current before any conversion,
 * because it supplies the height for flipping y.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Mathematics;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Mathematics.Color;
using EngineFont = Engine.Assets.Font;
using EngineTexture = Engine.Assets.Texture2D;
using Image = Engine.UI.Image;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;
using Text = Engine.UI.Text;

namespace Engine.Raylib.UI;

/// <summary>
/// Draws the UI over the 3D pass: root canvases in order, each graphic clipped to the masks above
/// it (scissor), sprites simple, nine-sliced or filled, text with rich-text runs, the caret and
/// selection of a focused input field, and raw images of textures or render targets. Call
/// <see cref="Draw"/> inside the window's drawing block, after the cameras. Main thread; needs the window.
/// </summary>
public sealed partial class UiRenderer : IDisposable
{
    /// <summary>
    /// Pixel size at which glyphs are rasterised. Text of other sizes is scaled from this one
    /// atlas, so glyphs drawn well above 64 pixels turn soft.
    /// </summary>
    private const int AtlasSize = 64;
    // Latin-1, the ellipsis and the rating stars.
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2026, 0x2605];

    /// <summary>
    /// Weak keys: a cached upload does not keep its engine texture alive.
    /// </summary>
    private readonly ConditionalWeakTable<EngineTexture, CachedTexture> textures = [];
    /// <summary>
    /// Filled on demand by FontFor. Unlike textures there is no version check, so a font's data is
    /// read once per renderer.
    /// </summary>
    private readonly Dictionary<EngineFont, RlFont> fonts = [];
    /// <summary>
    /// GPU handles listed apart from the weak table, whose entries can vanish with their assets
    /// while the handles still need releasing.
    /// </summary>
    private readonly List<RlTexture> ownedTextures = [];
    private RlFont defaultFont;
    /// <summary>
    /// True only when the font came from a file; raylib's built-in font belongs to raylib and is
    /// not unloaded here.
    /// </summary>
    private readonly bool ownsDefaultFont;
    /// <summary>
    /// One white pixel: stretched and multiplied by a colour it gives a solid rectangle, so
    /// graphics without a texture share the textured path.
    /// </summary>
    private RlTexture white;

    /// <summary>Loads the default font (a TTF path; null uses raylib's built-in font) and installs raylib text metrics for layout.</summary>
    public UiRenderer(string? defaultFontPath = null)
    {
        // A path that does not exist falls back to the built-in font without an error.
        if (defaultFontPath is not null && File.Exists(defaultFontPath))
        {
            defaultFont = Load(File.ReadAllBytes(defaultFontPath));
            ownsDefaultFont = true;
        }
        else defaultFont = Rl.GetFontDefault();
        var img = Rl.GenImageColor(1, 1, RlColor.White);
        white = Rl.LoadTextureFromImage(img);
        // The pixels are on the GPU by now, so the CPU copy can go.
        Rl.UnloadImage(img);
        // Layout anywhere in the program now measures through this renderer's fonts, until Dispose
        // swaps the measurer out.
        TextMeasure.Current = new Measurer(this);
    }

    /// <summary>Resolves a render-target asset (a camera's preview) to the texture to draw; set by the host. Raylib targets are stored upside down.</summary>
    public Func<Assets.Asset, RlTexture?>? ResolveRenderTexture { get; set; }

    /// <summary>Sizes the canvases to the window, runs layout when dirty and draws every canvas.</summary>
    // The draw list, kept from frame to frame.
    private readonly List<DrawItem> drawItems = [];

    public void Draw()
    {
        // Set before collecting, because canvases are sized from it and ToScreen flips y with its
        // height.
        UiSystem.ScreenSize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        var items = drawItems;
        UiSystem.CollectDrawList(items);
        Rect? scissor = null;
        foreach (var item in items)
        {
            // Neighbouring items with an equal clip share one scissor block; the mode is touched
            // only when the clip changes, and a null clip means unclipped.
            if (item.Clip != scissor)
            {
                if (scissor is not null) Rl.EndScissorMode();
                scissor = item.Clip;
                if (scissor is { } c)
                {
                    // Clips are y-up while the scissor wants its top edge measured downwards: in a
                    // 720-pixel window a clip with YMax 700 starts at 20.
                    var top = UiSystem.ScreenSize.Y - c.YMax;
                    Rl.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(top), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
            }
            // Such a mask only clips: its own graphic is skipped, while the items under it carry
            // the clip in their own entries.
            if (item.Graphic.GetComponent<Mask>() is { ShowMaskGraphic: false }) continue;
            // A graphic that throws is logged and passed over, so the rest still draw and the open
            // scissor is still ended below.
            try { DrawGraphic(item); }
            catch (Exception e) { Diagnostics.Log.Exception(e); }
        }
        if (scissor is not null) Rl.EndScissorMode();
    }

    private void DrawGraphic(DrawItem item)
    {
        var alpha = item.GroupAlpha;
        // Graphics of other types match no case and draw nothing.
        switch (item.Graphic)
        {
            case Image img: DrawImage(img, alpha); break;
            case RawImage raw: DrawRaw(raw, alpha); break;
            case Text text: DrawText(text, alpha); break;
        }
    }

    // Local rect to a screen rectangle in raylib's top-left pixels (rotation is not drawn).
    private static Rectangle ToScreen(Objects.RectTransform rt, Rect local)
    {
        // Transforms two opposite corners and sorts them, so a negative scale still gives a
        // positive size. With a 720-pixel window, y from 600 to 700 becomes top 20 and height 100.
        // Text drawing passes a zero-sized rect to convert a single point.
        var m = rt.LocalToWorldMatrix;
        var a = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        var h = UiSystem.ScreenSize.Y;
        return new Rectangle(x0, h - y1, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Clamping comes before the cast because a byte cannot hold values outside 0 to 255; brighter
    /// colours saturate. The fraction is dropped, so alpha 0.5 in a group of 0.5 gives 63.
    /// </summary>
    private static RlColor ToRl(EngineColor c, float alpha) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f, 0, 255));

    /// <summary>
    /// Picks one of three routes: a radial fan, nine slices, or a single quad that also covers
    /// linear fills.
    /// </summary>
    private void DrawImage(Image img, float alpha)
    {
        var color = ToRl(img.DrawColor, alpha);
        // Tests the converted byte, so alphas under 1/255 are skipped as well.
        if (color.A == 0) return;
        var rt = img.RectTransform;
        _ = rt.WorldRect;
        var local = img.GetDrawRect();
        var sprite = img.Sprite;
        var tex = sprite is null ? white : Texture(sprite.Texture);
        // The sprite's rectangle is used as raylib's source directly, in pixels with rows counted
        // from the top.
        var src = sprite is null ? new Rectangle(0, 0, 1, 1) : new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);

        // The or-chain is a single pattern on FillMethod, so the Filled test guards all three
        // radial methods; other fill methods go on to LinearFill.
        if (img.Type == ImageType.Filled && img.FillMethod is FillMethod.Radial90 or FillMethod.Radial180 or FillMethod.Radial360)
        {
            DrawRadial(img, rt, local, tex, src, color);
            return;
        }
        // A sliced image without borders has nothing to keep unstretched and takes the plain route
        // below.
        if (img.Type == ImageType.Sliced && sprite is not null && sprite.Border != Vector4.Zero)
        {
            var dest = ToScreen(rt, local);
            var scale = img.Canvas?.RootCanvas.ScaleFactor ?? 1f;
            // Example: borders of 10 left and right at scale 2 want 40 pixels; a 20-pixel width
            // gives 0.5, so k = 0.5 * 2 = 1 and each border takes 10. The smaller axis ratio
            // applies to both axes, keeping corners in proportion. The Max guards against division
            // by zero.
            var b = sprite.Border;
            // Borders keep their pixel size relative to the canvas scale; a rect smaller than its borders squeezes them.
            var k = MathF.Min(1f, MathF.Min(dest.Width / MathF.Max(1, (b.X + b.Z) * scale), dest.Height / MathF.Max(1, (b.Y + b.W) * scale))) * scale;
            DrawNine(tex, src, b * k, b, dest, color, img.FillCenter);
            return;
        }
        var (part, uv) = img.LinearFill(local);
        if (part.Width <= 0 || part.Height <= 0) return;
        // uv is a y-up fraction of the sprite, source rows run down. For a 64-pixel sprite, uv
        // from 0 to 0.25 in y starts at row (1 - 0.25) * 64 = 48 and is 16 rows tall.
        var s = new Rectangle(src.X + uv.X * src.Width, src.Y + (1 - uv.YMax) * src.Height, uv.Width * src.Width, uv.Height * src.Height);
        Rl.DrawTexturePro(tex, s, ToScreen(rt, part), Vector2.Zero, 0, color);
    }

    // Nine pieces: corners keep their size, edges stretch one way, the centre both.
    private static void DrawNine(RlTexture tex, Rectangle src, Vector4 destBorder, Vector4 srcBorder, Rectangle dest, RlColor color, bool center)
    {
        // Each span holds the four cut positions along one axis, and piece i lies between cuts i
        // and i + 1. Border components are X left, Y bottom, Z right and W top, so the downward y
        // cuts begin with W. A 100-pixel width with 16-pixel borders is cut at 0, 16, 84 and 100.
        Span<float> sx = [src.X, src.X + srcBorder.X, src.X + src.Width - srcBorder.Z, src.X + src.Width];
        Span<float> sy = [src.Y, src.Y + srcBorder.W, src.Y + src.Height - srcBorder.Y, src.Y + src.Height];
        Span<float> dx = [dest.X, dest.X + destBorder.X, dest.X + dest.Width - destBorder.Z, dest.X + dest.Width];
        Span<float> dy = [dest.Y, dest.Y + destBorder.W, dest.Y + dest.Height - destBorder.Y, dest.Y + dest.Height];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !center) continue;
                var d = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                // A border of zero, or a middle squeezed away by the borders, leaves a piece with
                // no area.
                if (d.Width <= 0 || d.Height <= 0) continue;
                Rl.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), d, Vector2.Zero, 0, color);
            }
    }

    /// <summary>
    /// Draws the filled part as a triangle fan around a pivot, computed in a unit square with y up.
    /// Point finds where an angle meets the square's edge, and Vertex maps that position to both
    /// texture and screen, so the image stays in place while the fill uncovers it.
    /// </summary>
    private void DrawRadial(Image img, Objects.RectTransform rt, Rect local, RlTexture tex, Rectangle src, RlColor color)
    {
        var amount = img.FillAmount;
        if (amount <= 0) return;
        var dest = ToScreen(rt, local);
        // Centre and start angle (degrees, counter-clockwise from +x in y-up terms) per method and origin.
        var (cx, cy, start, sweep) = img.FillMethod switch
        {
            FillMethod.Radial90 => img.FillOrigin switch
            {
                1 => (0f, 1f, -90f, 90f), 2 => (1f, 1f, 180f, 90f), 3 => (1f, 0f, 90f, 90f), _ => (0f, 0f, 0f, 90f),
            },
            FillMethod.Radial180 => img.FillOrigin switch
            {
                1 => (0f, 0.5f, -90f, 180f), 2 => (0.5f, 1f, 180f, 180f), 3 => (1f, 0.5f, 90f, 180f), _ => (0.5f, 0f, 0f, 180f),
            },
            _ => (0.5f, 0.5f, img.FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f }, 360f),
        };
        var total = sweep * amount;
        // Radial90/180 sweep from the start edge; clockwise runs the other way round.
        var dir = img.FillClockwise ? -1f : 1f;
        // Moves the start to the opposite edge so the sweep stays in the same sector: Radial90
        // from origin 0 at half fill covers 90 down to 45 degrees when clockwise, and 0 up to 45
        // otherwise. A full circle only changes direction.
        if (img.FillMethod != FillMethod.Radial360 && img.FillClockwise) start += sweep;
        const int steps = 64;
        // Counts rim points, one more than triangles: a full fill has 65 points and 64 triangles,
        // half has 33 and 32. The minimum of 2 lets the smallest fill still draw one triangle.
        var n = Math.Max(2, (int)(steps * amount) + 1);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 Point(float deg)
        {
            var r = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
            // Distance along the ray to the vertical edge it faces; the nearer of tx and ty is the
            // hit. From (0.5, 0.5) at 45 degrees both are about 0.707, giving the corner (1, 1).
            // The thresholds matter at right angles: the cosine of 90 degrees comes out as a tiny
            // negative, and with cx = 0 the division would give 0 and collapse the point onto the
            // pivot.
            float tx = d.X > 1e-5f ? (1 - cx) / d.X : d.X < -1e-5f ? cx / -d.X : float.MaxValue;
            float ty = d.Y > 1e-5f ? (1 - cy) / d.Y : d.Y < -1e-5f ? cy / -d.Y : float.MaxValue;
            var t = MathF.Min(tx, ty);
            return new Vector2(cx + d.X * t, cy + d.Y * t);
        }
        void Vertex(Vector2 p)
        {
            // The texture coordinate has to precede its vertex, since rlgl attaches the current
            // one to each vertex it receives. Both outputs flip y from the unit square's upward
            // axis.
            Rlgl.TexCoord2f((src.X + p.X * src.Width) / tex.Width, (src.Y + (1 - p.Y) * src.Height) / tex.Height);
            Rlgl.Vertex2f(dest.X + p.X * dest.Width, dest.Y + (1 - p.Y) * dest.Height);
        }
        var c = new Vector2(cx, cy);
        for (var i = 0; i < n - 1; i++)
        {
            var a0 = start + dir * total * i / (n - 1);
            var a1 = start + dir * total * (i + 1) / (n - 1);
            // Counter-clockwise on screen (y down) for raylib's culling.
            var p0 = Point(a0); var p1 = Point(a1);
            if (dir < 0) { Vertex(c); Vertex(p0); Vertex(p1); }
            else { Vertex(c); Vertex(p1); Vertex(p0); }
        }
        Rlgl.End();
        // Unbinds the texture so later rlgl shapes do not pick it up.
        Rlgl.SetTexture(0);
    }

    private void DrawRaw(RawImage raw, float alpha)
    {
        var color = ToRl(raw.DrawColor, alpha);
        if (color.A == 0) return;
        var rt = raw.RectTransform;
        _ = rt.WorldRect;
        var dest = ToScreen(rt, rt.Rect);
        var uv = raw.UvRect;
        // An asset that is neither an engine texture nor resolved to a target, including when no
        // resolver is set, matches no case and draws nothing; only a null texture gives a solid
        // rectangle.
        switch (raw.Texture)
        {
            case EngineTexture t:
                var tex = Texture(t);
                Rl.DrawTexturePro(tex, new Rectangle(uv.X * t.Width, (1 - uv.YMax) * t.Height, uv.Width * t.Width, uv.Height * t.Height), dest, Vector2.Zero, 0, color);
                break;
            case { } other when ResolveRenderTexture?.Invoke(other) is { } target:
                // Render targets are stored bottom-up: a negative source height flips them.
                Rl.DrawTexturePro(target, new Rectangle(uv.X * target.Width, (1 - uv.Y) * target.Height, uv.Width * target.Width, -uv.Height * target.Height), dest, Vector2.Zero, 0, color);
                break;
            case null:
                Rl.DrawTexturePro(white, new Rectangle(0, 0, 1, 1), dest, Vector2.Zero, 0, color);
                break;
        }
    }

    /// <summary>
    /// Takes a short path for one unformatted line, encoded on the stack without building a string,
    /// and the laid-out path for everything else. Both place text by the same anchor rule and
    /// finish with the caret.
    /// </summary>
    private void DrawText(Text text, float alpha)
    {
        var rt = text.RectTransform;
        _ = rt.WorldRect;
        var rect = rt.Rect;
        var scale = rt.LossyScale.Y;
        var font = FontFor(text.Font);
        var anchor = Text.AnchorFraction(text.Alignment);
        var m = TextMeasure.Current;
        if (text.TryPlainLine(out var plainWidth) && Utf8.Fits(text.Chars))
        {
            // One plain line (a HUD counter that changes every frame): drawn from the label's characters.
            var height = m.LineHeight(text.Font, text.FontSize);
            var lineTop = rect.YMax - (rect.Height - height) * (1 - anchor.Y);
            var pos = ToScreen(rt, new Rect(rect.X + (rect.Width - plainWidth) * anchor.X, lineTop, 0, 0));
            var px = text.FontSize * scale;
            var color = ToRl(text.DrawColor, alpha);
            Span<byte> utf8 = stackalloc byte[Utf8.MaxBytes];
            Utf8.Encode(text.Chars, utf8);
            unsafe
            {
                fixed (byte* chars = utf8)
                {
                    Rl.DrawTextEx(font, (sbyte*)chars, new Vector2(pos.X, pos.Y), px, 0, color);
                    // Bold is the same text drawn again a little to the right, 2 pixels at size 48
                    // and never under 1. Measurer adds the matching amount to its widths.
                    if (text.Bold) Rl.DrawTextEx(font, (sbyte*)chars, new Vector2(pos.X + MathF.Max(1, px / 24), pos.Y), px, 0, color);
                }
            }
            DrawCaretIfFocused(text, rt, lineTop, text.FontSize, alpha);
            return;
        }
        var layout = text.Layout();
        DrawLines(text, layout, font, scale, anchor, alpha);
    }

    private void DrawLines(Text text, TextLayoutResult layout, RlFont font, float scale, Vector2 anchor, float alpha)
    {
        var rt = text.RectTransform;
        var rect = rt.Rect;
        // Uses the layout's font size, the one its line height and run positions go with, scaled
        // to screen pixels.
        var px = layout.FontSize * scale;
        var m = TextMeasure.Current;
        // Top of the block in local units, y up.
        var top = rect.YMax - (rect.Height - layout.Height) * (1 - anchor.Y);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var lineTop = top - i * layout.LineHeight;
            // Stops at the first line whose bottom is over half a unit below the rect; the half
            // absorbs rounding. With lines of 23 from the top of a rect 50 high, the second ends
            // at 46 and stays, the third at 69 is dropped. The first line is drawn even if it does
            // not fit.
            if (text.VerticalOverflow == VerticalWrapMode.Truncate && lineTop - m.LineHeight(text.Font, layout.FontSize) < rect.YMin - 0.5f && i > 0) break;
            var x = rect.X + (rect.Width - line.Width) * anchor.X;
            var runs = line.Runs;
            for (var r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                var pos = ToScreen(rt, new Rect(x, lineTop, 0, 0));
                // A run's own colour still fades with the label's alpha and takes its tint; a run
                // without one uses the label's draw colour.
                var color = ToRl(run.Color is { } rc ? rc.WithAlpha(rc.A * text.DrawColor.A) * text.TintColor : text.DrawColor, alpha);
                // The fonts have no combining long stroke: it is drawn as one line through the struck text.
                var struck = run.Text.Contains(LongStroke, StringComparison.Ordinal);
                var shown = struck ? run.Text.Replace(LongStroke, "", StringComparison.Ordinal) : run.Text;
                Rl.DrawTextEx(font, shown, new Vector2(pos.X, pos.Y), px, 0, color);
                if (run.Bold) Rl.DrawTextEx(font, shown, new Vector2(pos.X + MathF.Max(1, px / 24), pos.Y), px, 0, color);
                if (struck)
                {
                    var width = Rl.MeasureTextEx(font, shown, px, 0).X;
                    Rl.DrawRectangleRec(new Rectangle(pos.X, pos.Y + px * 0.55f, width, MathF.Max(1, px / 14)), color);
                }
                // Advances in unscaled local units, because ToScreen applies the scale. Measurer
                // strips the long stroke as well, so a struck run advances by what was shown.
                x += m.Measure(text.Font, layout.FontSize, run.Text, run.Bold);
            }
        }
        DrawCaretIfFocused(text, rt, top, layout.FontSize, alpha);
    }

    /// <summary>
    /// The TextComponent test matters because other labels, such as a placeholder, may sit under
    /// the same field and must not get a caret.
    /// </summary>
    private static void DrawCaretIfFocused(Text text, Objects.RectTransform rt, float top, int fontSize, float alpha)
    {
        if (text.GetComponentInParent<InputField>() is { } field && field.TextComponent == text && field.IsFocused)
            DrawCaret(field, text, rt, top, fontSize, alpha);
    }

    private static void DrawCaret(InputField field, Text text, Objects.RectTransform rt, float top, int fontSize, float alpha)
    {
        var lh = TextMeasure.Current.LineHeight(text.Font, fontSize);
        // Drawn after the text, so the highlight is translucent to leave the glyphs readable.
        if (field.SelectionStart != field.SelectionEnd)
        {
            var x0 = field.CaretLocalX(field.SelectionStart);
            var x1 = field.CaretLocalX(field.SelectionEnd);
            Rl.DrawRectangleRec(ToScreen(rt, new Rect(x0, top - lh, x1 - x0, lh)), ToRl(new EngineColor(0.4f, 0.6f, 1f, 0.45f), alpha));
        }
        // Checked after the selection, which therefore stays while the caret is hidden.
        if (!field.CaretVisible) return;
        var x = field.CaretLocalX(field.CaretPosition);
        var r = ToScreen(rt, new Rect(x, top - lh, 0, lh));
        // Two local units wide, but at least one pixel so it survives small canvas scales.
        Rl.DrawRectangleRec(new Rectangle(r.X, r.Y, MathF.Max(1, 2 * rt.LossyScale.X), r.Height), ToRl(text.DrawColor, alpha));
    }

    /// <summary>
    /// Returns the GPU copy of an engine texture, uploading it on first use and again whenever its
    /// Version differs from the cached one. Code that edits pixels must therefore change Version
    /// for the edit to show.
    /// </summary>
    private RlTexture Texture(EngineTexture t)
    {
        if (textures.TryGetValue(t, out var c) && c.Version == t.Version) return c.Texture;
        if (c is not null) Rl.UnloadTexture(c.Texture);
        RlTexture made;
        unsafe
        {
            // Pinning is needed only during the call, which copies the pixels to the GPU. The
            // image wraps managed memory, so it must not go to UnloadImage.
            fixed (byte* p = t.Pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                made = Rl.LoadTextureFromImage(img);
            }
        }
        Rl.SetTextureFilter(made, t.FilterMode == Assets.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        textures.AddOrUpdate(t, new CachedTexture(made, t.Version));
        ownedTextures.Add(made);
        return made;
    }

    private RlFont FontFor(EngineFont? font)
    {
        if (font is null) return defaultFont;
        if (fonts.TryGetValue(font, out var f)) return f;
        return fonts[font] = Load(font.Data);
    }

    /// <summary>
    /// Rasterises just the characters in Codepoints, so text outside that set has no glyph of its
    /// own. Bilinear filtering smooths the scaling from the atlas size.
    /// </summary>
    private static RlFont Load(byte[] ttf)
    {
        var f = Rl.LoadFontFromMemory(".ttf", ttf, AtlasSize, Codepoints, Codepoints.Length);
        Rl.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public void Dispose()
    {
        // Replaced first, since the measurer reaches into this renderer's fonts, which are
        // released below. The unloading needs the window to be still open.
        if (TextMeasure.Current is Measurer) TextMeasure.Current = new MonospaceMeasurer();
        foreach (var t in ownedTextures) Rl.UnloadTexture(t);
        ownedTextures.Clear();
        foreach (var f in fonts.Values) Rl.UnloadFont(f);
        fonts.Clear();
        if (ownsDefaultFont) Rl.UnloadFont(defaultFont);
        Rl.UnloadTexture(white);
    }

    private sealed record CachedTexture(RlTexture Texture, int Version);

    /// <summary>Short text as the zero-terminated UTF-8 raylib reads, on the stack.</summary>
    private static class Utf8
    {
        private const int MaxChars = 128;
        /// <summary>
        /// A UTF-16 char needs at most 3 bytes in UTF-8, and a surrogate pair 4 for its two chars,
        /// so 128 chars plus the terminator fit in 385 bytes.
        /// </summary>
        public const int MaxBytes = MaxChars * 3 + 1;

        /// <summary>Short enough, and without the long stroke (drawn apart, on the string path).</summary>
        public static bool Fits(ReadOnlySpan<char> text) => text.Length <= MaxChars && !text.Contains(LongStroke[0]);

        /// <summary>
        /// Call only for text that passed Fits, with a buffer of MaxBytes: GetBytes throws when the
        /// buffer is too small. The terminator is required because raylib receives a bare pointer
        /// without a length.
        /// </summary>
        public static void Encode(ReadOnlySpan<char> text, Span<byte> into)
        {
            var n = System.Text.Encoding.UTF8.GetBytes(text, into);
            into[n] = 0;
        }
    }

    /// <summary>Glyph metrics from the fonts the renderer draws with.</summary>
    private const string LongStroke = "\u0336";

    /// <summary>
    /// Measures at the unscaled size with zero spacing, the spacing the drawing calls also use; a
    /// difference between the two would shift alignment and the caret.
    /// </summary>
    private sealed class Measurer(UiRenderer owner) : ITextMeasurer
    {
        public float Measure(EngineFont? font, int size, string text, bool bold) =>
            text.Length == 0 ? 0 : Rl.MeasureTextEx(owner.FontFor(font), text.Replace(LongStroke, "", StringComparison.Ordinal), size, 0).X + (bold ? MathF.Max(1, size / 24f) : 0);

        /// <summary>
        /// Gives the string overload's result without allocating for short text; longer or struck
        /// text is turned into a string and sent there.
        /// </summary>
        public float Measure(EngineFont? font, int size, ReadOnlySpan<char> text, bool bold)
        {
            if (text.Length == 0) return 0;
            if (!Utf8.Fits(text)) return Measure(font, size, text.ToString(), bold);
            Span<byte> utf8 = stackalloc byte[Utf8.MaxBytes];
            Utf8.Encode(text, utf8);
            unsafe
            {
                fixed (byte* chars = utf8)
                    return Rl.MeasureTextEx(owner.FontFor(font), (sbyte*)chars, size, 0).X + (bold ? MathF.Max(1, size / 24f) : 0);
            }
        }

        /// <summary>
        /// Depends on size alone, whatever the font: size 20 gives 23.
        /// </summary>
        public float LineHeight(EngineFont? font, int size) => size * 1.15f;
    }
}
