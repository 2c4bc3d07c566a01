/*
 * Builds textures from signed distance functions. Circle, Box, Ring, Polygon and Segment each
 * return a function giving a point's distance to an outline, Union and Minus combine such
 * functions, and a Layer pairs one with a colour. DrawRect samples the layers per pixel and paints
 * them in array order, so a later layer covers an earlier one. All yields each image lazily with
 * its content path, drawing it only when the caller's loop reaches it.
 */
using System.Numerics;
using Engine.Assets;

namespace GameTests.Art;

/// <summary>
/// The game's own flat vector-style images: icons and the UI's sliced panels, drawn from shapes
/// with 4x4 supersampling. The PNGs in the content folder are made from this code; the test beside
/// it checks that they still match it and rewrites them when VORN_WRITE_ART=1.
/// </summary>
public static class VectorArt
{
    public delegate float Shape(Vector2 p); // signed distance, negative inside, in pixels

    /// <summary>
    /// Color holds plain RGB, not multiplied by its opacity, with the opacity in W. DrawRect does
    /// the multiplying.
    /// </summary>
    public readonly record struct Layer(Shape Shape, Vector4 Color);

    /// <summary>
    /// Unpacks 0xRRGGBB into fractions of 255: 0x2EC4B6 gives 46/255, 196/255 and 182/255.
    /// </summary>
    public static Vector4 Rgb(int hex, float a = 1f) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    // Palette (shared with the UI style).
    public static readonly Vector4 Teal = Rgb(0x2EC4B6), TealDark = Rgb(0x1B8F85), Gold = Rgb(0xFFC145), GoldDark = Rgb(0xC98A12),
        Coral = Rgb(0xFF6B6B), Ink = Rgb(0x1B2230), Cloud = Rgb(0xF2F5FA), Slate = Rgb(0x3A4456), Violet = Rgb(0x8E7CFF), Green = Rgb(0x4CD07D);

    public static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new(cx, cy)) - r;

    /// <summary>
    /// The half sizes hw and hh include the corner radius r, so Box(32, 32, 31, 31, 14) covers 1 to
    /// 63 on both axes. A radius above either half size would make the inner core negative.
    /// </summary>
    public static Shape Box(float cx, float cy, float hw, float hh, float r = 0) => p =>
    {
        // Abs folds the four quadrants into one. The box is shrunk by r here and grown back by the
        // "- r" below, which is what rounds the corners.
        var d = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(hw - r, hh - r);
        // The first term counts only outside the core and the second only inside it. At the centre
        // of Box(64, 78, 46, 34, 6), d is (-40, -28), so the result is 0 - 28 - 6 = -34.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
    };

    /// <summary>
    /// The width w is centred on the radius: Ring(64, 50, 24, 12) fills radii 18 to 30.
    /// </summary>
    public static Shape Ring(float cx, float cy, float r, float w) => p => MathF.Abs(Vector2.Distance(p, new(cx, cy)) - r) - w / 2;

    /// <summary>
    /// Corners go round the outline in either direction, and the last joins the first by itself.
    /// Concave outlines work. At least one corner is needed, and neighbouring corners must differ,
    /// since the edge length is a divisor.
    /// </summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Vector from the nearest point of this edge to p. The clamp keeps that point between
            // the two corners, so beyond an end the corner itself is measured.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Each edge that crosses p's height on one particular side of p flips the sign, so an
            // odd number of crossings means inside. Using >= for one end and < for the other
            // counts a corner shared by two edges once.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        // Squared distances are compared in the loop, so one root at the end is enough.
        return s * MathF.Sqrt(d);
    };

    /// <summary>
    /// A stroke of full width w with round ends, which reach w / 2 past a and b. The two points
    /// must differ, since their squared distance is a divisor.
    /// </summary>
    public static Shape Segment(Vector2 a, Vector2 b, float w) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - w / 2;
    };

    /// <summary>
    /// The nearest shape wins. Parts joined here are painted as one layer, so a translucent colour
    /// would not darken where they overlap. At least one shape is needed, as Min throws on none.
    /// </summary>
    public static Shape Union(params Shape[] s) => p => s.Min(f => f(p));

    /// <summary>
    /// Negating b swaps its inside and outside, so the larger value is negative only for points in
    /// a and not in b.
    /// </summary>
    public static Shape Minus(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    public static Texture2D Draw(int size, params Layer[] layers) => DrawRect(size, size, layers);

    public static Texture2D DrawRect(int w, int h, params Layer[] layers)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var acc = Vector4.Zero;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        // Samples sit at the centres of a 4x4 grid, at offsets 0.125, 0.375, 0.625
                        // and 0.875, so they are spread evenly about the pixel's middle.
                        var p = new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f);
                        var c = Vector4.Zero;
                        foreach (var l in layers)
                        {
                            // A sample is either in or out, with the outline itself counted as in.
                            // Soft edges come only from averaging the 16 samples.
                            if (l.Shape(p) > 0) continue;
                            var a = l.Color.W;
                            // Paints this layer over what lies below. The colour in c is kept
                            // multiplied by its alpha: two layers of alpha 0.06 give 0.06 + 0.06 *
                            // 0.94 = 0.1164.
                            c = new Vector4(new Vector3(l.Color.X, l.Color.Y, l.Color.Z) * a + new Vector3(c.X, c.Y, c.Z) * (1 - a), a + c.W * (1 - a));
                        }
                        acc += c;
                    }
                // Averaging multiplied colours keeps empty samples from tinting the edge with
                // black.
                acc /= 16f;
                var o = (y * w + x) * 4;
                var alpha = acc.W;
                // Divides the alpha back out for storage. White on 8 of 16 samples averages to 0.5
                // in each channel, which is stored as colour 255 with alpha 128. A wholly empty
                // pixel gets 0 instead of a division by zero.
                t.Pixels[o] = (byte)MathF.Round(alpha > 0 ? acc.X / alpha * 255 : 0);
                t.Pixels[o + 1] = (byte)MathF.Round(alpha > 0 ? acc.Y / alpha * 255 : 0);
                t.Pixels[o + 2] = (byte)MathF.Round(alpha > 0 ? acc.Z / alpha * 255 : 0);
                t.Pixels[o + 3] = (byte)MathF.Round(alpha * 255);
            }
        return t;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Every image by its path under the content folder (without ".png").</summary>
    public static IEnumerable<(string Path, Texture2D Image)> All()
    {
        // The coordinates below are written for a 128 pixel canvas with its centre at 64. Changing
        // S would alter the canvas but not scale the shapes.
        const int S = 128;
        // UI elements
        yield return ("UIElements/lock_map_icon", Draw(S,
            new Layer(Ring(64, 50, 24, 12), Cloud),
            new Layer(Box(64, 82, 36, 30, 8), Gold),
            new Layer(Circle(64, 78, 8), GoldDark),
            new Layer(Box(64, 90, 3.5f, 10, 2), GoldDark)));
        // The tick is two strokes sharing the point (56, 84), where their round ends form the
        // joint.
        yield return ("UIElements/comleted_icon", Draw(S,
            new Layer(Circle(64, 64, 54), Green),
            new Layer(Union(Segment(V(38, 66), V(56, 84), 14), Segment(V(56, 84), V(92, 44), 14)), Cloud)));
        yield return ("UIElements/back_icon", Draw(S,
            new Layer(Union(Segment(V(72, 30), V(40, 64), 14), Segment(V(40, 64), V(72, 98), 14)), Cloud)));
        // The race list: a racer (head and shoulders) and a watcher (an eye).
        yield return ("UIElements/players_icon", Draw(S,
            new Layer(Union(Circle(64, 40, 22), Box(64, 96, 40, 26, 18)), Cloud)));
        yield return ("UIElements/spectator_icon", Draw(S,
            new Layer(Ring(64, 64, 40, 10), Cloud),
            new Layer(Circle(64, 64, 16), Cloud)));
        // Market items and currencies
        yield return ("MarketplaceIcons/MarketplaceAtlas/soft", Draw(S,
            new Layer(Circle(64, 68, 50), GoldDark),
            new Layer(Circle(64, 62, 50), Gold),
            new Layer(Ring(64, 62, 36, 6), GoldDark),
            new Layer(Box(64, 62, 7, 20, 3), GoldDark)));
        // Coin rewards by amount: a few coins, a stack of a hundred, a heap.
        foreach (var (name, coins) in new[]
                 {
                     ("b_coins_medium", new[] { (44f, 76f), (84f, 60f) }),
                     ("b_coins_max", new[] { (38f, 84f), (90f, 84f), (64f, 44f) }),
                     ("b_coins_big", new[] { (36f, 88f), (92f, 88f), (64f, 80f), (48f, 56f), (80f, 56f), (64f, 34f) }),
                 })
        {
            var layers = new List<Layer>();
            // The three-coin picture has larger coins than the other two.
            var r = name == "b_coins_max" ? 32f : 28f;
            foreach (var (x, y) in coins)
            {
                // The dark disc lies 4 pixels lower, so a crescent of it shows below the face as
                // the coin's edge. Each coin's three layers are added together, so a later coin
                // covers an earlier one entirely.
                layers.Add(new(Circle(x, y + 4, r), GoldDark));
                layers.Add(new(Circle(x, y, r), Gold));
                layers.Add(new(Ring(x, y, r * 0.7f, 4), GoldDark));
            }
            yield return ("MarketplaceIcons/MarketplaceAtlas/" + name, Draw(S, [.. layers]));
        }
        yield return ("MarketplaceIcons/MarketplaceAtlas/energy", Draw(S,
            new Layer(Circle(64, 64, 54), Violet),
            new Layer(Polygon(V(72, 16), V(36, 72), V(60, 72), V(52, 112), V(92, 52), V(68, 52), V(80, 16)), Cloud)));
        // The catalogue's own names for the currencies and packs.
        yield return ("MarketplaceIcons/MarketplaceAtlas/currency_soft", Draw(S,
            new Layer(Circle(64, 68, 50), GoldDark),
            new Layer(Circle(64, 62, 50), Gold),
            new Layer(Ring(64, 62, 36, 6), GoldDark),
            new Layer(Box(64, 62, 7, 20, 3), GoldDark)));
        // Uses the same shapes as "energy" above; a change to one has to be repeated here for the
        // two to stay alike.
        yield return ("MarketplaceIcons/MarketplaceAtlas/currency_energy", Draw(S,
            new Layer(Circle(64, 64, 54), Violet),
            new Layer(Polygon(V(72, 16), V(36, 72), V(60, 72), V(52, 112), V(92, 52), V(68, 52), V(80, 16)), Cloud)));
        // The rings reach 21 pixels from centres 40 apart, so they overlap by 2 pixels and read as
        // one figure of eight on its side.
        yield return ("MarketplaceIcons/MarketplaceAtlas/currency_energy_unlim", Draw(S,
            new Layer(Circle(64, 64, 54), Violet),
            new Layer(Union(Ring(44, 64, 16, 10), Ring(84, 64, 16, 10)), Cloud),
            new Layer(Polygon(V(96, 14), V(84, 40), V(96, 40), V(90, 58), V(108, 30), V(98, 30), V(104, 14)), Gold)));
        foreach (var (name, lid, box) in new[] { ("pack_starter", Teal, TealDark), ("pack_elite", Gold, GoldDark) })
            yield return ("MarketplaceIcons/MarketplaceAtlas/" + name, Draw(S,
                new Layer(Box(64, 78, 46, 34, 6), box),
                new Layer(Box(64, 44, 52, 12, 5), lid),
                new Layer(Box(64, 70, 8, 42, 2), Cloud),
                new Layer(Union(Circle(52, 26, 10), Circle(76, 26, 10)), Cloud)));
        yield return ("MarketplaceIcons/MarketplaceAtlas/rewarded_video", Draw(S,
            new Layer(Box(64, 64, 54, 40, 12), Coral),
            new Layer(Polygon(V(52, 42), V(52, 86), V(88, 64)), Cloud)));
        // The adverts pass: the advert's play sign, struck through.
        yield return ("MarketplaceIcons/MarketplaceAtlas/no_ads", Draw(S,
            new Layer(Box(64, 64, 54, 40, 12), Slate),
            new Layer(Polygon(V(52, 42), V(52, 86), V(88, 64)), Cloud),
            new Layer(Segment(V(24, 104), V(104, 24), 12), Ink),
            new Layer(Segment(V(24, 104), V(104, 24), 7), Coral)));
        // A heart: two circles for the lobes and a triangle for the point, joined into one shape.
        yield return ("MarketplaceIcons/MarketplaceAtlas/health_icon_micro", Draw(S,
            new Layer(Union(Circle(44, 50, 24), Circle(84, 50, 24), Polygon(V(22, 58), V(106, 58), V(64, 108))), Coral)));
        // Ranks: a chevron more for each of five steps on a slate shield, then again on a gold one; dots mark the last steps.
        for (var rank = 0; rank < 10; rank++)
        {
            // Ranks 0 to 4 are slate and 5 to 9 gold, with step restarting at 0. Rank 7 is gold at
            // step 2, so it has three chevrons and no dot.
            var gold = rank >= 5;
            var step = rank % 5;
            var layers = new List<Layer>
            {
                new(Polygon(V(20, 14), V(108, 14), V(108, 70), V(64, 116), V(20, 70)), gold ? Gold : Slate),
                new(Polygon(V(28, 22), V(100, 22), V(100, 66), V(64, 104), V(28, 66)), gold ? GoldDark : Ink),
            };
            // Steps 0, 1 and 2 show one, two and three chevrons. Steps 3 and 4 stay at three, and
            // the dots added below tell them apart.
            for (var c = 0; c < Math.Min(step + 1, 3); c++)
            {
                var y = 40 + c * 18;
                layers.Add(new(Union(Segment(V(40, y), V(64, y + 14), 9), Segment(V(64, y + 14), V(88, y), 9)), gold ? Cloud : Teal));
            }
            if (step == 3) layers.Add(new(Circle(64, 30, 7), Cloud));
            if (step == 4) layers.Add(new(Union(Circle(52, 30, 7), Circle(76, 30, 7)), Cloud));
            yield return ($"Ranks/rangs_{rank}", Draw(S, [.. layers]));
        }
        // The UI's sliced panels: white, tinted by the style's palette.
        yield return ("UI/Style/panel", Draw(64, new Layer(Box(32, 32, 31, 31, 14), Vector4.One)));
        // Both boxes have the same core, 31 - 14 = 28 - 11 = 17, so the rim keeps its 3 pixel
        // width round the corners.
        yield return ("UI/Style/panel_outline", Draw(64, new Layer(Minus(Box(32, 32, 31, 31, 14), Box(32, 32, 28, 28, 11)), Vector4.One)));
        yield return ("UI/Style/button", Draw(64, new Layer(Box(32, 32, 31, 31, 10), Vector4.One)));
        // Eight faint boxes, each one pixel larger than the last, build the falloff. The outermost
        // pixel is covered once, for alpha 0.06, and the middle eight times, for 1 - 0.94^8, about
        // 0.39.
        yield return ("UI/Style/shadow", Draw(64, [.. Enumerable.Range(0, 8).Select(i => new Layer(Box(32, 32, 24 + i, 24 + i, 10 + i), new Vector4(0, 0, 0, 0.06f)))]));
    }
}
