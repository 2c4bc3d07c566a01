/*
 * Covers what happens to a message after a Log call: listeners get level, text and trace, the log
 * file gets a line, and the console gets a filtered form. TempDataFolder resets the log around
 * each test, turns console output off and adds a listener that fills Logged. Tests that need
 * another path or level change it with Log.Configure or ConsoleLevel before they write.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Services;

[Collection("Engine")]
public sealed class LogTests : TempDataFolder
{
    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void Listeners_receive_level_and_text_and_the_file_gets_the_line(LogLevel level)
    {
        Action<string> write = level switch
        {
            LogLevel.Info => Log.Info,
            LogLevel.Warning => Log.Warning,
            _ => Log.Error,
        };

        write("hello there");

        Assert.Equal([(level, "hello there")], Logged);
        var file = Path.Combine(Folder, "logs", "engine.log");
        Assert.Contains($"[{level}] hello there", File.ReadAllText(file));
    }

    [Fact]
    public void An_exception_is_an_error_with_its_stack_trace()
    {
        var traces = new List<string?>();
        Log.MessageLogged += (_, _, trace) => traces.Add(trace);
        Exception caught;
        // The exception is thrown and caught because .NET fills in the stack trace only on a
        // throw; the trace must name this method.
        try { throw new InvalidOperationException("broken"); }
        catch (InvalidOperationException e) { caught = e; }

        Log.Exception(caught);

        Assert.Equal([(LogLevel.Error, "System.InvalidOperationException: broken")], Logged);
        Assert.Contains(nameof(An_exception_is_an_error_with_its_stack_trace), Assert.Single(traces));
    }

    [Fact]
    public void A_throwing_listener_neither_reaches_the_caller_nor_stops_other_listeners()
    {
        // The faulty listener is added before the counting one, so after reaches 1 only if the
        // call goes on past the exception.
        Log.MessageLogged += (_, _, _) => throw new InvalidOperationException("listener bug");
        var after = 0;
        Log.MessageLogged += (_, _, _) => after++;

        Log.Info("still fine");

        Assert.Equal(1, after);
    }

    [Fact]
    public void The_file_rolls_at_its_size_limit_keeping_a_few_old_files()
    {
        var path = Path.Combine(Folder, "roll", "engine.log");
        Log.Configure(path, maxBytes: 300, kept: 2);

        for (var i = 0; i < 40; i++) Log.Info($"line {i:D2} with some padding to fill the file");

        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        // The upper bound holds only if the log rolls before a line would take the file past 300
        // bytes.
        foreach (var f in new[] { path, path + ".1", path + ".2" }) Assert.InRange(new FileInfo(f).Length, 1, 300);
        // Oldest in .2, newest in the live file.
        var firstLines = new[] { path + ".2", path + ".1", path }.Select(f => File.ReadLines(f).First()[^40..]).ToArray();
        // Each message is 42 characters long, so its last 40 start at "ne 00", which leaves out
        // the line's prefix but keeps the number. Two digits make text order equal number order.
        Assert.Equal(firstLines.Order(StringComparer.Ordinal), firstLines);
        Assert.Contains("line 39", File.ReadAllText(path));
    }

    [Fact]
    public void An_unwritable_file_does_not_throw_into_the_caller()
    {
        // A folder where the file should be: opening it fails every time.
        var path = Path.Combine(Folder, "blocked");
        Directory.CreateDirectory(path);
        Log.Configure(path);

        Log.Warning("nowhere to go");

        // The listener still gets the warning, and the failed write adds no message of its own.
        Assert.Single(Logged);
    }

    [Theory]
    [InlineData(LogLevel.Info, "Scene 'Menu' loaded", null)]
    [InlineData(LogLevel.Warning, "<rms_Main> [GetFloat] Key x doesn't exist.", "[Warning] <rms_Main> [GetFloat] Key x doesn't exist.")]
    [InlineData(LogLevel.Error, "<ges_Main> [Call] <color=red>Event with key K not contains</color>", "[Error] <ges_Main> [Call] Event with key K not contains")]
    [InlineData(LogLevel.Warning, "<b>bold</b> and <size=20>big</size> <i>x</i>", "[Warning] bold and big x")]
    public void The_game_console_shows_warnings_and_above_without_rich_text_tags(LogLevel level, string message, string? shown)
    {
        // A null result means that the message isn't shown. Stripping is limited to rich text
        // tags, so the color tag goes but rms_Main keeps its angle brackets.
        Log.ConsoleLevel = LogLevel.Warning;

        Assert.Equal(shown, Log.ForConsole(level, message));
    }

    [Fact]
    public void Lines_below_the_console_level_still_reach_the_file_unchanged()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Log.Info("<color=red>quiet</color>");

        Assert.Contains("[Info] <color=red>quiet</color>", File.ReadAllText(Path.Combine(Folder, "logs", "engine.log")));
    }
}
