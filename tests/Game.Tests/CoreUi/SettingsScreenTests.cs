/*
 * Drives the settings panel in the Menu scene with simulated clicks and checks that controls,
 * stored settings, listeners and event bus agree. OpenPanel brings the panel up and waits for it
 * to settle; Block and Part then find the controls by setting key. The second test goes on through
 * a restart to show that the changed values come back from the preferences.
 */
using CustomSettings;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using GlobalEventSystem;

namespace GameTests.CoreUi;

public sealed class SettingsScreenTests : ContentSceneTest
{
    private sealed class Listener : ISettingChangeListener
    {
        public readonly List<(string Key, float Value, bool Force)> Changes = [];
        /// <summary>
        /// Keeps forced changes only, so unforced notifications do not disturb the exact list
        /// compared later.
        /// </summary>
        public void SettingChanged(string id, float value, bool force) { if (force) Changes.Add((id, value, force)); }
        public bool CheckNull() => false;
    }

    /// <summary>
    /// Single throws when a key has no block or more than one, so a duplicated block fails the test
    /// too.
    /// </summary>
    private static SettingUIBlock Block(string key) =>
        Finder.All<SettingUIBlock>(includeInactive: true).Single(b => b.key == key);

    private static GameObject Part(string key, string path) => Block(key).Transform.Find(path)!.GameObject;

    private GameObject OpenPanel()
    {
        var panel = Named("SettingsPanel");
        Assert.False(panel.ActiveInHierarchy);
        Click(Named("SettingsButton"));
        // Twenty frames let the opening finish; the scale check below fails if the body has not
        // reached full size.
        Host.RunFrames(20);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(System.Numerics.Vector3.One, Named("Body").Transform.LocalScale);
        return panel;
    }

    [Fact]
    public void The_menu_opens_the_panel_showing_the_saved_values_and_done_closes_it()
    {
        Load("Menu");
        var panel = OpenPanel();
        Assert.True(Block("Music").GameObject.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(0.75f, Block("SoundsVolume").GameObject.GetComponentInChildren<Slider>()!.Value);
        Assert.Equal("75%", Part("SoundsVolume", "Value").GetComponent<Text>()!.Value);
        Click(Named("Done"));
        Host.RunFrames(20);
        Assert.False(panel.ActiveInHierarchy);
    }

    [Fact]
    public void Changes_made_on_the_panel_notify_listeners_and_survive_a_restart()
    {
        Load("Menu");
        var listener = new Listener();
        Settings.RegisterListener(listener);
        var bus = new List<object[]>();
        // Counts events on the global bus, separately from the direct listener; two changes must
        // give two.
        ges_Main.AddListener(Settings.UpdateEvent, (d, _) => bus.Add(d));
        OpenPanel();

        var music = Block("Music").GameObject;
        Click(music);
        var volume = Block("SoundsVolume").GameObject.GetComponentInChildren<Slider>()!;
        // A quarter of the way across should give about 0.25. The exact result is read back from
        // Settings and used for the later comparisons.
        Click(volume.GameObject, across: 0.25f);

        var volumeValue = Settings.GetSetting("SoundsVolume")!.value;
        Assert.InRange(volumeValue, 0.2f, 0.3f);
        // Order matters: the music change comes first, and each change is reported once.
        Assert.Equal([("Music", 0f, true), ("SoundsVolume", volumeValue, true)], listener.Changes);
        Assert.Equal(2, bus.Count);
        Assert.False(music.GetComponent<Toggle>()!.IsOn);
        Assert.True(Part("Music", "Switch/Off").ActiveSelf);
        Assert.False(Part("Music", "Switch/On").ActiveSelf);

        // A restart: the preferences come back from disk and the settings are read afresh.
        Settings.ResetForTests();
        // Settings is reset before the restart, so the values below cannot come from what it held
        // in memory.
        Restart();
        Load("Menu");
        OpenPanel();
        Assert.False(Block("Music").GameObject.GetComponent<Toggle>()!.IsOn);
        Assert.True(Part("Music", "Switch/Off").ActiveSelf);
        Assert.Equal(volumeValue, Block("SoundsVolume").GameObject.GetComponentInChildren<Slider>()!.Value);
        // The label shows whole percent: a value of 0.25 reads "25%".
        Assert.Equal(Math.Round(volumeValue * 100) + "%", Part("SoundsVolume", "Value").GetComponent<Text>()!.Value);
        // A setting the test never touched keeps its value of 1 across the restart.
        Assert.Equal(1f, Settings.GetSetting("Sounds")!.value);
    }
}
