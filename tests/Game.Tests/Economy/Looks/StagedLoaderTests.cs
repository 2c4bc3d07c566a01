/*
 * Tests how CustomStorageLoader applies stored items to its parts: one loader holds the turn at a
 * time, and after a visible change it waits a frame. Probe parts record the frame and order of
 * their updates in applied, and the answer they return decides whether the loader waits. Helpers
 * fill CustomItemStorage first and leave the start to the test, which calls Initialize and runs
 * frames. The last two tests use real parts instead, to cover a pooled model and switching
 * weapons.
 */
using Customization;
using Engine.Objects;
using Engine.Runtime;
using ResourcesPreloader;
using static Customization.CustomStorageLoader;

namespace GameTests.Economy.Looks;

public sealed class StagedLoaderTests : LooksTest
{
    /// <summary>Applications by every probe: frame, loader name, part name, item.</summary>
    private readonly List<(int Frame, string Loader, string Part, string Info)> applied = [];

    /// <summary>
    /// Part with a scripted answer; it reports its own name and the item to seen before returning.
    /// </summary>
    private sealed class Probe : CustomizableItem
    {
        public Types answer = Types.Material;
        public Action<string, string>? seen;

        public override Types UpdateItem(string generatorId, string info, bool isInicializator)
        {
            seen?.Invoke(Name, info);
            return answer;
        }
    }

    /// <summary>
    /// Builds a loader with one probe per answer. Part i sits in group "g" + i and is given the
    /// item name + "-item" + i, so Loader("a", "ga", M, M) stores a-item0 under g0 and a-item1
    /// under g1.
    /// </summary>
    private CustomStorageLoader Loader(string name, string generator, params CustomizableItem.Types[] answers)
    {
        var go = new GameObject(name);
        var loader = go.AddComponent<CustomStorageLoader>();
        for (var i = 0; i < answers.Length; i++)
        {
            var p = Part<Probe>(go, name + ".p" + i, "g" + i);
            p.answer = answers[i];
            p.seen = (part, info) => applied.Add((Time.FrameCount, name, part, info));
            loader.myItems.Add(p);
            CustomItemStorage.UpdateData(generator, "g" + i, name + "-item" + i, true);
        }
        // Only the generator is set here; the test starts the pass itself, so it can choose the
        // order of competing loaders.
        loader.genID = generator;
        return loader;
    }

    private const CustomizableItem.Types M = CustomizableItem.Types.Material;
    private const CustomizableItem.Types O = CustomizableItem.Types.Others;

    [Fact]
    public void The_table_keeps_generators_apart_and_a_second_write_replaces_the_first()
    {
        CustomItemStorage.UpdateData("1", "skin", "skin_a", true);
        CustomItemStorage.UpdateData("2", "skin", "skin_b", false);
        CustomItemStorage.UpdateData("1", "skin", "skin_c", false);
        // The second write replaces the flag as well as the item, while generator 2 keeps its own
        // value for the same section.
        Assert.Equal(("skin_c", false), (CustomItemStorage.GetValue("1", "skin")!.info, CustomItemStorage.GetValue("1", "skin")!.isInicializator));
        Assert.Equal("skin_b", CustomItemStorage.GetValue("2", "skin")!.info);
        Assert.Null(CustomItemStorage.GetValue("3", "skin"));
        Assert.Null(CustomItemStorage.GetValue("1", "hairstyle"));
    }

    [Fact]
    public void One_loader_at_a_time_and_one_visible_change_a_frame()
    {
        // The first answer is Others and the rest Material, so the pass contains both a step that
        // doesn't wait and steps that do.
        var a = Loader("a", "ga", O, M, M);
        var b = Loader("b", "gb", M, M);
        a.Initialize(false);
        b.Initialize(false);
        Host.RunFrames(10);

        Assert.Equal(["a.p0", "a.p1", "a.p2", "b.p0", "b.p1"], applied.Select(x => x.Part));
        // An Others answer goes straight on; Material waits a frame; the waiter takes the turn at its next test.
        Assert.Equal(applied[0].Frame, applied[1].Frame);
        Assert.Equal(applied[1].Frame + 1, applied[2].Frame);
        Assert.True(applied[3].Frame > applied[2].Frame);
        // a.p0 is left out because it shares its frame with a.p1; among the Material answers no
        // two may fall in one frame, across both loaders.
        Assert.True(applied.Where(x => x.Part != "a.p0").GroupBy(x => x.Frame).All(g => g.Count() == 1));
        Assert.Equal((InitStates.Ended, InitStates.Ended), (a.InitState, b.InitState));
        // The shared flag must be clear once both passes end.
        Assert.False(InitializeIsDirty);
    }

    [Fact]
    public void An_ended_pass_runs_again_only_when_forced_and_a_running_one_ignores_a_repeat()
    {
        var a = Loader("a", "ga", M, M);
        Assert.Equal(InitStates.Wait, a.InitState);
        a.Initialize(false);
        Assert.Equal(InitStates.Started, a.InitState);
        // Even a forced call is ignored while a pass is running: the count stays at 2, one per
        // part, where a restart or a queued second pass would raise it.
        a.Initialize(true);
        Host.RunFrames(4);
        Assert.Equal(2, applied.Count);
        Assert.Equal(InitStates.Ended, a.InitState);

        // Without force an ended loader does nothing; the forced call below applies both parts
        // again, taking the count from 2 to 4.
        a.Initialize(false);
        Host.RunFrames(4);
        Assert.Equal(2, applied.Count);
        a.Initialize(true);
        Host.RunFrames(4);
        Assert.Equal(4, applied.Count);
    }

    [Fact]
    public void A_loader_disabled_mid_pass_no_longer_stalls_every_other_loader()
    {
        var a = Loader("a", "ga", M, M, M);
        var b = Loader("b", "gb", M);
        a.Initialize(false);
        b.Initialize(false);
        // One frame is too short for three Material parts, so the loader is switched off with work
        // left and b still waiting for the turn.
        Host.RunFrames(1);
        a.GameObject.SetActive(false);
        Assert.Equal(InitStates.Disabled, a.InitState);
        Host.RunFrames(4);
        Assert.Contains(applied, x => x.Part == "b.p0");
        Assert.Equal(InitStates.Ended, b.InitState);

        // Enabled again, it starts over from its first part.
        applied.Clear();
        a.GameObject.SetActive(true);
        Host.RunFrames(5);
        Assert.Equal(["a.p0", "a.p1", "a.p2"], applied.Select(x => x.Part));
        Assert.Equal(InitStates.Ended, a.InitState);
    }

    [Fact]
    public void A_holder_destroyed_mid_pass_frees_the_turn()
    {
        var a = Loader("a", "ga", M, M, M);
        var b = Loader("b", "gb", M);
        a.Initialize(false);
        b.Initialize(false);
        // Destroyed before any frame has run, while it holds the turn that b is waiting for.
        EngineObject.Destroy(a.GameObject);
        Host.RunFrames(4);
        Assert.Contains(applied, x => x.Part == "b.p0");
        Assert.Equal(InitStates.Ended, b.InitState);
    }

    [Fact]
    public void Parts_without_an_entry_or_missing_are_skipped_and_a_throwing_part_is_logged()
    {
        var a = Loader("a", "ga", M, M);
        // The null takes index 0, which is the index the expected log line names; the probes move
        // to 1 and 2.
        a.myItems.Insert(0, null!);
        // Takes away the stored item of the first probe, leaving a.p1 as the only part with
        // something to apply.
        CustomItemStorage.storageInfos["ga"].Remove("g0");
        a.Initialize(false);
        Host.RunFrames(3);
        Assert.Equal(["a.p1"], applied.Select(x => x.Part));
        Assert.Contains(Logged(Engine.Diagnostics.LogLevel.Error), l => l == "<CustomStorageLoader> [InitializeDelayed] myItems element 0 is null");
        Assert.Equal(InitStates.Ended, a.InitState);
    }

    [Fact]
    public void A_pooled_model_whose_loader_ended_for_one_figure_dresses_the_next_figure_too()
    {
        Instant = true;
        var shown = new List<string>();
        var template = AddTemplate("T/outfit", t =>
        {
            // The template carries its own storage and loader, so the model dresses its badge by
            // itself from the item it was generated for.
            t.AddComponent<CustomItemStorage>().groupId = "outerwear";
            var loader = t.AddComponent<CustomStorageLoader>();
            var badge = Part<CurrentItemDisplay>(t, "badge", "badge");
            loader.myItems = [badge];
        });
        // Registers an empty pool for this template, which lets the second update take back the
        // instance made by the first.
        rp_Main.ObjectsPulling[template] = [];
        var figure = new GameObject("figure");
        var outfit = Part<ResourceGeneratingItem>(figure, "outfit", "outerwear");
        outfit.renderOptionId = "outfit";
        outfit.content = outfit.Transform;

        outfit.UpdateItem("1", "outfit_a", true);
        Host.RunFrames(2);
        var first = Assert.Single(outfit.content.Children).GameObject;
        // Added after the first dressing, so shown records only what the reused model is given for
        // the second figure.
        first.GetComponentInChildren<CurrentItemDisplay>()!.onInitialized.AddListener(shown.Add);
        // Handed back to its pool: off and out of the figure.
        first.Transform.SetParent(null, true);
        first.SetActive(false);

        outfit.UpdateItem("2", "outfit_b", true);
        Host.RunFrames(2);
        // Same instance, new badge: outfit_b shares the template with outfit_a, so a loader that
        // stayed ended would leave badge_a in place.
        Assert.Same(first, Assert.Single(outfit.content.Children).GameObject);
        Assert.Equal(["badge_b"], shown);
    }

    [Fact]
    public void A_second_weapon_switch_still_dresses_the_hands_and_an_unknown_section_leaves_them_empty()
    {
        Instant = true;
        AddTemplate("T/knife");
        AddTemplate("T/pistol");
        var go = new GameObject("hands");
        var hands = go.AddComponent<CustomizationManager>();
        var block = Part<WeaponBlock>(go, "item", "handsitem");
        block.renderOptionId = "model";
        block.content = block.Transform;
        hands.myItems = [block];
        // The stored item is what the block shows; WeaponSelect receives the section, not the item
        // id.
        CustomItemStorage.UpdateData("h", "handsitem", "item_knife", true);
        hands.genID = "h";

        hands.WeaponSelect("handsitem");
        Host.RunFrames(2);
        Assert.Equal("knife", Model());

        // Only the stored item changes between the two calls. The section is the same, so the
        // second call must not be treated as already done.
        CustomItemStorage.UpdateData("h", "handsitem", "item_pistol", true);
        hands.WeaponSelect("handsitem");
        Host.RunFrames(2);
        Assert.Equal("pistol", Model());

        // No part has the group "knife", so the block is switched off and its model goes away,
        // although item_pistol is still stored.
        hands.WeaponSelect("knife");
        Host.RunFrames(2);
        Assert.False(block.activated);
        Assert.Null(Model());
        // Not activated, the block ignores updates.
        block.UpdateItem("h", "item_knife", true);
        Assert.Null(Model());

        // Skips children already marked destroyed and strips the clone suffix. SingleOrDefault
        // gives null for an empty hand and throws if two live models are left, so it also checks
        // that the old weapon is gone.
        string? Model() => block.content!.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.Name.Replace("(Clone)", "").Trim()).SingleOrDefault();
    }
}
