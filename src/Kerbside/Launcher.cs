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
        string? screenshot = null;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n)) frames = n;
            if (args[i] == "--screenshot") screenshot = args[i + 1];
        }
        // A screenshot run stops by itself: the picture is of the last frame.
        if (screenshot != null && frames < 0) frames = 120;
        EngineLoop.Initialize(new EngineOptions { Headless = headless });
        if (!headless)
        {
            EngineLoop.AddModule(new InputModule());
            EngineLoop.AddModule(new RenderModule(openWindow: true));
        }
        var count = 0;
        while (EngineLoop.IsRunning && (frames < 0 || count < frames))
        {
            if (screenshot != null && count == frames - 1) Graphics.RequestScreenshot(screenshot);
            EngineLoop.RunFrame();
            count++;
            if (!GameWindow.IsOpen && frames < 0) break;
        }
        EngineLoop.Shutdown();
        return 0;
    }
}
