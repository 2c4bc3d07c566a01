namespace Customization;

/// <summary>
/// The appearance table: per generator and group, the item that group is to show, so an item can
/// dictate what other parts of the same figure show. As a part it writes its own group's entry.
/// The table lives as long as the process. Main thread.
/// </summary>
public class CustomItemStorage : CustomContainer
{
    private static Dictionary<string, Dictionary<string, UpdateInfo>>? storage;

    /// <summary>Raised with the item id each time this part writes its entry.</summary>
    public SEvent UpdateAction = new();

    public static Dictionary<string, Dictionary<string, UpdateInfo>> storageInfos => storage ??= new(StringComparer.Ordinal);

    /// <summary>Sets (replaces) the entry of <paramref name="groupId"/> for <paramref name="generatorId"/>.</summary>
    public static void UpdateData(string generatorId, string groupId, string info, bool isInicializator)
    {
        if (!storageInfos.TryGetValue(generatorId, out var groups)) storageInfos[generatorId] = groups = new(StringComparer.Ordinal);
        groups[groupId] = new UpdateInfo { info = info, isInicializator = isInicializator };
    }

    /// <summary>The entry, or null when the generator or the group has none.</summary>
    public static UpdateInfo? GetValue(string generatorId, string groupId) =>
        storageInfos.TryGetValue(generatorId, out var groups) && groups.TryGetValue(groupId, out var entry) ? entry : null;

    public override Types UpdateItem(string generatorId, string info, bool isInicializator)
    {
        UpdateData(generatorId, groupId, info, isInicializator);
        UpdateAction.Invoke(info);
        return Types.Others;
    }

    internal static void ResetForTests() => storage = null;

    public class UpdateInfo
    {
        public string info = "";
        public bool isInicializator;
    }
}
