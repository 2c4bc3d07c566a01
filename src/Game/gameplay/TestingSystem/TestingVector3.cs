/*
 * Edits a three-component value through three child sliders, sending them as one text and
 * splitting a refreshed vector back over them.
 */
using System.Numerics;
using Engine.UI;

namespace TestingSystem;

public class TestingVector3 : TestingRow
{
    public Text? header;
    public TestingSlider? x;
    public TestingSlider? y;
    public TestingSlider? z;
    public Vector3 temp;

    public void Initialize(string id, string displayName, float vx, float vy, float vz, float min, float max)
    {
        Id = id;
        if (header is not null) header.Value = displayName;
        // The children carry the vector's id, so their changes must be bound to this row's
        // UpdateValue: a child's own would send a single number such as "1.5", which
        // ValueText.Read rejects for a Vector3.
        x?.Initialize(id, "x", vx, min, max);
        y?.Initialize(id, "y", vy, min, max);
        z?.Initialize(id, "z", vz, min, max);
    }

    /// <summary>Bound to the component sliders' change; the value passes through text with one decimal per component.</summary>
    public void UpdateValue()
    {
        // A missing slider sends 0 for its component.
        temp = new Vector3(x?.Value ?? 0f, y?.Value ?? 0f, z?.Value ?? 0f);
        x?.ShowRounded();
        y?.ShowRounded();
        z?.ShowRounded();
        TestSettingEditor.UpdateValue(Id, ValueText.Write(temp));
    }

    public void RefreshValue(float vx, float vy, float vz)
    {
        x?.RefreshValue(vx);
        y?.RefreshValue(vy);
        z?.RefreshValue(vz);
    }

    public override void RefreshFrom(object value)
    {
        if (value is Vector3 v) RefreshValue(v.X, v.Y, v.Z);
    }
}
