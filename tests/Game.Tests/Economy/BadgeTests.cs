/*
 * Tests notification badges: chains such as "customization/skins/a" are held by a
 * Notification2dManager, saved as one preference text, and counted by badges whose key parts they
 * contain. Manager and Badge build the objects, and the chains are changed through static calls
 * that act on the current manager. A manager therefore has to exist before chains are added, and
 * ResetForTests must run before another one takes its place.
 */
using Engine.Objects;
using Engine.Storage;
using Notification2d;

namespace GameTests.Economy;

public class BadgeTests : GameTest
{
    private static Notification2dManager Manager(bool active = true)
    {
        var go = new GameObject("badges");
        // The object stays inactive until the active field is set, so the component does not wake
        // with the default value.
        go.SetActive(false);
        var m = go.AddComponent<Notification2dManager>();
        m.active = active;
        go.SetActive(true);
        return m;
    }

    private NotificationChainElement Badge(string key)
    {
        var go = new GameObject("badge " + key);
        var body = new GameObject("body");
        body.Transform.SetParent(go.Transform, false);
        var e = go.AddComponent<NotificationChainElement>();
        e.key = key;
        e.body = body;
        // Key and body are assigned before this frame, in which the badge takes its count and
        // shows or hides the body.
        Host.RunFrames(1);
        return e;
    }

    /// <summary>
    /// A key matches by its parts, in any order: "skins/customization" finds the same two chains as
    /// "customization/skins". A count of 0 hides the body.
    /// </summary>
    [Theory]
    [InlineData("customization", true, 3)]
    [InlineData("customization/skins", true, 2)]
    [InlineData("skins/customization", true, 2)]
    [InlineData("customization/skins/a", true, 1)]
    [InlineData("customization/inventory/hairstyle", true, 1)]
    [InlineData("shop", false, 0)]
    public void A_badge_counts_the_chains_that_hold_every_part_of_its_key(string key, bool shown, int count)
    {
        Manager();
        foreach (var c in new[] { "customization/skins/a", "customization/skins/b", "customization/inventory/hairstyle/c" })
            Notification2dManager.AddNotificationChain(c);
        var badge = Badge(key);
        Assert.Equal(count, badge.Ammount);
        Assert.Equal(shown, badge.body!.ActiveSelf);
    }

    /// <summary>
    /// With ifIsLast set, the last part of the key must also be the last part of the chain: "a"
    /// matches "x/y/a" but not "a/x". Without it, having each part somewhere is enough, so
    /// "skins/skins" matches a chain with one "skins", while "shop/skins" fails for lack of "shop".
    /// </summary>
    [Theory]
    [InlineData("x/y/a", "a", true, true)]
    [InlineData("a", "a", true, true)]
    [InlineData("a/x", "a", true, false)]
    [InlineData("customization/skins", "customization/skins", true, true)]
    [InlineData("customization/skins/a", "customization/skins", true, false)]
    [InlineData("customization/skins/a", "customization/skins", false, true)]
    [InlineData("customization/skins/a", "skins/skins", false, true)]
    [InlineData("customization/skins/a", "shop/skins", false, false)]
    public void CheckChain_matches_parts_in_any_order_and_removal_also_needs_the_last_part(string chain, string key, bool ifIsLast, bool matches) =>
        Assert.Equal(matches, Notification2dManager.CheckChain(chain, key, ifIsLast));

    [Fact]
    public void Chains_are_stored_at_once_a_repeat_writes_nothing_and_an_emptied_list_reads_back_as_one_empty_chain()
    {
        Manager();
        Notification2dManager.DisableChain("a");
        // Removing from an empty list changes nothing, so nothing is written either.
        Assert.False(Preferences.HasKey(Notification2dManager.PrefsKey));
        Notification2dManager.AddNotificationChain("customization/skins/a");
        Notification2dManager.AddNotificationChain("x/y/a");
        Assert.Equal("customization/skins/a;x/y/a", Preferences.GetString(Notification2dManager.PrefsKey));
        // Overwrites the stored text with a marker; if adding the repeated chain saved anything,
        // the marker would be gone.
        Preferences.SetString(Notification2dManager.PrefsKey, "changed elsewhere");
        Notification2dManager.AddNotificationChain("x/y/a");
        Assert.Equal("changed elsewhere", Preferences.GetString(Notification2dManager.PrefsKey));
        // Both chains end in "a", so this one call removes both and saves the emptied list.
        Notification2dManager.DisableChain("a");
        Assert.Equal("", Preferences.GetString(Notification2dManager.PrefsKey));

        Restart();
        Notification2dManager.ResetForTests();
        var again = Manager();
        Assert.Equal([""], again.notificationChains);
        // The one chain that was read back has no "customization" part, so it does not count for
        // this badge.
        Assert.Equal(0, Badge("customization").Ammount);
    }

    [Fact]
    public void A_second_badge_with_a_live_key_stays_hidden_and_an_inactive_manager_does_nothing()
    {
        Manager();
        Notification2dManager.AddNotificationChain("customization/skins");
        Assert.Equal(1, Badge("customization").Ammount);
        // The first badge is still alive and holds the key, so the second stays hidden even though
        // a chain matches.
        var second = Badge("customization");
        Assert.False(second.body!.ActiveSelf);

        Notification2dManager.ResetForTests();
        // Clears what the first half saved; otherwise the missing key below would prove nothing
        // about the inactive manager.
        Preferences.DeleteAll();
        var off = Manager(active: false);
        Notification2dManager.AddNotificationChain("customization/skins");
        Assert.Empty(off.notificationChains);
        Assert.False(Preferences.HasKey(Notification2dManager.PrefsKey));
    }
}
