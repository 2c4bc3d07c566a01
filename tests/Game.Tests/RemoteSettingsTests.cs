/*
 * Checks how stored text settings are read as typed values, what is logged when that fails, and
 * how the rms_Main facade gets its storage. Most tests fill an rms_SelfStorage directly through
 * ReplaceAll; the facade test goes through the parameters asset instead. Failed reads return 0,
 * false or empty text rather than throwing, so the log lines are what tells them from real values.
 */
using Engine.Diagnostics;
using RemoteSettingsStr;
using RemoteSettingsStr.Storages;

namespace GameTests;

public class RemoteSettingsTests : GameTest
{
    private static rms_SelfStorage Store(params (string Key, string Value)[] values)
    {
        var s = new rms_SelfStorage();
        s.ReplaceAll(values.Select(v => KeyValuePair.Create(v.Key, v.Value)));
        return s;
    }

    /// <summary>
    /// The order of reads matters: the key is read as a float first, and later reads of other types
    /// are checked against that. The log is cleared so that the int read alone must be silent.
    /// </summary>
    [Fact]
    public void Float_then_int_read_gives_zero_silently_and_string_reports_not_a_string()
    {
        var s = Store(("k", "2.5"));
        Assert.Equal(2.5f, s.GetFloat("k"));
        Lines.Clear();
        Assert.Equal(0, s.GetInt("k"));
        Assert.Empty(Lines);
        Assert.Equal("", s.GetString("k"));
        Assert.Equal(["<rms_Main> [GetString] Value of Key k is not string."], Logged(LogLevel.Error));
    }

    /// <summary>
    /// "false" and "1" both read as false; the warning is the difference.
    /// </summary>
    [Theory]
    [InlineData("True", true, false)]
    [InlineData("false", false, false)]
    [InlineData("1", false, true)]
    public void Bool_reads_words_in_any_case_and_refuses_digits(string text, bool expected, bool warned)
    {
        var s = Store(("b", text));
        Assert.Equal(expected, s.GetBool("b"));
        Assert.Equal(warned ? ["<rms_Main> [GetBool] Key b parsing failed."] : [], Logged(LogLevel.Warning));
    }

    /// <summary>
    /// A missing int is logged as an error, while a missing float or string is a warning.
    /// </summary>
    [Fact]
    public void Missing_keys_read_fallbacks_with_their_own_levels()
    {
        var s = Store();
        Assert.Equal(0, s.GetInt("x"));
        Assert.Equal(0f, s.GetFloat("x"));
        Assert.Equal("", s.GetString("x"));
        Assert.Equal(["<rms_Main> [GetInt] Key x doesn't exist."], Logged(LogLevel.Error));
        Assert.Equal(["<rms_Main> [GetFloat] Key x doesn't exist.", "<rms_Main> [GetString] Key x doesn't exist."], Logged(LogLevel.Warning));
    }

    /// <summary>
    /// Creating the storage does not fill it: the key appears only after Init.
    /// </summary>
    [Fact]
    public void Facade_makes_the_storage_the_asset_names_and_fills_it_on_init()
    {
        AddAsset(rms_Parameters.AssetPath, new rms_Parameters
        {
            Storage = rms_Parameters.Storages.SelfStorage,
            Parameters = [new() { Key = "networking_SyncDelta", Value = "5" }],
        });
        Assert.IsType<rms_SelfStorage>(rms_Main.StorageObject);
        Assert.False(rms_Main.Exist("networking_SyncDelta"));
        rms_Main.StorageObject.Init(false);
        Assert.Equal(5, rms_Main.GetInt("networking_SyncDelta"));
    }

    /// <summary>
    /// Every tenth step replaces the contents, 200 times among 1800 reads. A read that caught the
    /// storage half replaced would give 0 and fail, so the swap must appear to readers as one step.
    /// </summary>
    [Fact]
    public void Parallel_reads_and_replacements_never_throw()
    {
        var s = Store(("n", "1"));
        Parallel.For(0, 2000, i =>
        {
            if (i % 10 == 0) s.ReplaceAll([KeyValuePair.Create("n", "1")]);
            else Assert.Equal(1, s.GetInt("n"));
        });
    }
}
