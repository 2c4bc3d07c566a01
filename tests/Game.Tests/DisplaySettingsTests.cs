/*
 * Covers two things: display settings reaching the window, and the text formats used for run times
 * and HUD values. The constructor adds the default settings, connects a simulated keyboard and
 * creates the MainVornManager that carries settings over to Application, then runs a frame so it
 * is working before a test starts. The formatting tests call TextFormat directly and don't depend
 * on that setup.
 */
using CustomSettings;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Platform;
using Engine.UI;
using Helpers;

namespace GameTests;

/// <summary>The window's settings that the application manager follows, and the clock form of run times.</summary>
public sealed class DisplaySettingsTests : GameTest
{
    private readonly SimulatedInput sim = new();

    public DisplaySettingsTests()
    {
        // The defaults are added before the manager exists, so its first frame already finds them:
        // windowed, no VSync, a cap of 60.
        AddAsset(SettingGroups.AssetPath, new SettingGroups
        {
            defaultSettings = [new() { key = "Fullscreen", value = 0 }, new() { key = "VSync", value = 0 }, new() { key = "FrameCap", value = 60 }],
        });
        Input.UseBackend(sim);
        new GameObject("app").AddComponent<MainVornManager>();
        Host.RunFrames(1);
    }

    [Theory]
    [InlineData("Fullscreen", 1f)]
    [InlineData("VSync", 1f)]
    [InlineData("FrameCap", 144f)]
    [InlineData("FrameCap", 0f)]
    public void Each_display_setting_reaches_the_window(string key, float value)
    {
        Settings.SetSetting(key, value);
        switch (key)
        {
            case "Fullscreen": Assert.True(Application.FullScreen); break;
            case "VSync": Assert.True(Application.VSync); break;
            // A cap of 144 is passed on as it is; 0 means no cap and becomes -1.
            default: Assert.Equal(value >= 1 ? (int)value : -1, Application.TargetFrameRate); break;
        }
    }

    [Theory]
    [InlineData(new[] { Key.F11 })]
    [InlineData(new[] { Key.LeftAlt, Key.Enter })]
    public void F11_and_alt_enter_switch_full_screen_through_the_saved_setting(Key[] keys)
    {
        Assert.False(Application.FullScreen);
        // All keys go down before the frame runs, so Alt and Enter are seen held together. Another
        // frame follows the release, and full screen must still be on: one press switches once.
        foreach (var k in keys) sim.Press(k);
        Host.RunFrames(1);
        foreach (var k in keys) sim.Release(k);
        Host.RunFrames(1);
        Assert.True(Application.FullScreen);
        Assert.Equal(1f, Settings.GetSetting("Fullscreen")!.value);
        // Looks at the stored text as well, since a switch made only on the window would be lost
        // at the next start.
        Assert.Contains("Fullscreen", Engine.Storage.Preferences.GetString("SavedSettings"));
    }

    [Fact]
    public void The_frame_cap_choice_steps_through_its_values_and_shows_each_label()
    {
        var label = new GameObject("label").AddComponent<Text>();
        var choice = new GameObject("cap").AddComponent<SettingChoice>();
        choice.key = "FrameCap";
        choice.values = [30, 60, 120, 0];
        choice.labels = ["30 fps", "60 fps", "120 fps", "No cap"];
        choice.label = label;
        // The first frame makes the choice show the label of the current value, 60, without a
        // step.
        Host.RunFrames(1);
        Assert.Equal("60 fps", label.Value);
        var seen = new List<string>();
        // The steps start from 60 and run 120, 0, 30, 60, wrapping at the end of the list. The
        // last one restores the cap of 60, which the final check reads from the window.
        for (var i = 0; i < 4; i++)
        {
            choice.Next();
            seen.Add(label.Value);
        }
        Assert.Equal(["120 fps", "No cap", "30 fps", "60 fps"], seen);
        Assert.Equal(60, Application.TargetFrameRate);
    }

    /// <summary>
    /// Rounding comes before the split into minutes: 59.999 becomes 60.00 and so 1:00.00, not
    /// 0:60.00. 331.01 is 5 minutes and 31.01 seconds. Minutes run on past the hour, as in
    /// 60:00.50, and negative times show as zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00.00")]
    [InlineData(10.125, "0:10.13")]
    [InlineData(59.999, "1:00.00")]
    [InlineData(331.01, "5:31.01")]
    [InlineData(3600.5, "60:00.50")]
    [InlineData(-2.0, "0:00.00")]
    public void Run_times_show_as_minutes_seconds_and_hundredths_rounded_as_the_seconds_text(double seconds, string expected)
    {
        Assert.Equal(expected, TextFormat.Clock(seconds));
        // The format hole receives a float, and the loss of precision must not change the text.
        Assert.Equal(expected, TextFormat.Format("{0:clock}", (float)seconds));
    }

    [Theory]
    [InlineData("{0:clock}", 331.01f)]
    [InlineData("{0:clock}", 59.999f)]
    [InlineData("{0:0.0} m/s", 12.3456f)]
    [InlineData("{0:0.0} m/s", -0.04f)]
    [InlineData("{0}", 0.9f)]
    [InlineData("Speed {0:F2}", 1234.5f)]
    public void Hud_values_written_into_a_buffer_read_as_the_formatted_text(string format, float value)
    {
        Span<char> buffer = stackalloc char[64];
        Assert.True(TextFormat.TryFormat(buffer, format, value, out var written));
        // Only the written part of the buffer is compared; the rest is not part of the result.
        Assert.Equal(TextFormat.Format(format, value), new string(buffer[..written]));
    }

    /// <summary>
    /// An alignment, escaped braces, a second hole and no hole at all each make TryFormat return
    /// false, so the caller must fall back to Format.
    /// </summary>
    [Theory]
    [InlineData("{0,6}")]
    [InlineData("{{{0}}}")]
    [InlineData("{0} of {1}")]
    [InlineData("no hole")]
    public void Formats_beyond_one_plain_hole_are_left_to_the_general_formatter(string format)
    {
        Span<char> buffer = stackalloc char[64];
        Assert.False(TextFormat.TryFormat(buffer, format, 1f, out _));
    }
}
