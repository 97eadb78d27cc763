using Kerbside.Engine;
using Kerbside.Game.Map;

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
        Log.OpenDefault();
        EngineLoop.Initialize(new EngineOptions { Headless = options.Headless });
        try
        {
            GameScenes.RegisterAll();
            if (options.Scene is { } scene)
            {
                if (!SceneManager.IsRegistered(scene))
                {
                    Console.Error.WriteLine($"unknown scene '{scene}'");
                    return 2;
                }
                SceneManager.LoadScene(scene);
            }
            else
            {
                // Until there is a menu, a run starts straight into a mode, the way the mode buttons will.
                GameScenes.StartMode(options.GameMode ?? GameModeType.Free);
            }
            var count = 0;
            while (EngineLoop.IsRunning && (options.Frames < 0 || count < options.Frames))
            {
                EngineLoop.RunFrame();
                count++;
            }
            return 0;
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }
}
