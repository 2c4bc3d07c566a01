/*
 * Keeps a string with a caret and a selection anchor, and edits it from the key state that
 * EventSystem gathers. While focused, Update turns keys into Insert, Erase and MoveCaret. Both
 * edits and assignments to Value end in SetValue, which limits the length, pulls caret and anchor
 * back into the text, refreshes the visuals and raises the change event. Focus starts by
 * selection, click or a direct call, and DeactivateInputField closes the edit. CaretPosition and
 * SelectionAnchor have to stay within 0 and the text's length, since the edit methods index the
 * string with them.
 */
using Engine.Content;
using System.Text;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// Decides which typed characters Accepts lets in. Password takes the same characters as Standard
/// and Pin takes only digits, but DisplayText masks both.
/// </summary>
public enum ContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,
    Name = 4,
    EmailAddress = 5,
    Password = 6,
    Pin = 7,
}

/// <summary>
/// A one-line text box. It edits while selected: typed characters (filtered by
/// <see cref="ContentType"/>, up to <see cref="CharacterLimit"/>, 0 for none), backspace, delete,
/// arrows, home and end (with shift to select); enter or losing selection ends the edit.
/// <see cref="OnValueChanged"/> fires on each change, <see cref="OnEndEdit"/> once per edit.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string value = "";
    private bool focused;

    public Text? TextComponent;
    public Graphic? Placeholder;
    public int CharacterLimit;
    public ContentType ContentType = ContentType.Standard;
    public char AsteriskChar = '*';
    /// <summary>
    /// Blink cycles per second, in unscaled time: at 0.85 a cycle lasts about 1.18 seconds and the
    /// caret shows for the first half of it. Zero or less keeps it steady.
    /// </summary>
    public float CaretBlinkRate = 0.85f;
    public bool ReadOnly;
    public SceneEvent<string> OnValueChanged = new();
    public SceneEvent<string> OnEndEdit = new();

    public string Value
    {
        get => value;
        set => SetValue(value ?? "", notify: true);
    }

    public bool IsFocused => focused;
    /// <summary>
    /// The moving end of the selection, while SelectionAnchor is the end that stays put. Nothing is
    /// selected when the two are equal, and either may be the larger.
    /// </summary>
    public int CaretPosition { get; set; }
    public int SelectionAnchor { get; set; }

    public int SelectionStart => Math.Min(CaretPosition, SelectionAnchor);
    public int SelectionEnd => Math.Max(CaretPosition, SelectionAnchor);

    /// <summary>Whether the caret is drawn this frame (focused, in the visible half of its blink).</summary>
    public bool CaretVisible => focused && (CaretBlinkRate <= 0 || Time.UnscaledTime * CaretBlinkRate % 1f < 0.5f);

    /// <summary>The text as shown: masked for passwords and pins.</summary>
    public string DisplayText => ContentType is ContentType.Password or ContentType.Pin ? new string(AsteriskChar, value.Length) : value;

    public void SetTextWithoutNotify(string v) => SetValue(v ?? "", notify: false);

    public void ActivateInputField()
    {
        if (!focused) EventSystem.SetSelected(GameObject);
        focused = true;
        // Runs even when already focused, so a repeated call drops the selection and puts the
        // caret at the end.
        CaretPosition = SelectionAnchor = value.Length;
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event is raised, so an OnDeselect that follows in the same edit
        // returns at the guard above and OnEndEdit is not raised twice.
        focused = false;
        OnEndEdit.Invoke(value);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsInteractable() && !focused) ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Selection alone does not imply focus: DeactivateInputField leaves the object selected,
        // and a click then resumes editing.
        if (IsInteractable() && !focused) ActivateInputField();
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (!focused || ReadOnly) return;
        var k = EventSystem.Keys;
        // Handled before typing, so text typed in the same frame replaces everything.
        if (k.SelectAll) { SelectionAnchor = 0; CaretPosition = value.Length; }
        if (k.Typed.Length > 0) Insert(k.Typed);
        if (k.Backspace) Erase(back: true);
        if (k.Delete) Erase(back: false);
        if (k.Left) MoveCaret(CaretPosition - 1, k.Shift);
        if (k.Right) MoveCaret(CaretPosition + 1, k.Shift);
        if (k.Home) MoveCaret(0, k.Shift);
        if (k.End) MoveCaret(value.Length, k.Shift);
        // Handled last, so OnEndEdit receives the text with this frame's edits in it.
        if (k.Submit)
        {
            DeactivateInputField();
            // Checked after OnEndEdit has run, so a selection that a listener moved elsewhere is
            // kept.
            if (EventSystem.Selected == GameObject) EventSystem.SetSelected(null);
        }
    }

    /// <summary>Types <paramref name="typed"/> at the caret, replacing the selection, as the user would.</summary>
    public void Insert(string typed)
    {
        var sb = new StringBuilder();
        var start = SelectionStart;
        // The text without the selection is the base for both the limit and the filter, so
        // replaced characters free their room.
        var kept = value.Remove(start, SelectionEnd - start);
        foreach (var ch in typed)
        {
            // Each character is tested against the text as built so far. For an integer field
            // holding "12" with the caret at 0, typing "-3-" takes "-" and "3" but refuses the
            // second "-", giving "-312" with the caret at 2.
            if (CharacterLimit > 0 && kept.Length + sb.Length >= CharacterLimit) break;
            if (Accepts(kept.Insert(start, sb.ToString()), start + sb.Length, ch)) sb.Append(ch);
        }
        var next = kept.Insert(start, sb.ToString());
        // Set before SetValue so that listeners of OnValueChanged already see the caret after the
        // inserted text.
        CaretPosition = SelectionAnchor = start + sb.Length;
        SetValue(next, notify: true);
    }

    /// <summary>
    /// Removes the selection if there is one, whichever key was pressed; otherwise one character
    /// before the caret (back) or after it. At the matching end of the text it does nothing and
    /// raises no event.
    /// </summary>
    private void Erase(bool back)
    {
        if (SelectionStart != SelectionEnd)
        {
            var s = SelectionStart;
            var next = value.Remove(s, SelectionEnd - s);
            CaretPosition = SelectionAnchor = s;
            SetValue(next, notify: true);
            return;
        }
        if (back && CaretPosition > 0)
        {
            var at = CaretPosition - 1;
            CaretPosition = SelectionAnchor = at;
            SetValue(value.Remove(at, 1), notify: true);
        }
        else if (!back && CaretPosition < value.Length) SetValue(value.Remove(CaretPosition, 1), notify: true);
    }

    private void MoveCaret(int to, bool select)
    {
        CaretPosition = Math.Clamp(to, 0, value.Length);
        // Without shift the anchor follows and the selection collapses: caret 5 and anchor 2,
        // moved left, become 4 and 4.
        if (!select) SelectionAnchor = CaretPosition;
    }

    /// <summary>Whether <paramref name="ch"/> may go at <paramref name="at"/> in <paramref name="text"/> under the content type.</summary>
    public bool Accepts(string text, int at, char ch)
    {
        // Refused under each content type, Standard included, which keeps line breaks and tabs out
        // of typed text.
        if (char.IsControl(ch)) return false;
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(ch) || ch == '-' && at == 0 && !text.Contains('-'),
            ContentType.DecimalNumber => char.IsAsciiDigit(ch) || ch == '-' && at == 0 && !text.Contains('-') || ch == '.' && !text.Contains('.'),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            ContentType.Name => char.IsLetter(ch) || ch is ' ' or '\'' or '-',
            ContentType.EmailAddress => char.IsAsciiLetterOrDigit(ch) || "@._-+".Contains(ch),
            ContentType.Pin => char.IsAsciiDigit(ch),
            _ => true,
        };
    }

    /// <summary>
    /// The single place where the text changes. It applies the length limit but not Accepts, so
    /// text assigned by code is not filtered by content type.
    /// </summary>
    private void SetValue(string v, bool notify)
    {
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        CaretPosition = Math.Clamp(CaretPosition, 0, v.Length);
        SelectionAnchor = Math.Clamp(SelectionAnchor, 0, v.Length);
        // An equal value raises no event but still refreshes, so assigning it again picks up a
        // changed ContentType or TextComponent.
        if (v == value) { Refresh(); return; }
        // Stored before the event, so a listener that reads Value gets the new text.
        value = v;
        Refresh();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            // What a user types is never markup.
            TextComponent.SupportRichText = false;
            TextComponent.Value = DisplayText;
        }
        if (Placeholder is not null) Placeholder.Enabled = value.Length == 0;
    }

    /// <summary>The caret's x in the text component's own units, for the renderer.</summary>
    public float CaretLocalX(int index)
    {
        if (TextComponent is null) return 0;
        // Measures the masked text, so the caret lines up with the asterisks and not with the
        // hidden characters.
        var shown = DisplayText;
        var m = TextMeasure.Current;
        var full = m.Measure(TextComponent.Font, TextComponent.FontSize, shown, TextComponent.Bold);
        var before = m.Measure(TextComponent.Font, TextComponent.FontSize, shown[..Math.Clamp(index, 0, shown.Length)], TextComponent.Bold);
        var r = TextComponent.RectTransform.Rect;
        var align = Text.AnchorFraction(TextComponent.Alignment).X;
        // The aligned start of the text plus the width before the caret. With a rect from x -50,
        // 100 wide, centred text 40 wide and 10 before the caret: -50 + 60 * 0.5 + 10 = -10.
        return r.X + (r.Width - full) * align + before;
    }
}
