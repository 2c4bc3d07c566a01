/*
 * Runs the Boot scene frame by frame and checks what the player sees against the state behind it:
 * loader progress, the offline badge, the log upload notice and the cleared preferences. Each test
 * loads the scene through ContentSceneTest, then changes static state or listens to events and
 * lets frames pass before it looks. Anything that must influence the boot, such as the backend or
 * stored preferences, is set before Load, because Load already runs a frame.
 */
using CustomSettings;
using DataManagingSystem;
using Engine.Objects;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Helpers;
using Utility.SceneManagment;

namespace GameTests.CoreUi;

public sealed class BootScreenTests : ContentSceneTest
{
    [Fact]
    public void The_progress_bar_and_text_follow_the_loader_every_frame()
    {
        Load("Boot");
        var loader = Finder.First<SceneLoader>()!;
        var fill = Finder.First<DCRSpriteFill>()!.fill!;
        var status = Finder.First<DCRTextField>()!.field!;
        // Both stay null until the loader first raises its events; frames before that have nothing
        // to compare.
        float? total = null;
        string? text = null;
        loader.onTotalProgressUpdate.AddListener(v => total = v);
        loader.onTotalProgressUpdateString.AddListener(v => text = v);
        var seen = new HashSet<float>();
        // Stops when the loader leaves Boot, since the objects found above belong to that scene,
        // or after 120 frames.
        for (var frame = 0; frame < 120 && SceneManager.ActiveScene.Name == "Boot"; frame++)
        {
            Host.RunFrames(1);
            // The frame just run may have switched scenes, so the fill is checked again before it
            // is read.
            if (total is null || !fill.Exists()) continue;
            Assert.Equal(Math.Clamp(total.Value, 0f, 1f), fill.FillAmount, 5);
            Assert.Equal(text, status.Value);
            Assert.StartsWith(loader.currentStepName + ": ", text);
            Assert.EndsWith("%", text);
            seen.Add(total.Value);
        }
        // Without this the test would pass even if no frame had reached the comparisons.
        Assert.NotEmpty(seen);
    }

    [Fact]
    public void The_offline_badge_follows_the_connection_problems_flag()
    {
        Load("Boot");
        var badge = Named("OfflineBadge");
        Host.RunFrames(1);
        // The test has no backend, so the boot itself has already raised the flag.
        StatesBasedActionController.ConnectionProblems = false;
        // The badge is read only after a frame has run, which gives it the chance to pick up the
        // changed flag.
        Host.RunFrames(1);
        Assert.False(badge.ActiveSelf);
        StatesBasedActionController.ConnectionProblems = true;
        Host.RunFrames(1);
        Assert.True(badge.ActiveSelf);
        StatesBasedActionController.ConnectionProblems = false;
        Host.RunFrames(1);
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void Regression_a_boot_without_a_backend_sets_connection_problems_and_shows_the_offline_badge()
    {
        HttpNetworking.hnet_Main.UseBackend(null);
        Load("Boot");
        var badge = Named("OfflineBadge");
        // The wait ends as soon as the flag is up; the extra frame after it lets the badge follow.
        Assert.True(Host.RunUntil(() => StatesBasedActionController.ConnectionProblems, 10));
        Host.RunFrames(1);
        Assert.True(badge.ActiveSelf);
        Assert.False(Finder.First<SceneLoader>()!.ConnectionReached);
    }

    [Fact]
    public void The_log_upload_gesture_fades_its_notice_in_and_out()
    {
        Load("Boot");
        var notice = Finder.First<CustomDebugger.Controller>()!.SmallMessageCanvas!;
        Assert.Equal(0f, notice.Alpha);
        // Replaces the static gesture check, so the chord counts as held until the notice is fully
        // opaque and as released from then on.
        CustomDebugger.Controller.ChordHeld = () => true;
        Assert.True(Host.RunUntil(() => notice.Alpha >= 1f, 400));
        CustomDebugger.Controller.ChordHeld = () => false;
        Assert.True(Host.RunUntil(() => notice.Alpha <= 0f, 400));
        Assert.Contains("<CustomDebugger.Controller> [Update] Logcat Capturing and Sending.", AllLogged());
    }

    [Fact]
    public void Preferences_are_cleared_before_the_settings_are_first_read()
    {
        // An install from before the clearing version, with music switched off.
        Preferences.SetString("prev_version", "12");
        // Music is stored as 0. Reading 1 afterwards, with the key gone, shows that the clearing
        // came before the settings were read.
        Preferences.SetString(Settings.PrefsKey, "{\"settingsList\":[{\"key\":\"Music\",\"value\":0}]}");
        Load("Boot");
        Host.RunFrames(1);
        Assert.Equal(1f, Settings.GetSetting("Music")!.value);
        Assert.False(Preferences.HasKey(Settings.PrefsKey));
    }
}
