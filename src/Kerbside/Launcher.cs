using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Map;

namespace Kerbside;

/// <summary>Parses the command line, sets the engine up and drives the frame loop.</summary>
public static class Launcher
{
    public const double HeadlessFrameSeconds = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ContentDir != null) Resources.ContentRoot = Path.GetFullPath(options.ContentDir);
        if (options.CheckContent) return ContentCommand.Run(Resources.ContentRoot, Console.Out);
        // The game cannot start without its catalogue, its starter car and its City: one line, not a stack trace.
        if (ContentCommand.FatalFault(Resources.ContentRoot) is { } fatal)
        {
            Console.Error.WriteLine(fatal);
            return ContentCommand.FaultExitCode;
        }
        Application.IsMobile = options.Mobile;
        Application.ParseCommandLine(args);
        Log.OpenDefault();
        var frames = options.Frames;
        // A screenshot run stops by itself: the picture is of the last frame.
        if (options.Screenshot != null && frames < 0) frames = 120;
        // Headless runs step simulated time, so --frames N plays N sixtieths of a second however fast the machine is.
        var headlessClock = options.Headless ? new ManualClock() : null;
        EngineLoop.Initialize(new EngineOptions { Headless = options.Headless, Clock = headlessClock });
        try
        {
            if (!options.Headless)
            {
                EngineLoop.AddModule(new InputModule());
                var render = new RenderModule(openWindow: true);
                EngineLoop.AddModule(render);
                render.AddOverlay(new InterfaceOverlay());
            }
            // On the desktop with the mobile switch the mouse plays the finger.
            Input.MouseAsTouch = Application.IsMobile && !Application.IsMobilePlatform;
            GameScenes.RegisterAll();
            if (options.Race != null || options.Autopilot) Kerbside.Game.Races.RaceLaunch.Request(options.Race, options.Autopilot);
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
            while (EngineLoop.IsRunning && (frames < 0 || count < frames))
            {
                if (options.Screenshot != null && count == frames - 1) Graphics.RequestScreenshot(options.Screenshot);
                if (headlessClock != null) headlessClock.Advance(HeadlessFrameSeconds);
                EngineLoop.RunFrame();
                count++;
                // Without a display the window cannot open; an endless run would spin with nothing to show.
                if (headlessClock == null && !GameWindow.IsOpen && frames < 0) break;
            }
            return 0;
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }
}

/// <summary>Draws the interface's canvases over the 3-D scene.</summary>
internal sealed class InterfaceOverlay : IOverlayRenderer
{
    public int OverlayOrder => 0;
    public void DrawOverlay() => UIModule.Current.DrawOverlay();
}
