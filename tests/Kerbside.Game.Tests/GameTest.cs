using Kerbside.Engine;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests;

/// <summary>Fresh engine on a manual clock, empty preferences, fresh game state and captured log for each test.</summary>
[Collection(EngineCollection.Name)]
public abstract class GameTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<LogEntry> Logged;

    protected GameTest()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = Clock });
        Prefs.DeleteAll();
        // The game's process-wide state (wallet, garage, options, text look-ups, singletons) starts fresh.
        GameSession.Reset();
        Logged = Log.BeginCapture();
    }

    public virtual void Dispose()
    {
        EngineLoop.Shutdown();
        GameSession.Reset();
        Prefs.DeleteAll();
        Log.EndCapture();
    }

    protected void Frame(double seconds = 0.02) => EngineLoop.Step(seconds);
    protected void Frames(int count, double seconds = 0.02) => EngineLoop.Step(count, seconds);
}
