/*
 * Edits a two-component value through two child sliders that share its Id and limits. UpdateValue
 * reads both sliders and sends them as one text, and a refresh splits the vector back over them.
 */
using System.Numerics;
using Engine.UI;

namespace TestingSystem;

public class TestingVector2 : TestingRow
{
    public Text? header;
    public TestingSlider? x;
    public TestingSlider? y;
    public Vector2 temp;

    public void Initialize(string id, string displayName, float vx, float vy, float min, float max)
    {
        Id = id;
        if (header is not null) header.Value = displayName;
        x?.Initialize(id, "x", vx, min, max);
        y?.Initialize(id, "y", vy, min, max);
    }

    /// <summary>Bound to the component sliders' change.</summary>
    public void UpdateValue()
    {
        temp = new Vector2(x?.Value ?? 0f, y?.Value ?? 0f);
        x?.ShowRounded();
        y?.ShowRounded();
        // The text keeps one decimal per component, so (1.26, 2) is sent as "(1.3, 2.0)" although
        // the fields show two decimals.
        TestSettingEditor.UpdateValue(Id, ValueText.Write(temp));
    }

    public void RefreshValue(float vx, float vy)
    {
        x?.RefreshValue(vx);
        y?.RefreshValue(vy);
    }

    public override void RefreshFrom(object value)
    {
        if (value is Vector2 v) RefreshValue(v.X, v.Y);
    }
}
