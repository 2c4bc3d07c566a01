/*
 * Drives the inventory calls of CustomizationMain through short step scripts and compares the
 * saved state as one text. Run turns each step into an inventory or clock action, and Records()
 * gives the records as id=count;end[tags], separated by spaces. Server time is set to Start first,
 * because rental ends are reckoned from it. Later moves the clock, but a rental is taken away when
 * UpdateTemporaryItems runs, which is the expire step.
 */
using System.Globalization;
using Customization;
using Notification2d;
using Utility;
using static Customization.CustomizationMain;

namespace GameTests.Economy;

public class OwnedItemsTests : EconomyTest
{
    /// <summary>
    /// Steps, one per ";": add ID N [SECTION], batch ID:N:SECTION,..., rent ID N HOURS, remove ID [N],
    /// select ID, equip ID, sell ID, later SECONDS, expire.
    /// </summary>
    private void Run(string steps)
    {
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Single spaces separate the parts, so a doubled space would shift the arguments.
            // Numbers are read with the invariant culture to give the same result on any machine.
            var p = step.Split(' ');
            switch (p[0])
            {
                case "add": AddItem(p[1], int.Parse(p[2], CultureInfo.InvariantCulture), p.Length > 3 ? p[3] : null, SavePriority.NotImportant); break;
                case "batch":
                    AddItems(p[1].Split(',').Select(e => e.Split(':')).Select(e => new ItemInfo(e[0], int.Parse(e[1], CultureInfo.InvariantCulture), e[2] == "-" ? null : e[2])).ToList(), SavePriority.NotImportant);
                    break;
                case "rent": AddItemForPeriod(p[1], int.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture), "skin", SavePriority.NotImportant); break;
                // The guarded case must come first: "remove skin_a 5" takes up to five copies,
                // while a step without a number goes on to the call without a count.
                case "remove" when p.Length > 2: RemoveItem(p[1], int.Parse(p[2], CultureInfo.InvariantCulture)); break;
                case "remove": RemoveItem(p[1]); break;
                case "select": SelectItem("", p[1]); break;
                case "equip": EquipItem(TotalItemsStorage.GetItem(p[1], true, true)!, true); break;
                case "sell": RemoveAndSelectAnother(p[1]); break;
                case "later": Later(double.Parse(p[1], CultureInfo.InvariantCulture)); break;
                case "expire": UpdateTemporaryItems(); break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// A plain add neither clamps nor drops a record: 2 - 5 is kept as -3, while removing 5 of 2
    /// deletes it. In the batch row both skin_a entries start from 1, giving 3 and then 6, and 6
    /// stays. A rental ends at exactly its length, 24 h = 86400 s, so 86000 s is too early. The
    /// last row rents for 1 h after 1800 s, so its end lies 90 minutes after Start.
    /// </summary>
    [Theory]
    // Grants and counts.
    [InlineData("add skin_a 2 skin", "skin_a=2[skin]")]
    [InlineData("add skin_a 2 skin; add skin_a 1", "skin_a=3[skin]")]
    [InlineData("add skin_a 2 skin; add skin_a -5", "skin_a=-3[skin]")]
    [InlineData("add skin_a 2 skin; remove skin_a 5", "")]
    [InlineData("add skin_a 3 skin; remove skin_a 1", "skin_a=2[skin]")]
    [InlineData("add skin_a 1 skin; remove skin_a", "")]
    // A write with a section replaces the tags, so an equipped record loses "selected"; a batch keeps it.
    [InlineData("add skin_a 1 skin; select skin_a; add skin_a 1 skin", "skin_a=2[skin]")]
    [InlineData("add skin_a 1 skin; select skin_a; batch skin_a:1:skin", "skin_a=2[skin,selected]")]
    // Duplicates in one batch both start from the saved count; the later one wins. Counts at 0 are dropped.
    [InlineData("add skin_a 1 skin; batch skin_a:2:skin,skin_a:5:skin,skin_b:1:skin", "skin_a=6[skin] skin_b=1[skin]")]
    [InlineData("add skin_a 1 skin; batch skin_a:-1:skin", "")]
    // Equipping: one per group; an unowned item is not selected; a kit equips its parts, not itself.
    [InlineData("add skin_a 1 skin; add skin_b 1 skin; equip skin_a; equip skin_b", "skin_a=1[skin] skin_b=1[skin,selected]")]
    [InlineData("select skin_a", "")]
    [InlineData("add skin_b 1 skin; add item_knife 1 handsitem; add kit_a 1 kit; equip kit_a", "skin_b=1[skin,selected] item_knife=1[handsitem,selected] kit_a=1[kit]")]
    // Rentals: one running rental is neither extended nor stacked; it ends whole once its time is up.
    [InlineData("rent skin_a 1 24; rent skin_a 1 48", "skin_a_temp=1;3/8/2026 4:05:06 PM[skin,temporary]")]
    [InlineData("rent skin_a 1 24; later 86000; expire", "skin_a_temp=1;3/8/2026 4:05:06 PM[skin,temporary]")]
    [InlineData("rent skin_a 1 24; later 86400; expire", "")]
    [InlineData("rent skin_a 1 0.5; later 1800; expire; rent skin_a 1 1", "skin_a_temp=1;3/7/2026 5:35:06 PM[skin,temporary]")]
    public void Grant_count_rent_equip_and_take_away(string steps, string records)
    {
        ServerTimeArrives(Start);
        Run(steps);
        Assert.Equal(records, Records());
    }

    [Fact]
    public void A_rental_of_several_copies_ends_whole_instead_of_staying_temporary_without_an_end()
    {
        ServerTimeArrives(Start);
        AddItemForPeriod("skin_a", 3, 1, "skin", SavePriority.NotImportant);
        Assert.Equal(3, ItemCount("skin_a_temp"));
        // 3600 s is exactly the one hour rented, so the end counts as reached and all three copies
        // go in one pass.
        Later(3600);
        UpdateTemporaryItems();
        Assert.Null(SavingStorage.TryGetValue("skin_a_temp"));
        UpdateTemporaryItems();
        Assert.Equal("", Records());
    }

    [Fact]
    public void An_ended_equipped_rental_equips_an_owned_item_of_its_kind()
    {
        ServerTimeArrives(Start);
        // The rented copy lives under its own id, skin_b_temp. One second past its hour it is
        // removed while equipped, and skin_a takes over the selection.
        Run("add skin_a 1 skin; rent skin_b 1 1; equip skin_b_temp; later 3601; expire");
        Assert.Equal("skin_a=1[skin,selected]", Records());
    }

    [Fact]
    public void The_replacement_never_picks_a_record_at_zero_copies()
    {
        ServerTimeArrives(Start);
        // skin_b's record stays at 0 copies; it is the only other skin record, so nothing is equipped.
        Run("add skin_b 1 skin; add skin_b -1");
        // The replacement is drawn at random, so a single seed could pass by luck. Each round adds
        // skin_a afresh before selling it.
        for (var seed = 0; seed < 20; seed++)
        {
            CustomizationMain.Random = new System.Random(seed);
            Run("add skin_a 1 skin; equip skin_a; sell skin_a");
            Assert.DoesNotContain("selected", Records());
        }
    }

    [Fact]
    public void Selling_an_equipped_item_with_copies_left_may_equip_it_again()
    {
        ServerTimeArrives(Start);
        // One of the two copies is sold, and the copy left makes skin_a the only candidate for its
        // own replacement.
        Run("add skin_a 2 skin; equip skin_a; sell skin_a");
        Assert.Equal("skin_a=1[skin,selected]", Records());
    }

    /// <summary>
    /// Only skin_b is owned, and it is not equipped. An empty list passes even when equipping is
    /// asked for; otherwise one fitting id is enough, so skin_a may be missing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, true)]
    [InlineData(new[] { "skin_a", "skin_b" }, false, true)]
    [InlineData(new[] { "skin_a", "skin_b" }, true, false)]
    [InlineData(new[] { "skin_c" }, false, false)]
    public void Required_items_pass_on_one_owned_or_equipped_id(string[] required, bool onlySelected, bool passes)
    {
        ServerTimeArrives(Start);
        Run("add skin_b 1 skin");
        Assert.Equal(passes, RequiredItemsCheck([.. required], onlySelected));
    }

    [Fact]
    public void Lists_repeat_an_id_by_its_count_and_the_last_section_starts_as_knife()
    {
        ServerTimeArrives(Start);
        Run("add skin_a 3 skin; add skin_b 1 skin; add skin_b -1");
        // With true an id appears once per copy, so skin_b at 0 copies vanishes; with false each
        // record appears once, skin_b included.
        Assert.Equal(["skin_a", "skin_a", "skin_a"], GetItems("skin", true));
        Assert.Equal(["skin_a", "skin_b"], GetItems("skin", false));
        Assert.Equal("knife", LastSection);
    }

    [Fact]
    public void New_items_raise_one_badge_per_section_in_a_batch_and_equipping_clears_it()
    {
        ServerTimeArrives(Start);
        var manager = new Engine.Objects.GameObject("badges").AddComponent<Notification2dManager>();
        manager.active = true;
        // Two new skins share one chain, while a single add names the item itself, as the skin_c
        // step shows.
        Run("batch skin_a:1:skin,skin_b:1:skin,item_knife:1:handsitem");
        Assert.Equal(["customization/skins", "customization/inventory/handsitem"], manager.notificationChains);
        Run("add skin_c 1 skin");
        Assert.Contains("customization/skins/skin_c", manager.notificationChains);
        Run("equip skin_c");
        Assert.DoesNotContain("customization/skins/skin_c", manager.notificationChains);
    }
}
