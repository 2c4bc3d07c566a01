using Engine.Content;

namespace Utility;

/// <summary>Deep copies of table records, so callers can change a record without touching the table.</summary>
public static class Cloner
{
    /// <summary>A copy sharing no object with <paramref name="item"/>.</summary>
    public static T Clone<T>(T item) => ContentCopy.Deep(item);
}
