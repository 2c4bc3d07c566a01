/*
 * Checks which log calls get through Debugger, at which level and in which form. Setting installs
 * in-memory remote settings with or without the logging flag, and the tests then read the captured
 * Lines. With no flag, Log and Warning are decorated with a tag and stack frames while Error stays
 * plain; false makes the three plain and true decorates them. Decorated lines arrive at Info level
 * whatever their tag says.
 */
using CustomDebugger;
using Engine.Diagnostics;
using RemoteSettingsStr;
using RemoteSettingsStr.Storages;

namespace GameTests;

public class LoggerTests : GameTest
{
    /// <summary>
    /// A null value leaves the key out, which is a different case from false. The asset must be
    /// added before the storage is read, and clearing Lines last drops anything logged during
    /// setup.
    /// </summary>
    private void Setting(string? value)
    {
        AddAsset(rms_Parameters.AssetPath, new rms_Parameters { Storage = rms_Parameters.Storages.SelfStorage });
        var s = (rms_SelfStorage)rms_Main.StorageObject;
        s.ReplaceAll(value is null ? [] : [KeyValuePair.Create("logging_CustomDebugger", value)]);
        Lines.Clear();
    }

    [Theory]
    [InlineData(null, "Log", true, LogLevel.Info)]
    [InlineData(null, "Warning", true, LogLevel.Info)]
    [InlineData(null, "Error", false, LogLevel.Error)]
    [InlineData("false", "Log", false, LogLevel.Info)]
    [InlineData("false", "Warning", false, LogLevel.Warning)]
    [InlineData("false", "Error", false, LogLevel.Error)]
    [InlineData("true", "Log", true, LogLevel.Info)]
    [InlineData("true", "Warning", true, LogLevel.Info)]
    [InlineData("true", "Error", true, LogLevel.Info)]
    public void Setting_picks_plain_or_decorated_per_level(string? setting, string level, bool decorated, LogLevel sink)
    {
        Setting(setting);
        Action<string> write = level switch { "Log" => Debugger.Log, "Warning" => Debugger.Warning, _ => Debugger.Error };
        write("x");
        var (lineLevel, text) = Assert.Single(Lines);
        Assert.Equal(sink, lineLevel);
        if (!decorated)
        {
            Assert.Equal("x", text);
            return;
        }
        var tag = level == "Log" ? "[DEBUG] " : level == "Warning" ? "[WARNING] " : "[ERROR] ";
        var separator = level == "Log" ? "\n    " : "\n &nbsp; &nbsp; &nbsp;";
        Assert.StartsWith(tag + "x\n \nStackFrames:" + separator + "CustomDebugger.Debugger:" + level + "()" + separator, text);
        Assert.EndsWith("()\n", text);
    }

    [Fact]
    public void Conditional_and_fragment_forms_filter()
    {
        Setting("false");
        Debugger.Log("no", false);
        // An empty fragment list matches nothing, so the message is dropped.
        Debugger.Error("none", []);
        // One matching fragment is enough; the next call shows that matching is case-sensitive.
        Debugger.Error("has B only", ["A", "B"]);
        Debugger.Error("case b", ["B"]);
        Assert.Equal(["has B only"], AllLogged());
        // With filtering off, neither a missing fragment nor a false condition holds a message
        // back.
        Debugger.flagFilteringEnabled = false;
        Debugger.Log("unfiltered", ["zzz"]);
        Debugger.Log("also", false);
        Assert.Equal(["has B only", "unfiltered", "also"], AllLogged());
    }
}
