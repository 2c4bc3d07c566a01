using System.Globalization;
using Engine.Assets;
using Game;

/// <summary>
/// Base of every content table. Tables are read through <see cref="GetStorage{T}"/>, cached by class;
/// a server copy registered before a table's first read is combined with the built-in table by the
/// table's own <see cref="CompareLocalAndRemoteData"/>, which the base answers with the built-in
/// table. Main thread.
/// </summary>
public class SortedScriptable : DataAsset
{
    private static readonly Dictionary<Type, StorageDataInfo> _stor = [];

    /// <summary>Given the server copy of this table, the table to use from now on; the base keeps the built-in one.</summary>
    public virtual object? CompareLocalAndRemoteData(object remote) => this;

    /// <summary>Orders the table's entries; a content-editing operation.</summary>
    public virtual void Sort() { }

    public virtual void UpdateData(object data) { }

    /// <summary>The table of class <typeparamref name="T"/>, loaded from <paramref name="path"/> on first use; null when there is none.</summary>
    public static T? GetStorage<T>(string path) where T : class
    {
        var key = typeof(T);
        for (var attempt = 0; attempt < 2; attempt++)
        {
            _stor.TryGetValue(key, out var entry);
            if (entry is null || entry.isDirty)
            {
                object? table = GameAssets.Load<T>(path);
                if (entry is { isDirty: true } && table is SortedScriptable loaded)
                    table = loaded.CompareLocalAndRemoteData(entry.data!);
                if (table is not null) _stor[key] = new StorageDataInfo { data = table, isDirty = false };
            }
            if (!_stor.TryGetValue(key, out entry)) return null;
            if (entry.data is Engine.Objects.EngineObject gone && gone.IsDestroyed)
            {
                _stor.Remove(key);
                continue;
            }
            return entry.data is T typed
                ? typed
                : throw new InvalidCastException("The table registered for " + key.Name + " is a " + entry.data?.GetType().Name + ".");
        }
        return null;
    }

    /// <summary>
    /// Registers <paramref name="data"/> for the class <paramref name="type"/>; an existing entry is
    /// replaced only when <paramref name="replaceIfExist"/>.
    /// </summary>
    public static void RegisterStorage(object data, Type type, bool isDirty, bool replaceIfExist)
    {
        if (_stor.ContainsKey(type) && !replaceIfExist) return;
        _stor[type] = new StorageDataInfo { data = data, isDirty = isDirty };
    }

    internal static void ResetForTests() => _stor.Clear();

    /// <summary>A registry entry: the table to hand out, or a server copy waiting to be combined.</summary>
    public class StorageDataInfo
    {
        public object? data;
        public bool isDirty;
    }

    /// <summary>Orders entries by sorting id, then by name in the current culture; an absent name first.</summary>
    public class ItemComparer : IComparer<ISorted>
    {
        public int Compare(ISorted? x, ISorted? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            if (x is null) return -1;
            if (y is null) return 1;
            var byId = x.SortingId().CompareTo(y.SortingId());
            return byId != 0 ? byId : string.Compare(x.Name(), y.Name(), CultureInfo.CurrentCulture, CompareOptions.None);
        }
    }
}
