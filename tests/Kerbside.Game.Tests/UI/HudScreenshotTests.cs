/*
 * Plays the city scene in a 1280 by 720 window, drives, pauses and walks through the options
 * pages, saving a PNG at each stage and asserting a few states on the way. The constructor starts
 * the engine with a manual clock and connects overlay, input and HUD before any scene is loaded;
 * from then on the test advances the game through Steps and Shot, 1/60 s a frame. Dispose puts the
 * static state back and shuts the engine down.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Map;
using Kerbside.Game.Settings;
using Kerbside.Game.Tests.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.UI;

/// <summary>The City's HUD and windows drawn for real under an X server, written out to be looked at.</summary>
[Collection(EngineCollection.Name)]
public sealed class HudScreenshotTests : IDisposable, IClassFixture<CityWindow>
{
    public static readonly string OutDir = Path.Combine(Path.GetTempPath(), "kerbside-hud");

    private sealed class InterfaceOverlay : IOverlayRenderer
    {
        public int OverlayOrder => 0;
        /// <summary>
        /// The current module is looked up at each draw, so the overlay holds no reference of its
        /// own.
        /// </summary>
        public void DrawOverlay() => UIModule.Current.DrawOverlay();
    }

    private readonly ScriptedPlayerInput _input = new();

    public HudScreenshotTests()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        Prefs.DeleteAll();
        Kerbside.Game.Startup.GameSession.Reset();
        Graphics.AddOverlay(new InterfaceOverlay());
        PlayerInputDevice.Current = _input;
        LocalizedSubsystems.Connect();
        MapHud.Connect();
    }

    public void Dispose()
    {
        // Input device and time scale are static and would outlive the test; a failure while the
        // pause window is open would otherwise leave the scale at 0.
        PlayerInputDevice.Current = new EngineInputDevice();
        Time.TimeScale = 1f;
        EngineLoop.Shutdown();
        Prefs.DeleteAll();
    }

    private static void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(1f / 60f);
    }

    private static CapturedFrame Shot(string name)
    {
        var file = Path.Combine(OutDir, name + ".png");
        Graphics.RequestScreenshot(file);
        // The request is only served by a drawn frame, so one step must follow before the file is
        // looked for. Each shot therefore also moves the game on by 1/60 s.
        EngineLoop.Step(1f / 60f);
        Assert.True(File.Exists(file));
        return Graphics.Module.LastCapture!;
    }

    [CityWindowFact]
    public void DrivingHud_PauseWindow_AndEveryOptionsPage()
    {
        VehicleContent.Register();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        Steps(60);
        _input.SetAxis(PlayerBindings.Vertical, 1f);
        // The axis stays at full for 180 frames, 3 s of game time, so that the speed text has left
        // "0" by the time it is read.
        Steps(180);
        var dashboard = GameObject.FindObjectOfType<CarStateUI>()!;
        Assert.NotNull(dashboard.Vehicle);
        Assert.NotEqual("0", dashboard.CurrentSpeedText!.Text);
        Shot("hud-driving");

        var pause = PauseWindow.Show()!;
        Steps(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.StartsWith("<color=#BEEAF7>", pause._driveLabel!.Text);
        Shot("pause");

        pause.OpenOptions();
        var options = WindowManager.Instance!.GetWindowByType<OptionsWindow>()!;
        foreach (var page in Enum.GetValues<CategoryOptions>())
        {
            options.SelectPage(page);
            // The pages slide into view.
            Steps(45);
            Shot("options-" + page.ToString().ToLowerInvariant());
        }
        // The lowest render resolution draws the 3-D view at 40 % and stretches it; the window keeps its size.
        options.SelectPage(CategoryOptions.Graphics);
        // Two steps to the left lead from High through Middle to Low.
        options._screenResolutionToggle!.StepLeft();
        options._screenResolutionToggle.StepLeft();
        Assert.Equal(ScreenResolution.Low, OptionsController.Instance.ScreenResolution.Value);
        options.Hide();
        pause.Hide();
        Steps(2);
        Assert.Equal(1f, Time.TimeScale);
        var frame = Shot("hud-render-40");
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        // 40 % of 1280 by 720 is 512 by 288; only the scene's render size shrinks, while the
        // capture and the screen keep theirs.
        Assert.Equal((512, 288), Graphics.Module.SceneRenderSize);
        OptionsController.Instance.ScreenResolution.Value = ScreenResolution.High;
        Steps(1);
        Assert.Equal((1280, 720), Graphics.Module.SceneRenderSize);
    }
}
