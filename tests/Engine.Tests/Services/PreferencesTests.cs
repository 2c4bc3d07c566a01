/*
 * Tests the preference store through its JSON file, prefs.json. A typical test sets values or
 * plants a file, then calls Restart, which drops the values in memory so that the next read comes
 * from disk. The store loads on first access rather than when the folder is chosen, so a planted
 * file must be written before the first Preferences call. Damaged content is expected in a
 * prefs.json.corrupt-* copy beside the file, with one warning in Logged.
 */
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests.Services;

[Collection("Engine")]
public sealed class PreferencesTests : TempDataFolder
{
    private string PrefsFile => Path.Combine(Folder, "prefs.json");

    [Fact]
    public void Values_survive_a_restart_and_keep_their_types()
    {
        Preferences.SetInt("coins", 42);
        Preferences.SetFloat("volume", 0.25f);
        // JSON has no number literal for NaN, so the store needs another form for it. The check
        // below uses IsNaN because NaN never equals itself.
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetString("name", "Ärger \"quoted\"");
        Assert.True(Preferences.Save());

        Restart();

        Assert.Equal(42, Preferences.GetInt("coins"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        Assert.Equal("Ärger \"quoted\"", Preferences.GetString("name"));
        // Types are kept: an int is not readable as a float or a string.
        Assert.Equal(-1f, Preferences.GetFloat("coins", -1f));
        Assert.Equal("none", Preferences.GetString("coins", "none"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_previous_file_readable()
    {
        Preferences.SetInt("level", 1);
        Preferences.Save();
        Preferences.SetInt("level", 2);
        // The hook runs once the temporary file is written but before it replaces prefs.json, so a
        // throw there leaves the old file with level 1 and a leftover .tmp.
        Preferences.BeforeRename = () => throw new IOException("power cut");

        Assert.False(Preferences.Save());
        Assert.True(File.Exists(PrefsFile + ".tmp"));

        // This also has to clear the BeforeRename hook, or the later Save would fail too.
        Restart();
        Assert.Equal(1, Preferences.GetInt("level"));
        Assert.DoesNotContain(Logged, m => m.Text.Contains("unreadable"));

        // The stale temporary file doesn't get in the way of the next save.
        Preferences.SetInt("level", 3);
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(3, Preferences.GetInt("level"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_keeps_every_value()
    {
        const string json = "{ \"coins\": { \"type\": \"int\", \"value\": 4 }, \"save\": { \"type\": \"string\", \"value\": \"doc\" } }";
        // Raw bytes put the UTF-8 mark in front of the JSON; it must be skipped and not taken for
        // damage.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(json)]);

        Assert.Equal(4, Preferences.GetInt("coins"));
        Assert.Equal("doc", Preferences.GetString("save"));
        Assert.Empty(Directory.GetFiles(Folder, "prefs.json.corrupt-*"));
        Assert.DoesNotContain(Logged, m => m.Level == LogLevel.Warning);
    }

    [Fact]
    public void One_bad_entry_is_left_out_and_the_others_kept()
    {
        // Two entries are faulty: bad claims int but holds a string, and odd is a bare number
        // without type and value.
        const string content = "{ \"coins\": { \"type\": \"int\", \"value\": 4 }, \"bad\": { \"type\": \"int\", \"value\": \"four\" }, "
            + "\"odd\": 7, \"save\": { \"type\": \"string\", \"value\": \"doc\" } }";
        File.WriteAllText(PrefsFile, content);

        Assert.Equal(4, Preferences.GetInt("coins"));
        Assert.Equal("doc", Preferences.GetString("save"));
        Assert.False(Preferences.HasKey("bad"));

        // The file as it was is kept aside whole; the file itself now holds the readable entries only.
        var aside = Assert.Single(Directory.GetFiles(Folder, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(Logged, m => m.Level == LogLevel.Warning);
        Assert.Contains("'bad'", warning.Text);
        Assert.Contains("'odd'", warning.Text);
        Restart();
        Assert.Equal(4, Preferences.GetInt("coins"));
        Assert.Equal("doc", Preferences.GetString("save"));
        // Still one copy: the first load had already rewritten the file without the bad entries,
        // so reading it again finds nothing to put aside.
        Assert.Single(Directory.GetFiles(Folder, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// The first three are not a complete JSON object. The others parse but hold no usable entry,
    /// so the whole file counts as corrupt.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"coins\": { \"type\": \"int\", \"value\": 4")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"coins\": 4 }")]
    [InlineData("{ \"coins\": { \"type\": \"int\", \"value\": \"four\" } }")]
    [InlineData("{ \"coins\": { \"type\": \"bool\", \"value\": true } }")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsFile, content);

        Assert.False(Preferences.HasKey("coins"));

        var aside = Assert.Single(Directory.GetFiles(Folder, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // With nothing to keep, the file is moved away rather than rewritten, and exists again
        // only after the Save below.
        Assert.False(File.Exists(PrefsFile));
        var warning = Assert.Single(Logged, m => m.Level == LogLevel.Warning);
        Assert.Contains(PrefsFile, warning.Text);

        Preferences.SetInt("coins", 5);
        Assert.True(Preferences.Save());
        Restart();
        Assert.Equal(5, Preferences.GetInt("coins"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_remove_values_for_good_but_keep_the_device_id()
    {
        var deviceId = Application.DeviceId;
        Preferences.SetInt("a", 1);
        Preferences.SetString("b", "x");
        Preferences.SetFloat("c", 2f);
        Preferences.Save();

        Preferences.DeleteKey("a");
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));
        Preferences.DeleteAll();
        Preferences.Save();
        Restart();

        Assert.False(Preferences.HasKey("b") || Preferences.HasKey("c"));
        Assert.Equal("{}", JsonDocument.Parse(File.ReadAllText(PrefsFile)).RootElement.GetRawText());
        Assert.Equal(deviceId, Application.DeviceId);
    }

    [Fact]
    public void Values_set_while_quitting_are_saved()
    {
        Application.Quitting += () => Preferences.SetInt("lastExit", 9);

        // No Save is called here, so the notice itself must write the store, and only after the
        // Quitting handlers have run.
        Application.NotifyQuitting();

        Restart();
        Assert.Equal(9, Preferences.GetInt("lastExit"));
    }
}
