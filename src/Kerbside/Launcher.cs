using Kerbside.Engine;

namespace Kerbside;

/// <summary>Parses the command line, sets the engine up and drives the frame loop.</summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        Application.IsMobile = options.Mobile;
        Application.ParseCommandLine(args);
        Log.OpenDefault();
        var frames = options.Frames;
        // A screenshot run stops by itself: the picture is of the last frame.
        if (options.Screenshot != null && frames < 0) frames = 120;
        EngineLoop.Initialize(new EngineOptions { Headless = options.Headless });
        if (!options.Headless)
        {
            EngineLoop.AddModule(new InputModule());
            EngineLoop.AddModule(new RenderModule(openWindow: true));
        }
        try
        {
            GameScenes.RegisterAll();
            var scene = options.Scene ?? GameScenes.FirstScene;
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"unknown scene '{scene}'");
                return 2;
            }
            SceneManager.LoadScene(scene);
            var count = 0;
            while (EngineLoop.IsRunning && (frames < 0 || count < frames))
            {
                if (options.Screenshot != null && count == frames - 1) Graphics.RequestScreenshot(options.Screenshot);
                EngineLoop.RunFrame();
                count++;
                if (!GameWindow.IsOpen && frames < 0) break;
            }
            return 0;
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }
}
