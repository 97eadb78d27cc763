using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Game.Server;
using ClientSettings = Kerbside.Game.Server.Settings;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Server;

/// <summary>Lines the backend client wrote through its own logger.</summary>
public sealed class CapturingLogger : ILogger
{
    public readonly List<string> Errors = new();
    public readonly List<string> Infos = new();
    public void Error(string message) { lock (Errors) Errors.Add(message); }
    public void Info(string message) { lock (Infos) Infos.Add(message); }
}

/// <summary>Engine on a manual clock, fresh client settings and the class's HTTP server.</summary>
public abstract class ServerTest : GameTest, IClassFixture<TestHttpServer>
{
    protected readonly TestHttpServer Server;
    protected readonly CapturingLogger Dal = new();

    protected ServerTest(TestHttpServer server)
    {
        Server = server;
        ClientSettings.SetCustomLogger(Dal);
    }

    public override void Dispose()
    {
        GameSession.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Runs frames that take no game time until the condition holds, so waits of game time never pass on their own
    /// while the socket work finishes on other threads. The wall-clock bound only stops a broken test from hanging.
    /// </summary>
    protected void PumpUntil(Func<bool> condition)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("condition never held");
            EngineLoop.Step(0);
            Thread.Yield();
        }
    }

    protected bool ErrorLogged(string text) => Logged.ToArray().Any(l => l.Level == LogLevel.Error && l.Message.Contains(text));

    protected string AllLogText() => string.Join("\n", Logged.ToArray().Select(l => l.Message))
        + "\n" + string.Join("\n", Dal.Errors.ToArray()) + "\n" + string.Join("\n", Dal.Infos.ToArray());
}
