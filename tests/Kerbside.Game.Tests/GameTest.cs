using Kerbside.Engine;

namespace Kerbside.Game.Tests;

/// <summary>Fresh engine on a manual clock, empty preferences and captured log for each test.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<LogEntry> Logged;

    protected GameTest()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = Clock });
        Prefs.DeleteAll();
        Kerbside.Game.Startup.GameSession.Start();
        // Text look-ups are process-wide; start every test from keys-as-text whatever ran before.
        Kerbside.Game.Races.RaceLocale.Reset();
        Kerbside.Game.UI.UILocalization.SetLookup(null);
        Logged = Log.BeginCapture();
    }

    public virtual void Dispose()
    {
        EngineLoop.Shutdown();
        Prefs.DeleteAll();
        Log.EndCapture();
    }

    protected void Frame(double seconds = 0.02) => EngineLoop.Step(seconds);
    protected void Frames(int count, double seconds = 0.02) => EngineLoop.Step(count, seconds);
}
