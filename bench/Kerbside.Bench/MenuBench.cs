/*
 * Loads the garage, measures it alone and then under the upgrade window, and finally times the
 * change to the City. Run chooses drawn or headless mode once, from whether a display exists, and
 * the same steps follow either way. Step advances frames without recording them, to let a state
 * settle, while Measure records a fixed number and prints its own line. The scenes must be
 * registered before the first load, and the City is entered last because it replaces the garage.
 */
using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Localization;
using Kerbside.Game.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// The garage: frame time and bytes per frame with the show model turning and the upgrade window open (drawn at
/// 1280x720 when a display answers, else headless only), and the time from pressing the free-ride button to the
/// first frame of the City.
/// </summary>
public static class MenuBench
{
    private const int Width = 1280, Height = 720;
    private const int WarmFrames = 120, MeasuredFrames = 600;

    public static void Run()
    {
        var windowed = GameWindow.HasDisplay;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = !windowed });
        Log.ToConsole = false;
        // Starts from empty preferences so that values saved earlier do not affect the run; they
        // are cleared again at the end.
        Prefs.DeleteAll();
        if (windowed)
        {
            GameWindow.Open(Width, Height, "Kerbside menu bench");
            QualitySettings.VSyncCount = 0;
            Application.TargetFrameRate = 0;
            Graphics.AddOverlay(new InterfaceOverlay());
        }
        else
        {
            // No window supplies a size here, so the interface is given the one used in the drawn
            // mode.
            UIModule.Current.ScreenSize = new System.Numerics.Vector2(Width, Height);
            Console.WriteLine("menu: no display, headless figures only");
        }
        LocalizedSubsystems.Connect();
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
        LevelLoader.RegisterScene();
        GarageScene.Register();
        SceneManager.Register(CityScene.SceneName, MapScene.Playable(() => CityScene.Build()));
        PlayerInputDevice.Current = new EngineInputDevice();

        SceneManager.LoadScene(GarageScene.SceneName);
        Step(WarmFrames);
        Measure(windowed, "garage alone, turntable turning");
        UpgradeWindow.Show();
        // The platform holds still under a window; keep it turning here so the figure covers both.
        MainMenuModel.Instance!.Turntable!.Spinning = true;
        Step(WarmFrames);

        Measure(windowed, "turntable turning, upgrade window open");

        WindowManager.Instance!.TopWindow!.Hide();
        MultiplayerWindow.Show();
        Step(5);
        var modes = WindowManager.Instance!.GetWindowByType<MultiplayerWindow>()!;
        var spawned = false;
        // Kept in a variable so that the same delegate can be removed from the static event
        // afterwards.
        Action<CarController> onSpawn = _ => spawned = true;
        GameController.onMyCarSpawn += onSpawn;
        var wall = Stopwatch.StartNew();
        modes._modes.First(m => m.modeType == GameModeType.Free)._button!.Press();
        var frames = 0;
        // Both conditions must hold: the player's car has spawned and the City is the active
        // scene. The cap ends the wait after 3,000 frames, which is 50 seconds of game time.
        while (!(spawned && SceneManager.ActiveScene.Name == CityScene.SceneName) && frames < 3000)
        {
            EngineLoop.Step(1.0 / 60.0);
            frames++;
        }
        wall.Stop();
        GameController.onMyCarSpawn -= onSpawn;
        Console.WriteLine($"  free-ride button to the first City frame: {frames} frames = {frames / 60.0:F2} s at 60 fps, " +
                          $"{wall.Elapsed.TotalSeconds:F2} s of wall time on this machine");
        EngineLoop.Shutdown();
        if (windowed) GameWindow.Close();
        Prefs.DeleteAll();
    }

    private static void Measure(bool windowed, string what)
    {
        // Allocated before the byte count starts, so the benchmark's own storage is not charged to
        // the frames.
        var times = new double[MeasuredFrames];
        var watch = new Stopwatch();
        var drawCalls = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            watch.Restart();
            EngineLoop.Step(1.0 / 60.0);
            times[i] = watch.Elapsed.TotalMilliseconds;
            drawCalls = Math.Max(drawCalls, Graphics.Stats.DrawCalls);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting in place turns indexes into ranks: of 600 times, index 300 is the median, 570
        // the 95th percentile and the last one the worst.
        Array.Sort(times);
        var median = times[MeasuredFrames / 2];
        Console.WriteLine($"menu ({(windowed ? $"{Width}x{Height} drawn" : "headless")}), {what}: " +
                          $"median {median:F2} ms ({1000.0 / median:F0} fps), 95th {times[(int)(MeasuredFrames * 0.95)]:F2} ms, " +
                          $"worst {times[^1]:F2} ms, {(double)bytes / MeasuredFrames:F1} B/frame over {MeasuredFrames} frames, " +
                          $"at most {drawCalls} draw calls");
    }

    private static void Step(int frames)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(1.0 / 60.0);
    }
}
