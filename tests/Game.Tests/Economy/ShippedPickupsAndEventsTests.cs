/*
 * Checks the shipped events and pickups against a fixed clock and the scene files. Events and loot
 * kinds are read through the game's own classes, while pickup ids are taken straight from the
 * scene JSON without loading a scene. The constructor sets up the resource loader and the clock
 * component before either test runs.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Game;
using Helpers;
using InGameEventsSystem;
using LootSystem;

namespace GameTests.Economy;

/// <summary>The shipped events and pickups hold together with the shipped catalogue.</summary>
public class ShippedPickupsAndEventsTests : GameTest
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "resources");

    public ShippedPickupsAndEventsTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Root;
        GameAssets.Loader = (path, type) => Resources.Load(path, type);
        new GameObject("clock").AddComponent<ServerTimePinger>();
    }

    [Fact]
    public void The_shipped_events_apply_and_one_runs_now_while_the_other_is_to_come()
    {
        // The device clock is fixed so that the result does not depend on the day the test runs.
        // The instant must fall inside the first event and before the second; if the shipped dates
        // move, this has to move too.
        ServerTimePinger.DeviceUtcNow = static () => new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
        var events = InGameEventsStorage.Events;
        Assert.Equal(2, events.Count);
        // Problem returns null for an event that passes its checks.
        Assert.All(events, e => Assert.Null(e.Problem()));
        Assert.Equal([EventState.Available, EventState.NonAvailable], events.Select(e => e.State));
        Assert.All(events, e => Assert.NotEmpty(e.checkingItems));
        var coming = events[1];
        Assert.True(coming.BeginDate > ServerTimePinger.DeviceUtcNow(), "the second event has begun");
    }

    [Fact]
    public void The_shipped_loot_kinds_pass_their_checks_and_pickups_have_game_unique_ids()
    {
        // The kinds are filled by Init, so it has to run before they are read. Their order matters
        // too, as index 2 below is energy_box.
        ls_Main.Init();
        Assert.Equal(["coin", "chest", "energy_box"], ls_Main.Kinds.Select(k => k.id));
        Assert.Equal(ls_Main.ObjectCollectType.Timer, ls_Main.Kinds[2].CollectType);

        var ids = new List<(string Scene, int Id)>();
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "scenes"), "*.scene.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (!o.TryGetProperty("prefab", out var prefab) || !prefab.GetString()!.StartsWith("prefabs/Loot/", StringComparison.Ordinal)) continue;
                // A pickup without overrides sets no id of its own in the scene and adds nothing
                // to the list.
                if (!o.TryGetProperty("overrides", out var overrides)) continue;
                foreach (var ov in overrides.EnumerateArray())
                    if (ov.GetProperty("type").GetString() == "LootSystem.ls_Controller")
                        ids.Add((Path.GetFileName(file), ov.GetProperty("fields").GetProperty("id").GetInt32()));
            }
        }
        // Guards the checks below, which would also pass on an empty list if the prefab path or
        // type name changed.
        Assert.True(ids.Select(i => i.Scene).Distinct().Count() >= 3, "pickups are on fewer than three maps");
        // Ids must differ across the whole game, not just within one map: the same id in two
        // scenes fails.
        Assert.Equal(ids.Count, ids.Select(i => i.Id).Distinct().Count());
        Assert.DoesNotContain(ids, i => i.Id < 0);
    }
}
