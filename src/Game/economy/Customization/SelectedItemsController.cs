using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Objects;

namespace Customization;

/// <summary>The part controller of one figure (interim until the appearance pipeline lands).</summary>
public class SelectedItemsController : Behaviour
{
    public List<CustomizableItem> myItems = [];

    public class SyncContainer
    {
        [JsonInclude] public string groupId = "";
        [JsonInclude] public string info = "";
    }

    public class SyncGroup
    {
        [JsonInclude] public List<SyncContainer> syncContainers = [];
    }

    public string GeneratorId => CustomizableItem.GeneratorIdOf(this);

    public virtual string Generate()
    {
        var look = new SyncGroup();
        foreach (var part in myItems)
        {
            if (!part.Exists()) continue;
            var values = part.AvailableValues;
            if (values.Count == 0) continue;
            var value = values[Random.Shared.Next(values.Count)];
            part.UpdateItem(GeneratorId, value, true);
            look.syncContainers.Add(new SyncContainer { groupId = part.groupId, info = value });
        }
        return JsonSerializer.Serialize(look);
    }

    public void GenerateFromString(string sync)
    {
        if (string.IsNullOrEmpty(sync)) return;
        GenerateFromSyncGroup(JsonSerializer.Deserialize<SyncGroup>(sync)!);
    }

    public void GenerateFromSyncGroup(SyncGroup syncGroup)
    {
        foreach (var entry in syncGroup.syncContainers)
            foreach (var part in myItems)
                if (part.Exists() && part.groupId == entry.groupId) part.UpdateItem(GeneratorId, entry.info, false);
    }
}
