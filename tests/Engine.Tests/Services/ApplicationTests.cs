/*
 * Exercises the static Application services: opening links, the device id file, the data folder,
 * the thread culture and the focus, pause and quit notices. TempDataFolder resets that static
 * state around each test and points it at a fresh folder, while Logged collects the messages the
 * tests count. To act as a new process, a test calls ResetForTests and then UseDataPath, in that
 * order, before it reads the id.
 */
using System.Globalization;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests.Services;

[Collection("Engine")]
public sealed class ApplicationTests : TempDataFolder
{
    [Theory]
    [InlineData("https://example.com/page?q=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://Example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\Windows\\notepad.exe", false)]
    [InlineData("--help", false)]
    [InlineData("-https://example.com", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("", false)]
    public void OpenURL_opens_only_http_and_https_links(string url, bool opened)
    {
        var launched = new List<string>();
        // Recording the links instead of launching them lets the test run without a browser and
        // shows that a refused link never gets as far as the launcher.
        Application.UrlLauncher = launched.Add;

        Assert.Equal(opened, Application.OpenURL(url));

        Assert.Equal(opened ? 1 : 0, launched.Count);
        Assert.Equal(opened ? 0 : 1, Logged.Count(m => m.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_failing_launcher_is_logged_not_thrown()
    {
        Application.UrlLauncher = _ => throw new InvalidOperationException("no browser");

        Assert.False(Application.OpenURL("https://example.com"));
        Assert.Contains(Logged, m => m.Level == LogLevel.Warning && m.Text.Contains("no browser"));
    }

    [Fact]
    public void DeviceId_is_stable_and_kept_in_its_own_file()
    {
        var id = Application.DeviceId;

        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, Application.DeviceId);
        Assert.Equal(id, File.ReadAllText(Path.Combine(Folder, Application.DeviceIdFileName)));
        // Saving with no preference set writes no file, so a prefs file here would mean that the
        // id had been stored as a preference.
        Preferences.Save();
        Assert.False(File.Exists(Preferences.FilePath));

        // A new process reads the same id back.
        Application.ResetForTests();
        Application.UseDataPath(Folder);
        Assert.Equal(id, Application.DeviceId);
    }

    /// <summary>
    /// Upper case, braces and missing dashes are normalized to the lower-case dashed form. An id
    /// that isn't a version 4 GUID is replaced: 3f2504e0-4f89-11d3 has a 1 where the third group
    /// must start with a 4.
    /// </summary>
    [Theory]
    [InlineData("3F2504E0-4F89-41D3-9A0C-0305E82C3301", "3f2504e0-4f89-41d3-9a0c-0305e82c3301")]
    [InlineData("{3f2504e0-4f89-41d3-9a0c-0305e82c3301}", "3f2504e0-4f89-41d3-9a0c-0305e82c3301")]
    [InlineData("3f2504e04f8941d39a0c0305e82c3301", "3f2504e0-4f89-41d3-9a0c-0305e82c3301")]
    [InlineData("00000000-0000-0000-0000-000000000000", null)]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301", null)]
    [InlineData("1", null)]
    public void Device_id_file_keeps_a_random_id_in_the_backends_form_and_replaces_any_other(string stored, string? kept)
    {
        // The file has to be in place before DeviceId is first read, as that read either adopts or
        // replaces its content.
        File.WriteAllText(Path.Combine(Folder, Application.DeviceIdFileName), stored);
        Application.ResetForTests();
        Application.UseDataPath(Folder);

        var id = Application.DeviceId;

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        // A replacement is random and can't be predicted, so it is checked against the file, which
        // must now hold the new id.
        if (kept is not null)
            Assert.Equal(kept, id);
        else
            Assert.Equal(id, File.ReadAllText(Path.Combine(Folder, Application.DeviceIdFileName)));
    }

    [Fact]
    public void The_data_folder_is_created_on_first_use()
    {
        var nested = Path.Combine(Folder, "not", "yet");
        Application.UseDataPath(nested);

        Assert.Equal(nested, Application.DataPath);
        Assert.True(Directory.Exists(nested));
    }

    [Fact]
    public void En_US_becomes_the_culture_of_new_threads()
    {
        // Cultures are process-wide or thread state, so they are saved here and put back in
        // finally; otherwise later tests could format numbers differently.
        var (culture, ui) = (CultureInfo.DefaultThreadCurrentCulture, CultureInfo.DefaultThreadCurrentUICulture);
        var (current, currentUi) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            // German writes 1,5, so the 1.5 expected below shows that this default was overridden.
            CultureInfo.DefaultThreadCurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Application.UseInvariantEnglishCulture();

            string? seen = null;
            var thread = new Thread(() => seen = 1.5.ToString(CultureInfo.CurrentCulture) + CultureInfo.CurrentUICulture.Name);
            thread.Start();
            thread.Join();

            Assert.Equal("1.5en-US", seen);
            Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
        }
        finally
        {
            (CultureInfo.DefaultThreadCurrentCulture, CultureInfo.DefaultThreadCurrentUICulture) = (culture, ui);
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (current, currentUi);
        }
    }

    [Fact]
    public void Focus_pause_and_quit_notices_fire_once_per_change()
    {
        var seen = new List<string>();
        Application.FocusChanged += f => seen.Add($"focus {f}");
        Application.PauseChanged += p => seen.Add($"pause {p}");
        Application.QuitRequested += () => seen.Add("quit requested");
        Application.Quitting += () => seen.Add("quitting");

        Application.NotifyFocus(false);
        Application.NotifyFocus(false);
        Application.NotifyPause(true);
        // Quit raises the request, while Quitting waits for NotifyQuitting. A repeated call finds
        // the state already set and adds nothing to seen.
        Application.Quit();
        Application.Quit();
        Application.NotifyQuitting();
        Application.NotifyQuitting();

        Assert.Equal(["focus False", "pause True", "quit requested", "quitting"], seen);
        Assert.False(Application.IsFocused);
        Assert.True(Application.IsQuitRequested);
    }
}
