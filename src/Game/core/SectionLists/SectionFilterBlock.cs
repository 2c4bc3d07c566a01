using Engine.Content;
using Engine.Objects;

/// <summary>One tab of a list screen: one or more section names; its id is the names joined by ";".</summary>
public class SectionFilterBlock : Behaviour
{
    public List<string> sections = [];
    public Transform? content;
    public SceneEvent OnActive = new();
    public SceneEvent OnDeActive = new();

    public string SectionID
    {
        get => string.Join(";", sections);
        set => sections = [.. value.Split(';')];
    }

    /// <summary>Derived tabs show information of their own here; the base shows nothing.</summary>
    public virtual void UpdateFilterInfo(object? info) { }

    public void UpdateFilter(bool activate)
    {
        if (activate) OnActive.Invoke();
        else OnDeActive.Invoke();
    }

    /// <summary>"index;name": the name at that index becomes the text after ";"; an index one past the end appends it.</summary>
    public void UpdateSection(string parseData)
    {
        var cut = parseData.IndexOf(';');
        if (cut < 0 || !int.TryParse(parseData.AsSpan(0, cut), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var index))
            throw new ArgumentException("A tab update is a number and a name separated by ';': " + parseData, nameof(parseData));
        if (index == sections.Count) sections.Add("");
        if (index < 0 || index >= sections.Count)
            throw new ArgumentOutOfRangeException(nameof(parseData), "Tab " + Name + " has " + sections.Count + " section names; can't set number " + index);
        sections[index] = parseData[(cut + 1)..];
    }
}
