using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Map;

/// <summary>Runs only where an X server answers (CI starts Xvfb); skipped elsewhere with the reason.</summary>
public sealed class CityWindowFactAttribute : FactAttribute
{
    public CityWindowFactAttribute()
    {
        if (!GameWindow.HasDisplay) Skip = "no DISPLAY: the City screenshot needs an X server (run under Xvfb)";
    }
}

/// <summary>
/// One window for all the City pictures: opening and closing a GL window for every test now and then takes the
/// whole test process down inside the window system.
/// </summary>
public sealed class CityWindow : IDisposable
{
    public CityWindow()
    {
        if (GameWindow.HasDisplay && !GameWindow.IsOpen) GameWindow.Open(1280, 720, "Kerbside City test");
    }

    public void Dispose() => GameWindow.Close();
}

/// <summary>The City drawn for real from the chase camera behind the spawned car, and read back.</summary>
[Collection(EngineCollection.Name)]
public sealed class CityScreenshotTests : IDisposable, IClassFixture<CityWindow>
{
    public static readonly string OutDir = Path.Combine(Path.GetTempPath(), "kerbside-city");

    public CityScreenshotTests()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        Prefs.DeleteAll();
        GameSession.Reset();
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        Prefs.DeleteAll();
    }

    private static bool Near(Color32 c, uint rgb, int tolerance)
        => Math.Abs(c.R - (int)(rgb >> 16 & 0xFF)) <= tolerance && Math.Abs(c.G - (int)(rgb >> 8 & 0xFF)) <= tolerance && Math.Abs(c.B - (int)(rgb & 0xFF)) <= tolerance;

    private static bool Greyish(Color32 c) => Math.Abs(c.R - c.G) < 14 && Math.Abs(c.G - c.B) < 18;

    [CityWindowFact]
    public void ChaseViewShowsRoadBuildingsAndTheCar()
    {
        VehicleContent.Register();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        // Let the car settle on its wheels and the camera swing in behind it.
        for (var i = 0; i < 90; i++) EngineLoop.Step(1f / 60f);
        var car = GameController.Instance!.PlayerCar1;
        Assert.NotNull(car);
        var cam = Camera.Main;
        Assert.NotNull(cam);
        var rig = GameObject.FindObjectOfType<CameraController>()!;
        Assert.Same(car, rig.Vehicle);
        // The lens sits behind and above the car, looking at it.
        var local = car!.Transform.InverseTransformPoint(cam!.Transform.Position);
        Assert.True(local.Z < -2f && local.Y > 1f, $"lens at {local} in the car's frame");

        var file = Path.Combine(OutDir, "city-chase.png");
        Graphics.RequestScreenshot(file);
        EngineLoop.Step(1f / 60f);
        var frame = Graphics.Module.LastCapture;
        Assert.NotNull(frame);
        Assert.True(File.Exists(file));

        // Not blank: many distinct colours.
        var colours = new HashSet<int>();
        for (var y = 0; y < frame!.Height; y += 8)
            for (var x = 0; x < frame.Width; x += 8)
            {
                var c = frame.GetPixel(x, y);
                colours.Add(c.R >> 3 << 10 | c.G >> 3 << 5 | c.B >> 3);
            }
        Assert.True(colours.Count > 60, $"only {colours.Count} colours on screen");

        // The car is drawn where it stands: its pixels are not the road's.
        var carPoint = cam!.WorldToScreenPoint(car!.Transform.Position + new Vector3(0, 0.6f, 0));
        Assert.True(carPoint.Z > 0 && carPoint.X > 0 && carPoint.X < frame.Width && carPoint.Y > 0 && carPoint.Y < frame.Height, $"car at {carPoint}");

        // Road ahead of the car: dark grey asphalt.
        var onRoad = car.Transform.Position + car.Transform.Forward * 12f - car.Transform.Right * 2f;
        var ahead = cam.WorldToScreenPoint(onRoad with { Y = CityGeometry.RoadTop });
        var road = frame.GetPixel((int)ahead.X, (int)ahead.Y);
        Assert.True(Greyish(road) && road.R < 120, $"road pixel {road}");

        var carPixel = frame.GetPixel((int)carPoint.X, (int)carPoint.Y);
        var differs = Math.Abs(carPixel.R - road.R) + Math.Abs(carPixel.G - road.G) + Math.Abs(carPixel.B - road.B);
        Assert.True(differs > 60, $"car pixel {carPixel} looks like the road {road}");

        // Buildings: facade colours above the horizon on both sides of the street.
        var sideHits = 0;
        foreach (var b in GameObject.FindObjectOfType<CityMap>()!.Plan.Buildings)
        {
            var p = cam.WorldToScreenPoint(b.Center);
            if (p.Z <= 0 || p.Z > 250 || p.X < 0 || p.X >= frame.Width || p.Y < 0 || p.Y >= frame.Height) continue;
            var c = frame.GetPixel((int)p.X, (int)p.Y);
            if (!Near(c, 0x8EBCEB, 30)) sideHits++;
        }
        Assert.True(sideHits >= 4, $"{sideHits} buildings drawn in view");
        Assert.True(Graphics.Stats.DrawCalls < 150, $"{Graphics.Stats.DrawCalls} draw calls");

        // Round the presets to the driver's seat: the road ahead fills the middle of the screen, not the car's own body.
        while (!rig.ActivePreset!.IsFirstPerson) rig.SetNextCamera();
        for (var i = 0; i < 60; i++) EngineLoop.Step(1f / 60f);
        Graphics.RequestScreenshot(Path.Combine(OutDir, "city-first-person.png"));
        EngineLoop.Step(1f / 60f);
        var seat = Graphics.Module.LastCapture!;
        var middle = seat.GetPixel(seat.Width / 2, seat.Height / 2 + 40);
        Assert.True(Greyish(middle) && middle.R < 140, $"first person sees {middle} ahead instead of the road");
    }

    [CityWindowFact]
    public void RampsStandOnTheRunwayAheadOfTheCar()
    {
        VehicleContent.Register();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        EngineLoop.Step(1f / 60f);
        var car = GameController.Instance!.PlayerCar1!;
        var ramp = GameObject.FindObjectOfType<CityMap>()!.Plan.Ramps.First(r => r.Design.Name == "Ramp40");
        var (fwd, _) = MeshData.Axes(ramp.Yaw);
        car.RB.Teleport(ramp.Position - fwd * 30f + new Vector3(0, 0.3f, 0), Quat.Euler(0, ramp.Yaw, 0));
        car.VehicleEvents.OnReset();
        for (var i = 0; i < 90; i++) EngineLoop.Step(1f / 60f);

        var file = Path.Combine(OutDir, "city-ramp.png");
        Graphics.RequestScreenshot(file);
        EngineLoop.Step(1f / 60f);
        var frame = Graphics.Module.LastCapture!;
        var slope = Camera.Main!.WorldToScreenPoint(ramp.Position + fwd * (ramp.Length * 0.5f) + new Vector3(0, ramp.Height * 0.5f + 0.05f, 1.5f));
        var found = false;
        for (var dy = -12; dy <= 12 && !found; dy += 3)
            for (var dx = -30; dx <= 30 && !found; dx += 3)
                found = Near(frame.GetPixel(Math.Clamp((int)slope.X + dx, 0, frame.Width - 1), Math.Clamp((int)slope.Y + dy, 0, frame.Height - 1)), CityGeometry.RampTop, 70);
        Assert.True(found, $"no ramp colour near {slope}");
    }

    [CityWindowFact]
    public void FromHighAbove_FarStreetsStayAsphalt()
    {
        VehicleContent.Register();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        for (var i = 0; i < 10; i++) EngineLoop.Step(1f / 60f);
        var go = new GameObject("Aerial");
        go.Transform.SetPositionAndRotation(new Vector3(0, 420, -700), Quat.Euler(35, 0, 0));
        var cam = go.AddComponent<Camera>();
        CityLook.ConfigureLens(cam);
        cam.Depth = 10;
        Graphics.RequestScreenshot(Path.Combine(OutDir, "city-aerial.png"));
        EngineLoop.Step(1f / 60f);
        var frame = Graphics.Module.LastCapture!;
        // Lane centres of the streets through the grid, out to 1 km from the camera: grass must never show through.
        var checkedPoints = 0;
        foreach (var street in new[] { -300f, -150f, 0f, 150f, 300f })
            for (var z = -440f; z <= 440f; z += 20f)
            {
                foreach (var at in new[] { new Vector3(street + 5.25f, CityGeometry.RoadTop, z), new Vector3(z, CityGeometry.RoadTop, street - 5.25f) })
                {
                    if (MathF.Abs(at.X % 150f) < 9f && MathF.Abs(at.Z % 150f) < 9f) continue; // junction markings
                    var p = cam.WorldToScreenPoint(at);
                    if (p.Z <= 0 || p.X < 0 || p.X >= frame.Width || p.Y < 0 || p.Y >= frame.Height) continue;
                    var c = frame.GetPixel((int)p.X, (int)p.Y);
                    Assert.False(c.G > c.R + 20 && c.G > c.B + 10, $"grass colour {c} on the street at {at}");
                    checkedPoints++;
                }
            }
        Assert.True(checkedPoints > 100);
    }
}
