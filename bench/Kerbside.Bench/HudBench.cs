/*
 * Drives the City scene in a real window and prints how much frame time the interface costs in
 * several states. Run sets the engine up once, then works through four stages on the same scene:
 * alternating interface states under two open windows, bytes allocated, the HUD with the windows
 * closed, and two render scales. Measure appends raw frame times to the list for the current
 * state, and Median reduces each list only when its results are printed. The stages depend on
 * their order, since the HUD canvases are made active again after each one that hides them.
 */
using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// What the map's HUD costs: City frame times at 1280x720 while a scripted car drives, with the dashboard, the
/// checkpoint HUD and the options window shown, against the same frames with every interface canvas hidden;
/// blocks of frames alternate so the shared machine's drift hits both. Then bytes per frame with the HUD up,
/// and the 3-D view at the lowest render resolution.
/// </summary>
public static class HudBench
{
    public const int Width = 1280, Height = 720;
    /// <summary>
    /// Frames timed in one state before switching to the next. With 10 blocks, each interface state
    /// gathers 600 samples.
    /// </summary>
    public const int Block = 60;
    public const int Blocks = 10;

    /// <summary>Draws the interface and times its submission (the CPU side; the rasterizer's share comes at the frame's end).</summary>
    private sealed class InterfaceOverlay : IOverlayRenderer
    {
        private readonly Stopwatch _watch = new();
        /// <summary>
        /// The capacity is reserved up front because samples are added while allocated bytes are
        /// being counted; the 300 recorded frames fit without the list growing.
        /// </summary>
        public readonly List<double> Times = new(4096);
        public bool Recording;
        public int OverlayOrder => 0;

        public void DrawOverlay()
        {
            _watch.Restart();
            UIModule.Current.DrawOverlay();
            if (Recording) Times.Add(_watch.Elapsed.TotalMilliseconds);
        }
    }

    public static void Run()
    {
        Log.ToConsole = false;
        // This leaves before the engine is initialised, so there is nothing to shut down on this
        // path.
        if (!GameWindow.HasDisplay)
        {
            Console.WriteLine("hud: no DISPLAY, skipping (run under Xvfb)");
            return;
        }
        VehicleContent.Register();
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        GameWindow.Open(Width, Height, "Kerbside HUD bench");
        var overlay = new InterfaceOverlay();
        Graphics.AddOverlay(overlay);
        // With vertical sync and the frame cap off, a measured time is the work of the frame and
        // not a wait for the next one.
        QualitySettings.VSyncCount = 0;
        Application.TargetFrameRate = 0;
        Kerbside.Game.Startup.GameSession.Reset();
        Kerbside.Game.UI.MapHud.Connect();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        // One frame runs before the lookup below, which uses the controller and its car without a
        // null check.
        EngineLoop.Step(1f / 60f);
        var car = GameObject.FindObjectOfType<GameController>()!.PlayerCar1!;
        var driver = car.AddComponent<ScriptedDriver>();
        driver.TargetSpeed = 15f;
        driver.CornerSlowdown = 0.4f;
        driver.Drive(car, CityBench.Lap(), loop: true);
        // Set again now that the scene has loaded, so that the cap is off for the measurements
        // whatever ran in between.
        Application.TargetFrameRate = 0;
        for (var i = 0; i < 60; i++) EngineLoop.Step(1f / 60f);

        // Collected once, before the pause and options windows are shown, and reused for every
        // later toggle. Inactive canvases are included, and those that are not in screen space are
        // left alone.
        var canvases = GameObject.FindObjectsOfType<Canvas>(includeInactive: true).Where(c => c.RenderMode == CanvasRenderMode.ScreenSpace).ToList();
        // The map's options are reached from the pause window, so the game stands still behind them.
        PauseWindow.Show();
        var options = OptionsWindow.Show()!;
        var still = options.GetComponentsInChildren<StillLayer>(true).ToList();
        var with = new List<double>();
        var perPixel = new List<double>();
        var without = new List<double>();
        for (var b = 0; b < Blocks; b++)
        {
            foreach (var c in canvases) c.GameObject.SetActive(true);
            Measure(with);
            // Switching off the options window's still layers gives the redraw-every-frame state.
            // They are switched on again before the canvases are hidden, so each block starts from
            // the same state.
            foreach (var s in still) s.Enabled = false;
            Measure(perPixel);
            foreach (var s in still) s.Enabled = true;
            foreach (var c in canvases) c.GameObject.SetActive(false);
            Measure(without);
        }
        foreach (var c in canvases) c.GameObject.SetActive(true);
        // These untimed frames keep the work of bringing the canvases back out of the byte count.
        for (var i = 0; i < 30; i++) EngineLoop.Step(1f / 60f);
        overlay.Recording = true;
        // Counts this thread's allocations only; anything allocated on other threads is not in the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int allocFrames = 300;
        for (var i = 0; i < allocFrames; i++) EngineLoop.Step(1f / 60f);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)allocFrames;
        overlay.Recording = false;
        var mWith = Median(with);
        var mPerPixel = Median(perPixel);
        var mWithout = Median(without);
        Console.WriteLine($"hud ({Width}x{Height}, City paused, pause and options windows open): median frame {mWith:F2} ms with the HUD and the window, {mWithout:F2} ms without, " +
                          $"HUD cost {mWith - mWithout:F2} ms a frame, of which drawing the interface takes {Median(overlay.Times):F2} ms to submit; {bytes:F0} bytes allocated a frame with the HUD up ({Blocks} blocks of {Block} frames each)");
        Console.WriteLine($"hud still frame: {mWith:F2} ms reusing the kept map, HUD and backdrop, {mPerPixel:F2} ms drawing them every frame (cost {mPerPixel - mWithout:F2} ms over the bare map)");

        // One call for each window opened above: the top window is looked up afresh each time, so
        // the second call reaches the one beneath.
        WindowManager.Instance!.TopWindow?.Hide();
        WindowManager.Instance!.TopWindow?.Hide();
        var hudOnly = new List<double>();
        var bare = new List<double>();
        for (var b = 0; b < Blocks; b++)
        {
            foreach (var c in canvases) c.GameObject.SetActive(true);
            Measure(hudOnly);
            foreach (var c in canvases) c.GameObject.SetActive(false);
            Measure(bare);
        }
        foreach (var c in canvases) c.GameObject.SetActive(true);
        Console.WriteLine($"hud without a window: median frame {Median(hudOnly):F2} ms with the dashboard and HUD, {Median(bare):F2} ms without, cost {Median(hudOnly) - Median(bare):F2} ms a frame");
        var full = new List<double>();
        var low = new List<double>();
        // Half the blocks, so 5 times 60 gives 300 samples for each scale.
        for (var b = 0; b < Blocks / 2; b++)
        {
            RenderModule.RenderScale = 1f;
            Measure(full);
            RenderModule.RenderScale = 0.4f;
            Measure(low);
        }
        // Read while the scale is still 0.4, so the printed view size belongs to the low setting.
        var size = Graphics.Module.SceneRenderSize;
        Console.WriteLine($"hud render scale: median frame {Median(full):F2} ms at 100 %, {Median(low):F2} ms at 40 % (3-D view {size.Width}x{size.Height} in a {GameWindow.Width}x{GameWindow.Height} window)");
        EngineLoop.Shutdown();
        GameWindow.Close();
    }

    /// <summary>
    /// Adds one block of frame times to the given list, keeping what earlier blocks left there. The
    /// time is read before the add, so growth of the list never counts towards a frame.
    /// </summary>
    private static void Measure(List<double> into)
    {
        var watch = new Stopwatch();
        for (var i = 0; i < Block; i++)
        {
            watch.Restart();
            EngineLoop.Step(1f / 60f);
            into.Add(watch.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // For an even count this is the upper of the two middle values: 600 samples give index
        // 300. The list must not be empty, or the index is out of range.
        return sorted[sorted.Count / 2];
    }
}
