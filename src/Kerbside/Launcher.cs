using Kerbside.Engine;

namespace Kerbside;

/// <summary>Parses the command line and drives the engine loop.</summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        var headless = args.Contains("--headless");
        Application.ParseCommandLine(args);
        Log.OpenDefault();
        var frames = -1;
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n)) frames = n;
        EngineLoop.Initialize(new EngineOptions { Headless = headless });
        var count = 0;
        while (EngineLoop.IsRunning && (frames < 0 || count < frames))
        {
            EngineLoop.RunFrame();
            count++;
            if (headless && frames < 0) break;
        }
        EngineLoop.Shutdown();
        return 0;
    }
}
