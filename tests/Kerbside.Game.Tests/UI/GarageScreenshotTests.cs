/*
 * Draws the garage and its windows with the real renderer, saves each view as a picture and checks
 * some of them by counting colours and pixels. The constructor starts a non-headless engine with
 * cleared preferences, and Dispose shuts it down and clears them again. The single test walks
 * through the windows in sequence, stepping a few frames before each Shot so that the new state is
 * on screen. Image32 wraps a captured frame and samples it for the checks.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Localization;
using Kerbside.Game.Map;
using Kerbside.Game.Tests.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Startup;
using Kerbside.Game.Vehicle;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.UI;

/// <summary>The garage drawn for real at 1280x720 with its windows open, read back and kept as pictures.</summary>
[Collection(EngineCollection.Name)]
public sealed class GarageScreenshotTests : IDisposable, IClassFixture<CityWindow>
{
    public static readonly string OutDir = Path.Combine(Path.GetTempPath(), "kerbside-garage");

    public GarageScreenshotTests()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        Prefs.DeleteAll();
        GameSession.Reset();
        // Without the overlay the interface would be missing from the pictures; it is added only
        // where there is a display.
        if (GameWindow.HasDisplay) Graphics.AddOverlay(new InterfaceOverlay());
    }

    public void Dispose()
    {
        // The engine stops first, so preferences written during shutdown are cleared as well.
        EngineLoop.Shutdown();
        Prefs.DeleteAll();
        GameSession.Reset();
    }

    /// <summary>
    /// The request is only served by the next frame, so the engine is stepped before the file and
    /// the last capture are read.
    /// </summary>
    private static Image32 Shot(string name)
    {
        var file = Path.Combine(OutDir, name + ".png");
        Graphics.RequestScreenshot(file);
        EngineLoop.Step(1f / 60f);
        Assert.True(File.Exists(file));
        return new Image32(Graphics.Module.LastCapture!);
    }

    [CityWindowFact]
    public void TheGarageTheUpgradesAndThePaintShopAreDrawn()
    {
        LocalizedSubsystems.Connect();
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
        GarageScene.Register();
        SceneManager.LoadScene(GarageScene.SceneName);
        // Sixty steps give the scene one second to settle before the first picture.
        for (var i = 0; i < 60; i++) EngineLoop.Step(1f / 60f);
        var manager = WindowManager.Instance!;
        Assert.IsType<MainMenu>(manager.TopWindow);

        var garage = Shot("garage");
        Assert.True(garage.Colours > 80, $"only {garage.Colours} colours in the garage");
        // The red factory paint of the starting car is in the middle of the picture.
        Assert.True(garage.CountNear(0.5f, 0.55f, 0.25f, c => c.R > 150 && c.G < 90 && c.B < 90) > 200, "no red car in the middle");

        // A locked car: its price in gold and the buy button.
        var menu = manager.GetWindowByType<MainMenu>()!;
        menu.OnLeftArrowClicked();
        for (var i = 0; i < 5; i++) EngineLoop.Step(1f / 60f);
        Shot("locked");
        Assert.True(menu._carParams!._noCarContainer!.ActiveSelf);
        // Undoes the left arrow and returns to the starting car, so the upgrade and paint views do
        // not show the locked one.
        menu.OnRightArrowClicked();
        for (var i = 0; i < 5; i++) EngineLoop.Step(1f / 60f);

        manager.GetWindowByType<MainMenu>()!.OnUpgradeCarClicked();
        for (var i = 0; i < 5; i++) EngineLoop.Step(1f / 60f);
        var upgrades = Shot("upgrades");
        Assert.True(upgrades.Colours > 60);
        Assert.IsType<UpgradeWindow>(manager.TopWindow);
        manager.TopWindow!.Hide();

        manager.GetWindowByType<MainMenu>()!.OnCustomizeClicked();
        for (var i = 0; i < 5; i++) EngineLoop.Step(1f / 60f);
        var window = (CustomizeWindow)manager.TopWindow!;
        window._colorPicker!.Value = new Color(0.1f, 0.35f, 0.95f);
        for (var i = 0; i < 5; i++) EngineLoop.Step(1f / 60f);
        var paint = Shot("customize");
        // The picked blue is on the car, to the right of the panel.
        Assert.True(paint.CountNear(0.68f, 0.55f, 0.2f, c => c.B > 150 && c.R < 90) > 200, "the preview is not blue");

        // The other pages and windows, kept for a look.
        window._tabsController!.SelectCategory(CategoryCustomize.Wheels);
        for (var i = 0; i < 3; i++) EngineLoop.Step(1f / 60f);
        Shot("customize-wheels");
        BankWindow.TryShow(CurrencyType.Hard);
        for (var i = 0; i < 3; i++) EngineLoop.Step(1f / 60f);
        Assert.IsType<BankWindow>(manager.TopWindow);
        Shot("bank");
        // The bank lies on top of the customise window, so two calls are needed: the first hides
        // the bank, the second the window beneath it.
        manager.TopWindow!.Hide();
        manager.TopWindow!.Hide();
        MultiplayerWindow.Show();
        for (var i = 0; i < 3; i++) EngineLoop.Step(1f / 60f);
        Shot("modes");
        manager.TopWindow!.Hide();

        // The longer Russian words still fit their places.
        LocalizationController.Language.Value = "Russian";
        manager.GetWindowByType<MainMenu>()!.OnUpgradeCarClicked();
        for (var i = 0; i < 3; i++) EngineLoop.Step(1f / 60f);
        Shot("upgrades-ru");
        manager.TopWindow!.Hide();
        for (var i = 0; i < 3; i++) EngineLoop.Step(1f / 60f);
        Shot("garage-ru");
    }

    /// <summary>A captured frame with the two checks these pictures need.</summary>
    private sealed class Image32(CapturedFrame frame)
    {
        /// <summary>
        /// Estimates how varied the picture is from every eighth pixel in both directions, which is
        /// 160 by 90 samples at 1280x720.
        /// </summary>
        public int Colours
        {
            get
            {
                var set = new HashSet<int>();
                for (var y = 0; y < frame.Height; y += 8)
                    for (var x = 0; x < frame.Width; x += 8)
                    {
                        var c = frame.GetPixel(x, y);
                        // Keeps five bits per channel and packs them into one number, so tiny
                        // shade differences count as one colour. Pure red (255, 0, 0) becomes 31
                        // << 10, which is 31744.
                        set.Add(c.R >> 3 << 10 | c.G >> 3 << 5 | c.B >> 3);
                    }
                return set.Count;
            }
        }

        /// <summary>Pixels matching <paramref name="test"/> in a square of <paramref name="half"/> of the width around a point (fractions).</summary>
        public int CountNear(float fx, float fy, float half, Func<Color32, bool> test)
        {
            var n = 0;
            // The half size is scaled by width for x and by height for y, so the region has the
            // frame's proportions. Around 0.5 with a half of 0.25, x runs from 320 to 960 in a
            // 1280 wide frame.
            int x0 = (int)((fx - half) * frame.Width), x1 = (int)((fx + half) * frame.Width);
            int y0 = (int)((fy - half) * frame.Height), y1 = (int)((fy + half) * frame.Height);
            // The bounds are cut to the frame, so a region reaching over the edge is allowed. Only
            // every second pixel is tested each way, so 200 matches stand for roughly 800 pixels.
            for (var y = Math.Max(0, y0); y < Math.Min(frame.Height, y1); y += 2)
                for (var x = Math.Max(0, x0); x < Math.Min(frame.Width, x1); x += 2)
                    if (test(frame.GetPixel(x, y))) n++;
            return n;
        }
    }
}
