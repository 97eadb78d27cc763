/*
 * Covers both outputs of the log: the file beside the preferences and the entries captured in
 * memory by the base fixture. The tests write entries, close the file and then read it back, or
 * look at the captured list directly. The file's place comes from the data folder that the fixture
 * sets before each test.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Platform;

public sealed class LogTests : PlatformFixture
{
    /// <summary>
    /// A method of its own, so that its name shows up in stack traces; the inner exception checks
    /// that nested faults are kept.
    /// </summary>
    private static void Throws() => throw new InvalidOperationException("outer", new FormatException("inner fault"));

    [Fact]
    public void The_default_log_sits_beside_the_preferences_and_keeps_error_traces()
    {
        Log.OpenDefault();
        var path = Path.Combine(DataDir, "kerbside.log");
        Assert.Equal(path, Log.FilePath);

        Log.Info("[Test::Info] hello");
        Log.Warning("[Test::Warning] careful");
        Log.Error("[Test::Error] broken");
        try
        {
            Throws();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Test::Exception]");
        }
        // The file is closed before it is read, so that buffered lines are on disk.
        Log.CloseFile();

        var text = File.ReadAllText(path);
        Assert.Contains("[Test::Info] hello", text);
        Assert.Contains("WARN [Test::Warning] careful", text);
        Assert.Contains("ERROR [Test::Error] broken", text);
        // No message contains the test's name, so it can have come just from a stack trace.
        Assert.Contains(nameof(The_default_log_sits_beside_the_preferences_and_keeps_error_traces), text);
        Assert.Contains("inner fault", text);
        Assert.Contains(nameof(Throws), text);
        // Four calls make four entries: a trace is part of its entry, and opening or closing the
        // file adds none.
        Assert.Equal(4, Logged.Count);
    }

    [Fact]
    public void Captured_entries_carry_level_message_and_stack()
    {
        Log.Warning("w");
        try
        {
            Throws();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Test::Run]");
        }
        Assert.Equal([LogLevel.Warning, LogLevel.Error], Logged.Select(e => e.Level));
        Assert.Null(Logged[0].StackTrace);
        // The message is built from the prefix, the short type name and the outer text. The inner
        // fault goes into the stack text instead.
        Assert.Equal("[Test::Run]: InvalidOperationException: outer", Logged[1].Message);
        Assert.Contains(nameof(Throws), Logged[1].StackTrace);
        Assert.Contains("inner fault", Logged[1].StackTrace);
    }

    [Fact]
    public void Reopening_the_default_log_keeps_the_previous_run()
    {
        Log.OpenDefault();
        Log.Info("first run");
        // Opening again moves the earlier log to kerbside.prev.log and starts an empty one.
        Log.OpenDefault();
        Log.Info("second run");
        Log.CloseFile();
        Assert.Contains("first run", File.ReadAllText(Path.Combine(DataDir, "kerbside.prev.log")));
        Assert.DoesNotContain("first run", File.ReadAllText(Path.Combine(DataDir, "kerbside.log")));
    }
}
