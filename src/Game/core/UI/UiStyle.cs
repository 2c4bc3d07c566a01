using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;

namespace UI;

/// <summary>
/// The game's look in one place: the palette, the sliced panel and button sprites, the title and
/// body fonts, spacing and the canvas scale. Content prefabs use the same values; screens built in
/// code build through the helpers here so both stay in step.
/// </summary>
public static class UiStyle
{
    // Palette.
    public static readonly Color Ink = new(0.106f, 0.133f, 0.188f);          // panels
    public static readonly Color InkRaised = new(0.153f, 0.184f, 0.247f);    // headers, tiles
    public static readonly Color InkSunken = new(0.078f, 0.098f, 0.141f);    // wells, tracks
    public static readonly Color Slate = new(0.227f, 0.267f, 0.337f);        // quiet buttons
    public static readonly Color Teal = new(0.18f, 0.77f, 0.71f);            // primary action, accent
    public static readonly Color Gold = new(1f, 0.757f, 0.271f);             // rewards, currency
    public static readonly Color Coral = new(1f, 0.42f, 0.42f);              // danger, adverts
    public static readonly Color Text = new(0.949f, 0.961f, 0.98f);
    public static readonly Color TextMuted = new(0.66f, 0.7f, 0.77f);
    public static readonly Color TextOnAccent = new(0.06f, 0.12f, 0.14f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.72f);

    // Spacing, in canvas units of the 1280 x 720 reference.
    public const float Unit = 8f;
    public const float Gap = 16f;
    public const float Padding = 24f;
    public const float ButtonHeight = 52f;
    public const int TitleSize = 44;
    public const int HeadingSize = 28;
    public const int BodySize = 20;
    public const int SmallSize = 16;

    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    // Resource paths.
    public const string TitleFontPath = "fonts/BebasNeue-Regular";
    public const string BodyFontPath = "fonts/Inter-Regular";
    public const string StrongFontPath = "fonts/Inter-SemiBold";
    public const string PanelSprite = "UI/Style/panel";
    public const string OutlineSprite = "UI/Style/panel_outline";
    public const string ButtonSprite = "UI/Style/button";
    public const string ShadowSprite = "UI/Style/shadow";

    public static Font? TitleFont => Game.GameAssets.Load<Font>(TitleFontPath);
    public static Font? BodyFont => Game.GameAssets.Load<Font>(BodyFontPath);
    public static Font? StrongFont => Game.GameAssets.Load<Font>(StrongFontPath);

    /// <summary>Hover brightens, press darkens, disabled greys out: tints over the button's own colour.</summary>
    public static ColorBlock ButtonColors => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(1.12f, 1.12f, 1.12f),
        SelectedColor = new Color(1.06f, 1.06f, 1.06f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.55f, 0.55f, 0.6f, 0.55f),
        ColorMultiplier = 1f,
    };

    /// <summary>Scales a screen canvas from the 1280 x 720 reference, halfway between width and height, so 800 x 600 and 4K both fit.</summary>
    public static void Scale(CanvasScaler scaler)
    {
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
    }

    // --- builders for screens made in code ---

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, true, rect: true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Fill(Transform parent, string name, float inset = 0) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>A sliced panel of the style's sprite (or a plain rectangle when <paramref name="sprite"/> is null).</summary>
    public static Image Panel(RectTransform rt, Color color, string? sprite = PanelSprite)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite is null ? null : Game.GameAssets.Load<Sprite>(sprite);
        img.Type = img.Sprite is null ? ImageType.Simple : ImageType.Sliced;
        img.Color = color;
        return img;
    }

    public static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, Font? font = null)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = font ?? BodyFont;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Value = text;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = Math.Max(10, size * 2 / 3);
        t.ResizeTextMaxSize = size;
        return t;
    }

    /// <summary>A sliced button with a caption; <paramref name="primary"/> ones are teal, others slate.</summary>
    public static Button Button(RectTransform rt, string caption, bool primary, Action? onClick = null)
    {
        var img = Panel(rt, primary ? Teal : Slate, ButtonSprite);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Colors = ButtonColors;
        if (onClick is not null) b.OnClick.AddListener(() => onClick());
        var label = Label(Fill(rt, "Caption", 6), caption, BodySize, primary ? TextOnAccent : Text, TextAnchor.MiddleCenter, StrongFont);
        label.RaycastTarget = false;
        return b;
    }
}
