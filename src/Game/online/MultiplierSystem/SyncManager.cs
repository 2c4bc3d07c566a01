using System.Reflection;
using System.Text.Json;
using CustomDebugger;
using Engine.Objects;

namespace MultiplierSystem;

/// <summary>
/// A networked object's synchronised groups: the owner reads each group's state from a component and
/// publishes all of them as one room package; every other copy applies each group once, also a copy
/// made on a late joiner, since the package stays in the room state.
/// </summary>
public class SyncManager : Behaviour, IRoomUpdateListener
{
    public class SyncData
    {
        public List<SyncGroup> groups = [];
    }

    public class SyncGroup
    {
        [System.Text.Json.Serialization.JsonPropertyOrder(0)] public string id = "";

        /// <summary>The component that owns the two operations (content).</summary>
        [System.Text.Json.Serialization.JsonIgnore] public Component? target;

        [System.Text.Json.Serialization.JsonIgnore] public string initialize_action = "";

        [System.Text.Json.Serialization.JsonIgnore] public string sync_action = "";

        /// <summary>On the owner the last value read; on a copy the first value applied.</summary>
        [System.Text.Json.Serialization.JsonPropertyOrder(1)] public string? Data { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, MaxDepth = 8 };

    public SyncData data = new();
    public List<RoomType> roomTypes = [RoomType.race, RoomType.standardMP];

    private int appliedForView;

    private NetworkedView? View => GetComponent<NetworkedView>();

    /// <summary>The package id: the prefix and this object's view id.</summary>
    public string SMId => RoomUpdatesController.SyncPackagePrefix + (View?.View.ViewID ?? 0);

    public List<RoomType> ControlledRoomTypes() => roomTypes;

    public bool CheckNull() => !this.Exists();

    protected override void OnEnable() => Begin();

    protected override void Start() => Begin();

    private void Begin()
    {
        if (!MultiplierMainManager.IsInRoom) return;
        // A pooled object handed to another player starts over with that player's values.
        var viewId = View?.View.ViewID ?? 0;
        if (viewId != appliedForView)
        {
            foreach (var g in data.groups) g.Data = null;
            appliedForView = viewId;
        }
        if (MultiplierMainManager.IsMine(Transform)) UpdateGroup(null);
        RoomUpdatesController.RegisterListener(this);
    }

    public void UpdateAllGroups() => UpdateGroup(null);

    /// <summary>Refreshes the named group (every group when none), then publishes the package.</summary>
    public void UpdateGroup(string? id)
    {
        foreach (var g in data.groups)
        {
            if (id is not null && !string.Equals(g.id, id, StringComparison.Ordinal)) continue;
            try
            {
                g.Data = (string?)Operation(g.target, g.initialize_action, typeof(string), null).Invoke(g.target, null);
            }
            catch (Exception e)
            {
                Debugger.Error("<SyncManager.SyncData> [Update] Can't Update Group " + g.id + ": " + (e.InnerException ?? e).Message);
            }
            if (id is not null) break;
        }
        RoomUpdatesController.UpdatePackage(new RoomUpdatesController.InfoPackage { id = SMId, value = JsonSerializer.Serialize(data, Json) }, this);
    }

    public bool RoomInfoUpdated(RoomUpdatesController.Info info, bool firstInitialization)
    {
        if (MultiplierMainManager.IsMine(Transform)) return false;
        var id = SMId;
        var package = info.packages.FirstOrDefault(p => string.Equals(p.id, id, StringComparison.Ordinal));
        if (package?.value is not { } value) return false;
        SyncData? received;
        try
        {
            received = JsonSerializer.Deserialize<SyncData>(value, Json);
        }
        catch (JsonException e)
        {
            Debugger.Error("<SyncManager> [RoomInfoUpdated] " + id + " is unreadable: " + e.Message);
            return true;
        }
        if (received?.groups is not { } groups) return true;
        // Matched by position; a longer list from a peer stops at the local one's end.
        for (var i = 0; i < Math.Min(groups.Count, data.groups.Count); i++)
        {
            var local = data.groups[i];
            if (local.Data is not null || groups[i] is null) continue;
            local.Data = groups[i].Data;
            try
            {
                Operation(local.target, local.sync_action, typeof(void), typeof(string)).Invoke(local.target, [local.Data]);
            }
            catch (Exception e)
            {
                Debugger.Error("<SyncManager> [RoomInfoUpdated] Can't Apply Group " + local.id + ": " + (e.InnerException ?? e).Message);
            }
        }
        return true;
    }

    // A public method of the target's own class, by the name content gives: string M() or void M(string).
    private static MethodInfo Operation(Component? target, string name, Type result, Type? parameter)
    {
        if (target is null) throw new InvalidOperationException("the group has no target");
        var m = target.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameter is null ? Type.EmptyTypes : [parameter]);
        if (m is null || m.ReturnType != result || m.DeclaringType?.Assembly != target.GetType().Assembly)
            throw new MissingMethodException(target.GetType().Name, name);
        return m;
    }
}
