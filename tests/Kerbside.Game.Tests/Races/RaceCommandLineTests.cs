/*
 * Starts the whole game headless through Launcher.Run and judges it by its exit code and log
 * lines. The constructor resets the session and opens the log capture before a launch, and the
 * tests search the captured list afterwards. Session, capture and Prefs are shared static state,
 * so Dispose clears them for the next test. Flag parsing is checked separately through
 * LaunchOptions.Parse, without starting the game.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Races;

/// <summary>A whole race from the command line: the start, every lap, the finish order with times.</summary>
[Collection(EngineCollection.Name)]
public sealed class RaceCommandLineTests : IDisposable
{
    /// <summary>
    /// Taken once before the launch and read after it, so it relies on the capture adding to this
    /// same list while the game runs.
    /// </summary>
    private readonly List<LogEntry> _log;

    public RaceCommandLineTests()
    {
        Log.ToConsole = false;
        GameSession.Reset();
        _log = Log.BeginCapture();
    }

    public void Dispose()
    {
        Log.EndCapture();
        GameSession.Reset();
        Prefs.DeleteAll();
    }

    private bool Logged(string prefix) => _log.Any(l => l.Message.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void AFourBotRaceOnAutopilotFinishes_WithTheFinishOrderAndTimesInTheLog()
    {
        Assert.Equal(0, Launcher.Run(new[] { "--headless", "--frames", "14000", "--race", "bot", "--autopilot" }));
        Assert.True(Logged("race started: BotRace"));
        Assert.True(Logged("lap 1/1: "));
        // Single also fails the test if the race reports its finish twice. Four bots and the
        // player make the field of 5.
        var finish = _log.Single(l => l.Message.StartsWith("race finished: BotRace, position ", StringComparison.Ordinal)).Message;
        Assert.Matches(@"^race finished: BotRace, position [1-5] of 5, time \d\d:\d\d:\d\d\d$", finish);
        var bots = _log.Where(l => l.Message.StartsWith("finish: ", StringComparison.Ordinal)).ToList();
        Assert.All(bots, b => Assert.Matches(@"^finish: .+, position [1-5] of 5, time \d\d:\d\d:\d\d\d$", b.Message));
        // A win on autopilot takes the plain reward at once.
        if (finish.Contains("position 1 of 5")) Assert.True(Logged("reward paid: Soft 1500"));
    }

    [Theory]
    [InlineData(new[] { "--race", "time", "--autopilot" }, "time", true, null)]
    [InlineData(new[] { "--race", "BotRace" }, "BotRace", false, null)]
    [InlineData(new[] { "--race" }, "", false, "--race needs a race name (bot, time or a race's name)")]
    public void TheRaceFlagsAreRead(string[] args, string race, bool autopilot, string? error)
    {
        var o = Kerbside.LaunchOptions.Parse(args, out var e);
        Assert.Equal(error, e);
        // With a parse error only the message matters, so the options are not examined.
        if (error != null) return;
        Assert.Equal(race, o.Race);
        Assert.Equal(autopilot, o.Autopilot);
    }

    [Fact]
    public void AnUnknownRaceIsReportedWithTheRacesOfTheMap()
    {
        // A wrong race name does not make the launch fail: the exit code stays 0, and the log is
        // where the mistake shows up.
        Assert.Equal(0, Launcher.Run(new[] { "--headless", "--frames", "30", "--race", "drag" }));
        Assert.Contains(_log, l => l.Message.Contains("no race 'drag' on this map; races: ") && l.Message.Contains("BotRace") && l.Message.Contains("TimeRace"));
        Assert.False(Logged("race started"));
    }
}
