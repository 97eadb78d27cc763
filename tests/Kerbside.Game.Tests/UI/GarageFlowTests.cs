/*
 * Plays one continuous visit: buy a car, upgrade and paint it, drive it in the city and return to
 * the garage. Event handlers collect spawned cars, loaded scenes and payments, and the test
 * compares these records with the catalogue's prices and factors. The steps build on one another,
 * since the bought car has to become the current one before it can be upgraded, painted and
 * driven.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.UI;

/// <summary>A whole visit played through the garage's own controls, headless: buy, upgrade, paint, drive, come back.</summary>
public sealed class GarageFlowTests : GarageTest
{
    private readonly List<CarController> _spawned = new();
    private readonly List<string> _loaded = new();

    public GarageFlowTests()
    {
        // A fixed seed makes the random choices repeat from run to run.
        Rng.Seed(1234);
        PlayerInputDevice.Current = new EngineInputDevice();
        GameScenes.RegisterAll();
        GameController.onMyCarSpawn += OnSpawn;
        SceneManager.SceneLoaded += OnLoaded;
    }

    public override void Dispose()
    {
        // Both events are static, so handlers left attached would keep this instance alive and
        // react to later tests.
        SceneManager.SceneLoaded -= OnLoaded;
        GameController.onMyCarSpawn -= OnSpawn;
        base.Dispose();
    }

    private void OnSpawn(CarController car) => _spawned.Add(car);
    private void OnLoaded(Scene scene) => _loaded.Add(scene.Name);

    /// <summary>
    /// Checks the condition before each frame, so it may run none at all. Reaching the limit fails
    /// the test instead of letting it hang.
    /// </summary>
    private void RunUntil(Func<bool> done, int limit = 2000)
    {
        for (var i = 0; i < limit && !done(); i++) Frame();
        Assert.True(done(), $"not reached in {limit} frames");
    }

    [Fact]
    public void BuyUpgradePaintAndDriveTheNewCarInTheCityThenComeBackToIt()
    {
        const int carId = 1;
        OpenGarage();
        SetWallet(30000, 0);
        var paid = new List<(CurrencyType, int)>();
        // Attached after SetWallet, so that filling the wallet is not recorded as a payment.
        BankAccount.OnUpdated += (currency, amount) => paid.Add((currency, amount));
        var car = CarStorage.Instance.CarDictionary[carId];
        // The torque of the unmodified template, kept as the base for the upgraded figure expected
        // in the city.
        var baseTorque = TemplateLoader.LoadCar<CarController>(carId)!.Engine.MaxMotorTorque;

        // Browse: 3 → 4 → 1, and buy it.
        Click(Menu._rightArrow!);
        Click(Menu._rightArrow!);
        Assert.Equal(carId, Menu.CurrentCarId);
        Click(Menu._carParams!._buyButton!);
        Assert.True(PlayerGarage.IsHaveCar(carId));
        Assert.Equal(carId, PlayerGarage.CurrentCarId);
        Assert.Equal(new[] { (CurrencyType.Soft, car.General.Price) }, paid);

        // Upgrade the engine one level.
        Click(Menu._upgradeButton!);
        var upgrades = Shown<UpgradeWindow>()!;
        Click(upgrades._engine!._upgradeButton!);
        Assert.Equal(1, UpgradeController.GetLevel(UpgradeType.Engine, carId));
        PressBack();

        // Paint the body and save.
        Click(Menu._customizeButton!);
        var paint = Shown<CustomizeWindow>()!;
        ClickAt(paint._colorPicker!.RectTransform.ScreenRect.Center + new System.Numerics.Vector2(120f, 60f));
        // Read from the window before applying, as the exact colour that a click at this spot
        // produces is not known beforehand.
        var picked = (Color)paint.CurrentSettings.mainColor;
        Click(paint._applyButton!);
        Assert.True((Color)PlayerGarage.CurrentCustomizeSettings.mainColor == picked);
        PressBack();
        // The balance proves the sum of car, engine level and paint, and the count of three below
        // proves that each was charged once.
        Assert.Equal(30000 - car.General.Price - car.UpgradeLevels[1].General.Price - GameData.Instance.SoftPriceForCustomize, Soft);
        Assert.Equal(3, paid.Count);

        // Mode selection, free ride, the loading screen, the City.
        Click(Menu._driveButton!);
        var modes = Shown<MultiplayerWindow>()!;
        Assert.False(modes._testMode!.GameObject.ActiveSelf);
        // Drops the garage's own load, so that the list holds only the scenes of the trip to the
        // city.
        _loaded.Clear();
        var clicks = 0;
        MenuSounds.OnClick += () => clicks++;
        Click(modes._modes.First(m => m.modeType == GameModeType.Free)._button!);
        Assert.Equal(1, clicks);
        RunUntil(() => _spawned.Count > 0);
        // The order matters: the loading screen comes first, then the city.
        Assert.Equal(new[] { LevelLoader.SceneName, BattleData.CitySceneName }, _loaded);
        var driven = _spawned[0];
        Assert.Equal(VehicleContent.RootName + carId, driven.GameObject.Name.Replace("(Clone)", "").Trim());
        // Only the engine was upgraded, so its level 1 factor is combined with the transmission's
        // level 0 factor.
        var expectedTorque = baseTorque * car.UpgradeLevels[1].Engine * car.UpgradeLevels[0].Transmission;
        Assert.Equal(expectedTorque, driven.Engine.MaxMotorTorque, 2);
        var body = driven.GetComponent<CarCustomizeHandler>()!.FirstPainter(CarPart.Body)!;
        var shell = body.Renderers[0].Materials.First(m => m != null && m.Name.Contains(CarLook.PaintMaterial, StringComparison.Ordinal))!;
        // Alpha is taken from the material itself, so only red, green and blue are compared.
        Assert.True(new Color(picked.R, picked.G, picked.B, shell.Color.A) == shell.Color);

        // Leaving the map comes back to the garage with the new car on the turntable.
        BattleData.Leave();
        // Waits for the main menu as well as the scene, because the assertions below read the
        // menu.
        RunUntil(() => SceneManager.ActiveScene.Name == GarageScene.SceneName && WindowManager.Instance?.TopWindow is MainMenu);
        Frames(5);
        Assert.Equal(carId, Menu.CurrentCarId);
        Assert.Equal(carId, Model.CurrentCarId);
        Assert.True(ModelPaint(CarPart.Body) == new Color(picked.R, picked.G, picked.B, ModelPaint(CarPart.Body).A));
        // Still three payments: driving and returning cost nothing.
        Assert.Equal(3, paid.Count);
    }
}
