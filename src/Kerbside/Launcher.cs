using Kerbside.Engine;

namespace Kerbside;

/// <summary>Parses the command line and drives the engine loop.</summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        var headless = args.Contains("--headless");
        var frames = -1;
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n)) frames = n;
        Engine.Initialize(new EngineOptions { Headless = headless });
        var count = 0;
        while (Engine.IsRunning && (frames < 0 || count < frames))
        {
            Engine.RunFrame();
            count++;
            if (headless && frames < 0) break;
        }
        Engine.Shutdown();
        return 0;
    }
}
