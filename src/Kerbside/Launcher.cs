using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Map;
using Kerbside.Game.Economy;

namespace Kerbside;

/// <summary>
/// Parses the command line, sets the engine up and drives the frame loop. Exit codes: 0 done, 1 the run could
/// not do what it was asked (no display for a window, a screenshot not written, an unexpected fault),
/// 2 a bad command line or input script. Every failure says why in one line.
/// </summary>
public static class Launcher
{
    public const double HeadlessFrameSeconds = 1.0 / 60.0;

    public const int ExitOk = 0;
    public const int ExitRunFailed = 1;
    public const int ExitBadArguments = 2;

    public const string NoDisplayHint = "no display (DISPLAY is not set or cannot be opened)";

    public static int Run(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (error != null) return Refuse(error, usage: true);
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine($"Kerbside {Application.Version}");
            return ExitOk;
        }
        if (options.ContentDir != null) Resources.ContentRoot = Path.GetFullPath(options.ContentDir);
        if (options.CheckContent) return ContentCommand.Run(Resources.ContentRoot, Console.Out);
        // The game cannot start without its catalogue, its starter car and its City: one line, not a stack trace.
        if (ContentCommand.FatalFault(Resources.ContentRoot) is { } fatal)
        {
            Console.Error.WriteLine(fatal);
            return ContentCommand.FaultExitCode;
        }
        if (!options.Headless && !GameWindow.HasDisplay)
        {
            if (options.Screenshot != null) return Refuse($"{NoDisplayHint}: --screenshot needs a window; run with --headless to play without one", ExitRunFailed);
            if (options.Frames < 0) return Refuse($"{NoDisplayHint}: nothing to show; run with --headless --frames N to play without a window", ExitRunFailed);
            Console.Error.WriteLine($"{NoDisplayHint}: running headless");
            options = options with { Headless = true };
        }
        try
        {
            return Play(options);
        }
        catch (Exception e)
        {
            // Only the unexpected gets a stack trace.
            Log.Exception(e, "[Launcher::Run]");
            return ExitRunFailed;
        }
    }

    private static int Refuse(string reason, int code = ExitBadArguments, bool usage = false)
    {
        Console.Error.WriteLine(reason);
        if (usage) Console.Error.WriteLine(LaunchOptions.Usage);
        return code;
    }

    private static int Play(LaunchOptions options)
    {
        Application.IsMobile = options.Mobile;
        // The platform name was checked with the other flags.
        Application.ParseCommandLine(options.Platform != null ? ["--platform", options.Platform] : []);
        Log.OpenDefault();
        // A windowed game keeps the console for problems; headless runs (tools, scripts) show every line.
        Log.ConsoleLevel = options.Headless ? LogLevel.Info : LogLevel.Warning;
        ScreenshotFile.ResetFailures();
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
                if (!GameWindow.IsOpen)
                {
                    if (options.Screenshot != null || frames < 0)
                        return Refuse($"{NoDisplayHint}: the window could not be opened; run with --headless to play without one", ExitRunFailed);
                    Console.Error.WriteLine($"{NoDisplayHint}: the window could not be opened; running headless");
                }
            }
            if (options.InputScript != null)
            {
                var input = InputModule.Instance;
                try
                {
                    input.Script = new InputScriptPlayer(InputScript.Load(options.InputScript, input.Bindings));
                }
                catch (InputScriptException e)
                {
                    return Refuse(e.Message);
                }
            }
            // On the desktop with the mobile switch the mouse plays the finger.
            Input.MouseAsTouch = Application.IsMobile && !Application.IsMobilePlatform;
            GameScenes.RegisterAll();
            if (options.Race != null || options.Autopilot) Kerbside.Game.Races.RaceLaunch.Request(options.Race, options.Autopilot);
            if (options.ConfigRoot != null) Kerbside.Game.Startup.ConfigWeb.RootOverride = options.ConfigRoot;
            if (options.Vehicle != null)
            {
                if (!Kerbside.Game.Vehicle.PlayerVehicle.IsKnown(options.Vehicle))
                    return Refuse($"unknown vehicle '{options.Vehicle}', expected bike or a car id");
                Kerbside.Game.Vehicle.PlayerVehicle.Choice = options.Vehicle;
            }
            var telemetry = options.Telemetry != null ? new TelemetryRun(options.Telemetry) : null;
            if (options.Scene is { } scene)
            {
                if (!SceneManager.IsRegistered(scene)) return Refuse($"unknown scene '{scene}'");
                SceneManager.LoadScene(scene);
            }
            else if ((options.GameMode ?? (options.Race != null ? GameModeType.Free : null)) is { } mode)
            {
                // Straight into a mode, the way the menu's mode buttons do; a race from the command line needs a
                // map, so it goes into the free mode unless --mode names another.
                GameScenes.StartMode(mode);
            }
            else
            {
                SceneManager.LoadScene(GameScenes.FirstScene);
            }
            var count = 0;
            while (EngineLoop.IsRunning && (frames < 0 || count < frames))
            {
                if (options.Screenshot != null && count == frames - 1) Graphics.RequestScreenshot(options.Screenshot);
                if (headlessClock != null) headlessClock.Advance(HeadlessFrameSeconds);
                EngineLoop.RunFrame();
                telemetry?.Attach();
                count++;
            }
            telemetry?.Finish();
            if (ScreenshotFile.Failures > 0) return ExitRunFailed;
            return ExitOk;
        }
        finally
        {
            EngineLoop.Shutdown();
            Log.ConsoleLevel = LogLevel.Info;
        }
    }
}

/// <summary>Draws the interface's canvases over the 3-D scene.</summary>
internal sealed class InterfaceOverlay : IOverlayRenderer
{
    public int OverlayOrder => 0;
    public void DrawOverlay() => UIModule.Current.DrawOverlay();
}
