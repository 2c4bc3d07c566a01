using System.Numerics;

namespace DataManagingSystem;

/// <summary>
/// The binding store: values published by id reach every display registered under that id, in
/// registration order. Nothing is stored. Main thread only.
/// </summary>
public static class DataManager
{
    public static readonly Dictionary<string, List<DataChangeResiever>> resieversDictionary = new(StringComparer.Ordinal);

    public static void RegisterResiever(DataChangeResiever resiever)
    {
        foreach (var list in resieversDictionary.Values) list.RemoveAll(static r => r.IsNull);
        if (!resieversDictionary.TryGetValue(resiever.id, out var own)) resieversDictionary[resiever.id] = own = [];
        if (!own.Contains(resiever)) own.Add(resiever);
    }

    public static void RemoveResiever(DataChangeResiever resiever)
    {
        if (!resieversDictionary.TryGetValue(resiever.id, out var list)) return;
        list.Remove(resiever);
        if (list.Count == 0) resieversDictionary.Remove(resiever.id);
    }

    public static void UpdateData(string id, float Data) => Deliver(id, r => r.DataChanged(Data));
    public static void UpdateData(string id, string Data) => Deliver(id, r => r.DataChanged(Data));
    public static void UpdateData(string id, bool Data) => Deliver(id, r => r.DataChanged(Data));
    public static void UpdateData(string id, Vector3 Data) => Deliver(id, r => r.DataChanged(Data));

    internal static void ResetForTests() => resieversDictionary.Clear();

    private static void Deliver(string id, Action<DataChangeResiever> call)
    {
        if (!resieversDictionary.TryGetValue(id, out var list)) return;
        // A display may register or go away while it is told.
        foreach (var r in list.ToArray())
            if (!r.IsNull) call(r);
    }
}
