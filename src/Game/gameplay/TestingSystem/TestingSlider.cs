/*
 * Shows one float as a slider with a rounded text field, and sends slider changes to
 * TestSettingEditor as text. Initialize and the refresh methods write to the controls without
 * notifying, so showing a value does not send it back as an edit. Initialize must run first, since
 * its Id names the parameter being edited.
 */
using Engine.UI;

namespace TestingSystem;

public class TestingSlider : TestingRow
{
    public Text? header;
    public Slider? slider;
    public InputField? valueField;
    public Text? minField;
    public Text? maxField;

    public float Value => slider?.Value ?? 0f;

    public void Initialize(string id, string displayName, float value, float min, float max)
    {
        Id = id;
        if (slider is not null)
        {
            slider.MinValue = min;
            slider.MaxValue = max;
            slider.SetValueWithoutNotify(value);
        }
        if (header is not null) header.Value = displayName;
        valueField?.SetTextWithoutNotify(ValueText.Rounded(value));
        // The labels read the limits back from the slider and use the arguments only when there is
        // none.
        if (minField is not null) minField.Value = "MIN: " + ValueText.Write(slider?.MinValue ?? min);
        if (maxField is not null) maxField.Value = "MAX: " + ValueText.Write(slider?.MaxValue ?? max);
    }

    /// <summary>Bound to the slider's change.</summary>
    public void UpdateValue()
    {
        // The field shows 1.234 as 1.23, while the editor gets the unrounded value.
        valueField?.SetTextWithoutNotify(ValueText.Rounded(Value));
        TestSettingEditor.UpdateValue(Id, ValueText.Write(Value));
    }

    public void RefreshValue(float value)
    {
        slider?.SetValueWithoutNotify(value);
        valueField?.SetTextWithoutNotify(ValueText.Rounded(value));
    }

    public void ShowRounded() => valueField?.SetTextWithoutNotify(ValueText.Rounded(Value));

    public override void RefreshFrom(object value)
    {
        if (value is float f) RefreshValue(f);
    }
}
