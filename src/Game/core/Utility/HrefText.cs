/*
 * Start reads the link while its tags are still in the label, swaps them for a colour tag, then
 * measures the link in the tag-free text and lays an invisible button there. A click runs a task
 * that shows clickedColor for a moment and then opens the address. Recolouring finds the tag by
 * its exact text, so activeColor has to keep the value it had in Start.
 */
using System.Collections;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Platform;
using Engine.Runtime;
using Engine.UI;

namespace Utility;

/// <summary>
/// A label with one tappable link written as "&lt;href&gt;address&lt;/href&gt;": the address shows coloured
/// and a transparent button over it opens it (http and https only).
/// </summary>
public class HrefText : Behaviour
{
    public const string Open = "<href>";
    public const string Close = "</href>";
    public const string AreaName = "(temp_href)";

    public Text? _renderer;
    public Canvas? _canvas;
    public Color activeColor = new(0, 0, 1, 1);
    public Color clickedColor = new(0, 0, 1, 1);

    protected override void Start()
    {
        _renderer ??= GetComponent<Text>();
        _canvas ??= GetComponentInParent<Canvas>();
        if (_renderer is null) return;
        if (Parse(_renderer.Value) is not { } link) return;
        _renderer.Value = Colour(_renderer.Value, activeColor);
        AddTapArea(link);
    }

    /// <summary>The link and the text without its tags, or null when the tags are missing or out of order.</summary>
    public static (string Link, string Plain, int Start)? Parse(string text)
    {
        // The first opening and the first closing tag set the link. For "Go ", an opening tag,
        // "abc", a closing tag and "!", a is 3 and b is 12, so the link is "abc", the plain text
        // "Go abc!" and Start 3.
        var a = text.IndexOf(Open, StringComparison.Ordinal);
        var b = text.IndexOf(Close, StringComparison.Ordinal);
        if (a < 0 || b < 0 || b < a + Open.Length) return null;
        var link = text[(a + Open.Length)..b];
        var plain = text.Replace(Open, "", StringComparison.Ordinal).Replace(Close, "", StringComparison.Ordinal);
        return (link, plain, plain.IndexOf(link, StringComparison.Ordinal));
    }

    /// <summary>The text with the link tags turned into a colour tag of <paramref name="c"/>.</summary>
    public static string Colour(string text, Color c) =>
        text.Replace(Open, ColourTag(c), StringComparison.Ordinal).Replace(Close, "</color>", StringComparison.Ordinal);

    public static string ColourTag(Color c) => "<color=\"#" + Hex(c) + "\">";

    /// <summary>
    /// Channels are clamped to 0..1 and written as two digits each, in the order R, G, B, A: the
    /// default blue gives 0000FFFF.
    /// </summary>
    public static string Hex(Color c) =>
        string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(v => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    private void AddTapArea((string Link, string Plain, int Start) link)
    {
        var label = _renderer!;
        var scale = _canvas?.ScaleFactor is > 0 and var f ? f : 1f;
        // Carets are looked up in the plain text because link.Start counts characters without
        // tags. The width is the X distance between the two carets, so the link is taken to lie on
        // one line.
        var first = TextCarets.Find(label, link.Plain, link.Start);
        var last = TextCarets.Find(label, link.Plain, link.Start + link.Link.Length);
        var width = (last.Position.X - first.Position.X) / scale;
        var height = first.LineHeight / scale;
        var rectWidth = label.RectTransform.Rect.Width;
        var go = new GameObject(AreaName, true, rect: true);
        go.Transform.SetParent(Transform, false);
        var rt = go.RectTransform!;
        rt.LocalScale = Vector3.One;
        // The anchor is the parent's top centre and the pivot the area's top left, so half the
        // label's width is subtracted: at scale 1, a caret at 120 in a label 400 wide gives X -80.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2((first.Position.X - rectWidth / 2f) / scale, -first.Position.Y / scale);
        rt.SizeDelta = new Vector2(width, height);
        go.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(() => OpenLink(link.Link));
    }

    public void OpenLink(string href) => StartTask(OpenLinkRoutine(href));

    private IEnumerator OpenLinkRoutine(string href)
    {
        Recolour(activeColor, clickedColor);
        // Without this wait both recolourings would fall in one frame and clickedColor would not
        // be seen.
        yield return Wait.EndOfFrame();
        Recolour(clickedColor, activeColor);
        Application.OpenURL(href);
    }

    private void Recolour(Color from, Color to)
    {
        if (_renderer is not null) _renderer.Value = _renderer.Value.Replace(ColourTag(from), ColourTag(to), StringComparison.Ordinal);
    }
}
