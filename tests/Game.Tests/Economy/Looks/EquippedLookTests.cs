/*
 * Checks how a figure's equipped items become a text and how another figure puts on the look from
 * that text. A controller asks its parts in list order when writing, and when reading it hands
 * each entry to the parts of the matching group; Recorder parts log what reaches them. Malformed,
 * unknown and over-long texts are fed in to pin what is ignored. A last test covers reactions to
 * equipment changes, which are raised only while their object is active.
 */
using Customization;
using Engine.Objects;
using static Customization.SelectedItemsController;

namespace GameTests.Economy.Looks;

public sealed class EquippedLookTests : LooksTest
{
    private (SelectedItemsController Controller, MaterialChangingItem Skin, ResourceGeneratingItem Hand, Recorder Left, Recorder Right) Figure(string name)
    {
        var go = new GameObject(name);
        var controller = go.AddComponent<SelectedItemsController>();
        var skin = Part<MaterialChangingItem>(go, "torso", "skin");
        skin.renderOptionId = "body";
        skin.renderers = [Renderer(go, "torso mesh", "plain")];
        var hand = Part<ResourceGeneratingItem>(go, "hand", "handsitem");
        hand.renderOptionId = "model";
        hand.content = hand.Transform;
        var left = Part<Recorder>(go, "left glove", "other");
        var right = Part<Recorder>(go, "right glove", "other");
        // List order decides the order of entries in the generated text. The two recorders share
        // the group "other", so one entry for that group is logged twice.
        controller.myItems = [skin, hand, left, right];
        return (controller, skin, hand, left, right);
    }

    [Fact]
    public void The_look_text_names_each_equipped_part_and_another_figure_wears_it()
    {
        Instant = true;
        AddMaterial("M/skin_b_0_0");
        AddTemplate("T/pistol");
        var mine = Figure("mine");
        Assert.Equal("""{"syncContainers":[]}""", mine.Controller.Generate());

        Equip("skin_b", "item_pistol", "hands_a");
        var look = mine.Controller.Generate();
        Assert.Equal("""{"syncContainers":[{"groupId":"skin","info":"skin_b"},{"groupId":"handsitem","info":"item_pistol"},{"groupId":"other","info":"hands_a"},{"groupId":"other","info":"hands_a"}]}""", look);

        var theirs = Figure("theirs");
        // Seen is shared by all recorders, so anything logged while the figures were made has to
        // go before the look is applied.
        Recorder.Seen.Clear();
        theirs.Controller.GenerateFromString(look);
        Assert.Equal("skin_b_0_0", theirs.Skin.renderers[0].SharedMaterials[0].Name);
        Assert.Single(theirs.Hand.content!.Children);
        // Each entry reaches every part of its group, in part order.
        var gen = theirs.Controller.GeneratorId;
        Assert.Equal([gen + ":hands_a", gen + ":hands_a", gen + ":hands_a", gen + ":hands_a"], Recorder.Seen);
    }

    /// <summary>
    /// Each row pairs a text with the ids expected to apply, named once although both gloves log
    /// them. The text that ends right after a complete entry still applies nothing, unlike an
    /// over-long text, which is cut and keeps its whole entries.
    /// </summary>
    public static TheoryData<string, string[]> PeerLooks => new()
    {
        // Unknown, inactive and over-long ids are ignored; the known ones apply.
        { """{"syncContainers":[{"groupId":"skin","info":"skin_nope"},{"groupId":"other","info":"hands_a"}]}""", ["hands_a"] },
        { """{"syncContainers":[{"groupId":"other","info":"skin_gone"},{"groupId":"other","info":"../../secret"},{"groupId":"other","info":"hands_a_temp"}]}""", ["hands_a_temp"] },
        { "{\"syncContainers\":[{\"groupId\":\"other\",\"info\":\"hands_a" + new string('x', 200) + "\"}]}", [] },
        // Extra fields and other value kinds are skipped.
        { """{"v":[1,{"a":2}],"syncContainers":[{"groupId":"other","n":3,"info":"hands_a"}]}""", ["hands_a"] },
        // Texts that are no look apply nothing.
        { "", [] },
        { "not json", [] },
        { """{"syncContainers":[{"groupId":"other","info":"hands_a"}""", [] },
        { "[]", [] },
    };

    [Theory]
    [MemberData(nameof(PeerLooks))]
    public void A_peers_look_applies_only_catalogue_items(string text, string[] applied)
    {
        var theirs = Figure("theirs");
        Recorder.Seen.Clear();
        theirs.Controller.GenerateFromString(text);
        // Doubles each expected id for the two gloves and drops the generator id, which is
        // everything up to the first colon in a log line.
        Assert.Equal(applied.SelectMany(a => new[] { a, a }), Recorder.Seen.Select(s => s[(s.IndexOf(':') + 1)..]));
    }

    [Fact]
    public void An_over_long_peer_look_is_cut_and_the_entries_whole_before_the_cut_apply()
    {
        var entry = """{"groupId":"other","info":"hands_a"},""";
        // An entry is 37 characters, so 500 of them with the 19 before and 2 after make 18521; the
        // next check makes sure that exceeds the limit.
        var text = """{"syncContainers":[""" + string.Concat(Enumerable.Repeat(entry, 500)) + "]}";
        Assert.True(text.Length > MaxLookLength);
        var look = ReadLook(text, "test")!;
        // The lower bound gives up 40 characters, enough for the 19-character opening, and integer
        // division drops the entry broken by the cut.
        Assert.InRange(look.syncContainers.Count, (MaxLookLength - 40) / entry.Length, MaxLookLength / entry.Length);
        Assert.All(look.syncContainers, c => Assert.Equal(("other", "hands_a"), (c.groupId, c.info)));

        var theirs = Figure("theirs");
        Recorder.Seen.Clear();
        theirs.Controller.GenerateFromString(text);
        // At most as many entries as a look can have, each on both glove parts.
        Assert.Equal(MaxLookEntries * 2, Recorder.Seen.Count);
    }

    [Fact]
    public void Reactions_follow_the_equipped_items_only_while_enabled()
    {
        Own("skin_a", "skin_b");
        var raised = new List<string>();
        // Kept inactive until the reactions are added and an item is selected, so that switching
        // it on is the start that onStart refers to.
        var go = new GameObject("reactions", active: false);
        var reactions = go.AddComponent<IsSelectedItem>();
        foreach (var (name, items, onStart) in new[] { ("ab", new[] { "skin_a", "skin_b" }, true), ("b", new[] { "skin_b" }, false) })
        {
            var r = new IsSelectedItem.ReactionClass { items = [.. items], onStart = onStart };
            r.Event.AddListener(() => raised.Add(name));
            reactions.Reactions.Add(r);
        }
        CustomizationMain.SelectItem("skin", "skin_b");
        go.SetActive(true);
        Host.RunFrames(1);
        // Both reactions match skin_b, but only the one with onStart set is raised on enabling.
        Assert.Equal(["ab"], raised);

        raised.Clear();
        CustomizationMain.EquipItem(TotalItemsStorage.GetItem("skin_a")!, false);
        // The unequip of skin_b leaves nothing equipped; the equip of skin_a raises the first reaction.
        Assert.Equal(["ab"], raised);

        // Off and on again: one reaction per change, and none while off.
        go.SetActive(false);
        go.SetActive(true);
        // Drops whatever enabling raised, so the next check counts the single change alone; a
        // listener left over from before the switch-off would show up as a second "ab".
        raised.Clear();
        IsSelectedItem.Changed();
        Assert.Equal(["ab"], raised);
        go.SetActive(false);
        raised.Clear();
        IsSelectedItem.Changed();
        Assert.Empty(raised);
    }
}
