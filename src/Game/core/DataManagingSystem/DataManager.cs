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

    public static void UpdateData(string id, float Data)
    {
        var told = Snapshot(id, out var count);
        for (var i = 0; i < count; i++)
            if (!told[i].IsNull) told[i].DataChanged(Data);
        Release(told, count);
    }

    public static void UpdateData(string id, string Data)
    {
        var told = Snapshot(id, out var count);
        for (var i = 0; i < count; i++)
            if (!told[i].IsNull) told[i].DataChanged(Data);
        Release(told, count);
    }

    public static void UpdateData(string id, bool Data)
    {
        var told = Snapshot(id, out var count);
        for (var i = 0; i < count; i++)
            if (!told[i].IsNull) told[i].DataChanged(Data);
        Release(told, count);
    }

    public static void UpdateData(string id, Vector3 Data)
    {
        var told = Snapshot(id, out var count);
        for (var i = 0; i < count; i++)
            if (!told[i].IsNull) told[i].DataChanged(Data);
        Release(told, count);
    }

    internal static void ResetForTests() => resieversDictionary.Clear();

    // A display may register or go away while it is told, so each delivery goes to a copy of the
    // list; the copies are pooled, as every character publishes every frame.
    private static DataChangeResiever[] Snapshot(string id, out int count)
    {
        if (!resieversDictionary.TryGetValue(id, out var list) || list.Count == 0)
        {
            count = 0;
            return [];
        }
        count = list.Count;
        var copy = System.Buffers.ArrayPool<DataChangeResiever>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    private static void Release(DataChangeResiever[] copy, int count)
    {
        if (count == 0) return;
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<DataChangeResiever>.Shared.Return(copy);
    }
}
