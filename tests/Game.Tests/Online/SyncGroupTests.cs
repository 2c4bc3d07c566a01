/*
 * Checks how SyncManager turns an object's groups into a room package on the owner's side and
 * applies such a package on a copy. The owner calls each group's initialize_action and publishes
 * the results under "SyncManager_" plus the view ID; a copy passes the received values to
 * sync_action. The copy tests call RoomInfoUpdated directly on a hand-made state, while the owner
 * test needs a real room and controller to publish into.
 */
using Engine.Objects;
using MultiplierSystem;
using static MultiplierSystem.RoomUpdatesController;

namespace GameTests.Online;

/// <summary>Synchronised groups: the owner publishes, a copy applies each group once, also when it comes late.</summary>
public sealed class SyncGroupTests : OnlineTest
{
    /// <summary>A component with a read and an apply operation, as content binds them.</summary>
    public sealed class Look : Behaviour
    {
        public string current = "red";
        /// <summary>
        /// Both groups of an object target the same Look, so this one list shows the values of both
        /// in the order they were applied.
        /// </summary>
        public readonly List<string?> applied = [];

        public string Generate() => current;

        public void GenerateFromString(string value) => applied.Add(value);

        /// <summary>
        /// Stands in for a read operation that fails; its message must reach the log line of the
        /// group.
        /// </summary>
        public string Broken() => throw new InvalidOperationException("no look");
    }

    private static (SyncManager Sync, Look Look) Object(int viewId, string read = "Generate")
    {
        // Stays inactive until the view ID and the groups are set, since the SyncManager starts
        // working with them on activation.
        var go = new GameObject("figure", active: false);
        go.AddComponent<NetworkedView>().View.ViewID = viewId;
        var look = go.AddComponent<Look>();
        var sync = go.AddComponent<SyncManager>();
        sync.data.groups.Add(new SyncManager.SyncGroup { id = "look", target = look, initialize_action = read, sync_action = "GenerateFromString" });
        sync.data.groups.Add(new SyncManager.SyncGroup { id = "rank", target = look, initialize_action = "Generate", sync_action = "GenerateFromString" });
        go.SetActive(true);
        return (sync, look);
    }

    /// <summary>
    /// Values go in without ids, so they meet the local groups by position: the first belongs to
    /// "look", the second to "rank".
    /// </summary>
    private static Info State(string id, params string?[] values) => new()
    {
        packages = [new InfoPackage { id = id, value = Write(new SyncManager.SyncData { groups = [.. values.Select(v => new SyncManager.SyncGroup { Data = v })] }) }],
    };

    /// <summary>
    /// The result tells whether the state held this object's package: true for SyncManager_2001
    /// even when its later values are ignored, false for another view's id.
    /// </summary>
    [Fact]
    public void A_copy_applies_each_group_once_with_the_first_value_and_ignores_later_ones()
    {
        var (sync, look) = Object(2001);
        Assert.True(sync.RoomInfoUpdated(State("SyncManager_2001", "blue", "5"), true));
        Assert.True(sync.RoomInfoUpdated(State("SyncManager_2001", "green", "6"), false));
        Assert.Equal(["blue", "5"], look.applied);
        Assert.False(sync.RoomInfoUpdated(State("SyncManager_9001", "x"), false));
    }

    /// <summary>
    /// Four values meet two groups: "a" and "b" are applied, while "c" and "d" have no counterpart
    /// and must not cause an exception, which would escape to the caller.
    /// </summary>
    [Fact]
    public void A_longer_list_from_a_peer_stops_at_the_local_groups_and_the_other_listeners_still_hear()
    {
        var (sync, look) = Object(2001);
        Assert.True(sync.RoomInfoUpdated(State("SyncManager_2001", "a", "b", "c", "d"), true));
        Assert.Equal(["a", "b"], look.applied);
    }

    [Fact]
    public void The_owner_publishes_its_groups_and_never_applies_even_its_own_package()
    {
        JoinLobby();
        MultiplierMainManager.currentMode = RoomType.standardMP;
        Assert.True(Game.CreateRoom("room_1", MultiplierMainManager.CreateOptions("Outpost")));
        Host.RunFrames(5);
        var controller = new GameObject("room", active: false);
        controller.AddComponent<NetworkedView>().sceneViewId = 1;
        controller.AddComponent<RoomUpdatesController>();
        controller.SetActive(true);
        Host.RunFrames(1);

        var go = new GameObject("mine", active: false);
        var view = go.AddComponent<NetworkedView>();
        var look = go.AddComponent<Look>();
        var sync = go.AddComponent<SyncManager>();
        // The failing group comes first, so a value for "rank" proves that one failure does not
        // stop the groups after it.
        sync.data.groups.Add(new SyncManager.SyncGroup { id = "look", target = look, initialize_action = "Broken", sync_action = "GenerateFromString" });
        sync.data.groups.Add(new SyncManager.SyncGroup { id = "rank", target = look, initialize_action = "Generate", sync_action = "GenerateFromString" });
        // A scene object: the master controls it.
        view.sceneViewId = 7;
        go.SetActive(true);
        Host.RunFrames(1);

        var package = Data!.packages.Single(p => p.id == "SyncManager_7");
        // The failed read is published as null and keeps its slot, which matters because copies
        // match by position. The target and action names stay out of the JSON.
        Assert.Equal("{\"groups\":[{\"id\":\"look\",\"Data\":null},{\"id\":\"rank\",\"Data\":\"red\"}]}", package.value);
        Assert.Contains(AllLogged(), l => l.Contains("<SyncManager.SyncData> [Update] Can't Update Group look: no look", StringComparison.Ordinal));
        Assert.Empty(look.applied);
    }
}
