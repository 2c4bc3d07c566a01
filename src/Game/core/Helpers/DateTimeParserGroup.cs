namespace Helpers;

/// <summary>A named set of date expressions, each evaluated within the set.</summary>
public class DateTimeParserGroup
{
    public Dictionary<string, DateTimeParser> parsers;

    public DateTimeParserGroup(Dictionary<string, DateTimeParser> Parsers) => parsers = Parsers;

    /// <summary>The expression with that id, evaluated within the set; an unknown id throws <see cref="KeyNotFoundException"/>.</summary>
    public DateTime Parse(string id) => parsers[id].Parse(parsers);

    /// <summary>Clears every expression of the set, in the set's order.</summary>
    public void Clear()
    {
        foreach (var parser in parsers.Values) parser.Clear();
    }
}
