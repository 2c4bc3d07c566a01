using System.Numerics;
using Engine.UI;
using Helpers;

namespace DataManagingSystem;

/// <summary>Shows published values in a text widget through <see cref="format"/>.</summary>
public class DCRTextField : PulsingResiever
{
    public string format = "{0}";
    public Text? field;
    public bool valueMoreThanZero;

    public override void DataChanged(float SingleData)
    {
        if (SingleData < 0f && valueMoreThanZero) return;
        // Published every frame (the run's time, the speed): formatted into a buffer the label copies
        // from, so no string is made.
        Span<char> text = stackalloc char[128];
        if (field is not null && TextFormat.TryFormat(text, format, SingleData, out var written))
        {
            field.SetText(text[..written]);
            DataUpdated();
            return;
        }
        Show(SingleData);
    }

    public override void DataChanged(string StringData) => Show(StringData);

    public override void DataChanged(bool BooleanData) => Show(BooleanData ? "True" : "False");

    public override void DataChanged(Vector3 Vector3Data) => Show(TextFormat.Vector(Vector3Data));

    private void Show(object value)
    {
        if (field is not null) field.Value = TextFormat.Format(format, value);
        DataUpdated();
    }
}
