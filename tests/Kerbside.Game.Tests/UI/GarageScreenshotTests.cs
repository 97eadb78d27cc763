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
public sealed class GarageScreenshotTests : ScreenshotTest, IClassFixture<CityWindow>
{
    [CityWindowFact]
    public void TheGarageTheUpgradesAndThePaintShopAreDrawn()
    {
        LocalizedSubsystems.Connect();
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
        GarageScene.Register();
        SceneManager.LoadScene(GarageScene.SceneName);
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
}
