using System.Diagnostics;
using Kerbside.Backend;
using Kerbside.Engine;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Startup;

/// <summary>The reference backend on 127.0.0.1 and a free port, one per test class, with its own data folder.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "kerbside-backend-" + Guid.NewGuid().ToString("N"));

    public BackendApp Backend { get; private set; } = null!;

    public string Root => Backend.Root;

    public async Task InitializeAsync() => Backend = await BackendApp.StartLocal(new BackendOptions { DataFolder = _data });

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

/// <summary>
/// A fresh process as far as start-up goes (the game state is reset, the device facts are the machine's again),
/// with the game's scenes registered.
/// </summary>
public abstract class StartupTest : GameTest
{
    protected StartupTest()
    {
        ResetProcess();
        Application.SystemLanguage = "English";
        Kerbside.GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        ResetProcess();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Everything back to a fresh process, as a new launch finds it.</summary>
    protected static void ResetProcess()
    {
        GameSession.Reset();
        Application.ResetFacts();
    }

    protected static string SceneName => SceneManager.ActiveScene.Name;

    /// <summary>Frames of 1/60 s until the condition holds; the wall-clock bound only stops a broken test.</summary>
    protected Stopwatch RunUntil(Func<bool> condition, double wallSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException("condition never held; log:\n" + LogText());
            EngineLoop.Step(1.0 / 60.0);
            Thread.Sleep(1);
        }
        return watch;
    }

    /// <summary>Starts the game the way a plain launch does and runs it until the main menu or a quit.</summary>
    protected Stopwatch LaunchToMenuOrQuit(double wallSeconds = 20)
    {
        SceneManager.LoadScene(Kerbside.GameScenes.FirstScene);
        return RunUntil(() => SceneName == "MainMenu" || Application.IsQuitting || !EngineLoop.IsRunning, wallSeconds);
    }

    protected bool ErrorLogged(string text) => Logged.ToArray().Any(l => l.Level == LogLevel.Error && l.Message.Contains(text));

    protected string LogText() => string.Join("\n", Logged.ToArray().Select(l => l.Level + " " + l.Message));
}
