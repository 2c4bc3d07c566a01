/*
 * Covers the settings list from loading to saving: saved values are merged with the defaults from
 * the SettingGroups asset, changes go to listeners and a global event, and the list is written to
 * Preferences. The last two tests take smaller pieces alone, the force filter of SettingEvent and
 * the percentage text. Settings is static, so the asset and any saved text must be in place before
 * a test first reads the list.
 */
using CustomSettings;
using DataManagingSystem;
using Engine.Storage;
using GlobalEventSystem;

namespace GameTests;

public class SettingsTests : GameTest
{
    public SettingsTests() => AddAsset(SettingGroups.AssetPath, new SettingGroups
    {
        defaultSettings = [new() { key = "Music", value = 1 }, new() { key = "MusicVolume", value = 0.5f }, new() { key = "AutoRespawn", value = 1 }],
    });

    private sealed class Listener : ISettingChangeListener
    {
        public List<(string, float, bool)> Calls { get; } = [];
        public void SettingChanged(string id, float value, bool force) => Calls.Add((id, value, force));
        public bool CheckNull() => false;
    }

    /// <summary>
    /// Joined in list order, so the tests compare the order of the settings as well as their
    /// values.
    /// </summary>
    private static string Keys() => string.Join(",", Settings.SettingsList.Select(s => s.key + "=" + s.value));

    /// <summary>
    /// In the second case Old is kept although it has no default, the saved 0.25 beats the default
    /// 0.5, and Music and AutoRespawn are appended in default order. Text that cannot be parsed
    /// gives the plain defaults.
    /// </summary>
    [Theory]
    [InlineData(null, "Music=1,MusicVolume=0.5,AutoRespawn=1")]
    [InlineData("{\"settingsList\":[{\"key\":\"Old\",\"value\":2},{\"key\":\"MusicVolume\",\"value\":0.25}]}", "Old=2,MusicVolume=0.25,Music=1,AutoRespawn=1")]
    [InlineData("not json", "Music=1,MusicVolume=0.5,AutoRespawn=1")]
    public void Saved_keys_come_first_then_missing_defaults(string? saved, string expected)
    {
        if (saved is not null) Preferences.SetString("SavedSettings", saved);
        Assert.Equal(expected, Keys());
    }

    [Fact]
    public void Setting_the_same_value_still_notifies_raises_and_saves()
    {
        var l = new Listener();
        Settings.RegisterListener(l);
        Settings.RegisterListener(l);
        // Each registration replays the three settings, so registering twice gives 2 x 3 = 6
        // calls.
        Assert.Equal(6, l.Calls.Count); // two replays
        object[]? raised = null;
        ges_Main.AddListener("CustomSettingsUpdate", (d, _) => raised = d);
        Settings.SetSetting("Music", 1);
        Assert.Equal(("Music", 1f, false), l.Calls[^1]);
        Assert.Equal<object>(["Music", 1f, false], raised!);
        // The whole list is saved, including keys that this call did not touch.
        Assert.Contains("\"key\":\"AutoRespawn\"", Preferences.GetString("SavedSettings"));
        Settings.SetSetting("Unknown", 3);
        // Six replays plus one call for Music make 7: the listener registered twice is notified
        // once per change, and an unknown key notifies nobody.
        Assert.Equal(7, l.Calls.Count);
    }

    [Fact]
    public void A_change_survives_a_restart()
    {
        ges_Main.AddListener("CustomSettingsUpdate", (_, _) => { });
        Settings.SetSetting("MusicVolume", 0.75f);
        // The list in memory is dropped too, so the 0.75 read below can only come from what was
        // saved.
        Settings.ResetForTests();
        Restart();
        Assert.Equal(0.75f, Settings.GetSetting("MusicVolume")!.value);
    }

    [Fact]
    public void Only_force_events_skip_the_replay_and_bool_group_reads_above_zero()
    {
        var e = new SettingEvent { id = "Music", onlyForce = true };
        var got = new List<bool>();
        var c = new Helpers.BoolEventContainer();
        c.action.AddListener(got.Add);
        e.boolEvent.events.Add(c);
        // Dropped because it is not forced. The two forced calls give false for 0 and true for
        // 0.5, as anything above zero counts as on.
        e.Invoke(1, false);
        e.Invoke(0, true);
        e.Invoke(0.5f, true);
        Assert.Equal([false, true], got);
    }

    /// <summary>
    /// 0.125 is 12.5 percent, a tie that goes to the even 12; rounding halves up would give 13.
    /// </summary>
    [Theory]
    [InlineData("0.5", "50%")]
    [InlineData("0.125", "12%")]
    public void ToPerctage_rounds_halves_to_even(string input, string expected)
    {
        var t = new Engine.Objects.GameObject("Value", true, rect: true).AddComponent<Engine.UI.Text>();
        t.Value = input;
        new SettingUIBlock().ToPerctage(t);
        Assert.Equal(expected, t.Value);
    }
}
