using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.Startup;
using Kerbside.Game.Vehicle;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.Launch;

/// <summary>
/// A whole visit from a plain launch, keys only, played by <c>samples/garage-flow.txt</c>: start-up, garage, buy,
/// upgrade, paint, mode selection, Free, the City, pause and back to the garage.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptedVisitTests : IDisposable
{
    private const int BoughtCar = 1;
    private const int StartingCash = 30000;
    private readonly string _folder = Directory.CreateTempSubdirectory("kerbside-visit-").FullName;
    private readonly List<(CurrencyType Currency, int Amount)> _paid = new();
    private CarController? _driven;
    private float _drivenTorque;
    private Color _drivenPaint;

    public ScriptedVisitTests()
    {
        Log.ToConsole = false;
        GameSession.Reset();
        Prefs.DeleteAll();
        Prefs.SetInt(BankAccount.SoftPrefsKey, StartingCash);
        Log.Written += Watch;
    }

    // Each launch starts a fresh game state, so the hubs are joined once their scene is in.
    private void Watch(LogEntry entry)
    {
        if (entry.Message == "scene loaded: MainMenu") BankAccount.OnUpdated += OnPaid;
        if (entry.Message == "scene loaded: City") GameController.onMyCarSpawn += OnSpawn;
    }

    private void OnPaid(CurrencyType currency, int amount) => _paid.Add((currency, amount));

    private void OnSpawn(CarController car)
    {
        _driven = car;
        _drivenTorque = car.Engine.MaxMotorTorque;
        var body = car.GetComponent<CarCustomizeHandler>()!.FirstPainter(CarPart.Body)!;
        _drivenPaint = body.Renderers[0].Materials.First(m => m != null && m.Name.Contains(CarLook.PaintMaterial, StringComparison.Ordinal))!.Color;
    }

    public void Dispose()
    {
        Log.Written -= Watch;
        BankAccount.OnUpdated -= OnPaid;
        GameController.onMyCarSpawn -= OnSpawn;
        GameSession.Reset();
        Prefs.DeleteAll();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_sample_visit_buys_upgrades_paints_drives_the_new_car_pauses_and_comes_back_to_the_garage()
    {
        var script = Path.Combine(_folder, "visit.txt");
        File.Copy(Path.Combine(ScriptedRunTests.RepositoryRoot(), "samples", "garage-flow.txt"), script);
        var logged = Log.BeginCapture();

        var code = Launcher.Run(["--headless", "--frames", "1400", "--input-script", script]);
        Log.EndCapture();

        Assert.Equal(0, code);
        var car = CarStorage.Instance.CarDictionary[BoughtCar];
        var baseTorque = TemplateLoader.LoadCar<CarController>(BoughtCar)!.Engine.MaxMotorTorque;
        var progress = logged.Select(e => e.Message)
            .Where(m => m.StartsWith("scene loaded: ", StringComparison.Ordinal) || m.StartsWith("mode started: ", StringComparison.Ordinal)
                || m is "window shown: UpgradeWindow" or "window shown: CustomizeWindow" or "window shown: MultiplayerWindow" or "window shown: PauseWindow")
            .ToList();
        Assert.Equal(
        [
            "scene loaded: Startup", "scene loaded: MainMenu", "window shown: UpgradeWindow", "window shown: CustomizeWindow",
            "window shown: MultiplayerWindow", "scene loaded: LevelLoader", "scene loaded: City", "mode started: Free",
            "window shown: PauseWindow", "scene loaded: LevelLoader", "scene loaded: MainMenu",
        ], progress);

        // The stored garage and wallet: the car bought once, one engine level, one paint job.
        var upgrade = car.UpgradeLevels[1].General.Price;
        var paint = GameData.Instance.SoftPriceForCustomize;
        Assert.Equal([(CurrencyType.Soft, car.General.Price), (CurrencyType.Soft, upgrade), (CurrencyType.Soft, paint)],
            _paid.Take(3).ToList());
        Assert.Equal(StartingCash - car.General.Price - upgrade - paint, Prefs.GetInt(BankAccount.SoftPrefsKey, 0));
        Assert.True(PlayerGarage.IsHaveCar(BoughtCar));
        Assert.Equal(BoughtCar, PlayerGarage.CurrentCarId);
        Assert.Equal(1, UpgradeController.GetLevel(UpgradeType.Engine, BoughtCar));
        var saved = (Color)PlayerGarage.CurrentCustomizeSettings.mainColor;
        Assert.False(saved == (Color)PlayerGarage.DefaultCustomizeSettings(BoughtCar).mainColor, "the paint was not saved");

        // The City had the new car with its upgrade and paint.
        Assert.NotNull(_driven);
        Assert.Equal(VehicleContent.RootName + BoughtCar, _driven!.GameObject.Name.Replace("(Clone)", "").Trim());
        Assert.Equal(baseTorque * car.UpgradeLevels[1].Engine * car.UpgradeLevels[0].Transmission, _drivenTorque, 2);
        Assert.True(new Color(saved.R, saved.G, saved.B, _drivenPaint.A) == _drivenPaint);
    }

    [Fact]
    public void Along_the_garage_top_bar_the_arrows_move_the_focus_and_the_wallet_s_plus_opens_the_bank()
    {
        // Drive, up three times to options, right to the cash balance's plus, Enter.
        var script = Path.Combine(_folder, "bank.txt");
        File.WriteAllLines(script, ["4 Vertical 1", "4.2 Vertical 0", "4.4 Vertical 1", "4.6 Vertical 0", "4.8 Vertical 1", "5 Vertical 0",
            "5.2 Horizontal 1", "5.4 Horizontal 0", "5.6 Submit press"]);
        var logged = Log.BeginCapture();

        var code = Launcher.Run(["--headless", "--frames", "400", "--input-script", script]);
        Log.EndCapture();

        Assert.Equal(0, code);
        Assert.Contains(logged, e => e.Message == "window shown: BankWindow");
        Assert.Equal(3, PlayerGarage.CurrentCarId);
    }
}
