using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>A label set from characters reads, lays out and measures as one set from a string.</summary>
[Collection("Engine")]
public sealed class TextCharsTests : UiFixture
{
    private Text Label(float width, string text = "")
    {
        var t = Box(Canvas.Transform, "label", Vector2.Zero, new Vector2(width, 40)).GameObject.AddComponent<Text>();
        t.Value = text;
        return t;
    }

    [Fact]
    public void Text_set_from_characters_reads_as_a_string_and_the_same_text_changes_nothing()
    {
        var t = Label(200, "0:00.00");
        var before = t.Layout();
        t.SetText("0:00.00");
        UiSystem.Rebuild(force: true);
        t.SetText("0:00.00".AsSpan());
        Assert.False(UiSystem.IsDirty);
        Assert.Same(before, t.Layout());

        t.SetText("0:01.25");
        Assert.True(UiSystem.IsDirty);
        Assert.Equal("0:01.25", t.Chars.ToString());
        Assert.Equal("0:01.25", t.Value);
        Assert.Equal("0:01.25", Assert.Single(Assert.Single(t.Layout().Lines).Runs).Text);

        // A string again, then the same characters: still no change.
        t.Value = "12.5 m/s";
        UiSystem.Rebuild(force: true);
        t.SetText("12.5 m/s");
        Assert.False(UiSystem.IsDirty);
        Assert.Equal("12.5 m/s", t.Value);
    }

    // Monospace metrics: a character is half the size (14) wide, so 7 a character.
    [Theory]
    [InlineData("0:01.25", 200, true)]
    [InlineData("12.5 m/s", 200, true)]
    [InlineData(" a  b ", 200, true)]
    [InlineData("aaaa bbbb", 40, false)]     // wraps
    [InlineData("aaaaaaaaaa", 40, true)]     // one word too wide stays on its line
    [InlineData("a\nb", 200, false)]
    [InlineData("<b>a</b>", 200, false)]
    [InlineData("", 200, false)]
    public void One_plain_line_has_the_width_its_layout_has(string text, float width, bool plain)
    {
        var fromString = Label(width, text);
        var fromChars = Label(width);
        fromChars.SetText(text);
        Assert.Equal(plain, fromChars.TryPlainLine(out var lineWidth));
        var layout = fromString.Layout();
        if (plain)
        {
            var line = Assert.Single(layout.Lines);
            Assert.Equal(text, Assert.Single(line.Runs).Text);
            Assert.Equal(line.Width, lineWidth);
        }
        Assert.Equal(fromString.PreferredWidth, fromChars.PreferredWidth);
        Assert.Equal(fromString.PreferredHeight, fromChars.PreferredHeight);
        Assert.Equal(layout.Lines.Count, fromChars.Layout().Lines.Count);
    }
}
