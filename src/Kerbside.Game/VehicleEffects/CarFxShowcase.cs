/*
 * Builds a demonstration scene on the test track and then drives its two moving cars. Build sets
 * up the light, the row of parked cars, the drifter, the crasher and the camera, and stores the
 * moving cars on the component it returns. From then on FixedUpdate steers the drifter through
 * DrifterControl and launches the crasher once, both timed by _clock. Day and night share this
 * path and differ only in light and background values.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// Scenes to look at the car effects on the test track: "CarFx" in daylight, "CarFxNight" after dark with the
/// lights on. The catalogue stands in a row with its headlights and hazards on, one car drifts in circles
/// laying smoke and marks, one rams the wall at 100 km/h.
/// </summary>
public sealed class CarFxShowcase : Component
{
    public const string DayScene = "CarFx";
    public const string NightScene = "CarFxNight";

    public CarController? Drifter;
    public FixedCarControl DrifterControl = new();
    public CarController? Crasher;
    [NotCopied] private float _clock;

    public static void Register()
    {
        // A delegate is handed over, so the scene is built when that delegate runs and not by this
        // call.
        SceneManager.Register(DayScene, () => Build(night: false));
        SceneManager.Register(NightScene, () => Build(night: true));
    }

    public static CarFxShowcase Build(bool night)
    {
        TestTrack.Build();
        // The content must be registered before the catalogue and templates are read; the check
        // keeps a second scene from registering it again.
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(night ? 20f : 50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = night ? 0.08f : 1f;
        RenderSettings.AmbientLight = night ? new Color(0.06f, 0.07f, 0.1f, 1f) : new Color(0.35f, 0.37f, 0.42f, 1f);
        var show = new GameObject("CarFx").AddComponent<CarFxShowcase>();
        var origin = TestTrack.WallFace + new Vector3(-14f, 0f, -16f);
        var slot = 0;
        foreach (var data in CarStorage.Instance.CarList)
        {
            var template = TemplateLoader.LoadCar(data.Id);
            if (template == null) continue;
            // The slot number rises only for templates that load, so a skipped car leaves no hole
            // in the row. The first car stands at an X offset of -4, the second at -0.8. After the
            // increment LightUp receives 1, 2 and so on.
            var car = EngineObject.Instantiate(template, origin + new Vector3(slot++ * 3.2f - 4f, 0.05f, -6f), Quat.Euler(0f, 180f, 0f)).GetComponent<CarController>()!;
            // A separate control for each parked car keeps it apart from the drifter's inputs.
            car.CarControl = new FixedCarControl();
            var lighting = car.GetComponent<CarLighting>();
            show.LightUp(lighting, slot);
        }
        var drifter = EngineObject.Instantiate(TemplateLoader.LoadCar(Garage.Garage.DefaultCarID)!, new Vector3(TestTrack.WallFace.X - 6f, 0.05f, TestTrack.WallFace.Z - 14f), Quaternion.Identity);
        show.Drifter = drifter.GetComponent<CarController>();
        show.Drifter!.CarControl = show.DrifterControl;
        var crasher = EngineObject.Instantiate(TemplateLoader.LoadCar(CarStorage.Instance.CarList[^1].Id)!, new Vector3(TestTrack.WallFace.X + 6f, 0.05f, TestTrack.WallFace.Z - 20f), Quaternion.Identity);
        show.Crasher = crasher.GetComponent<CarController>();
        show.Crasher!.CarControl = new FixedCarControl();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = TestTrack.WallFace + new Vector3(-9f, 4f, -26f);
        cam.Transform.LookAt(TestTrack.WallFace + new Vector3(2f, 0f, -8f));
        var camera = cam.AddComponent<Camera>();
        camera.FarClipPlane = 1500f;
        if (night) camera.ClearColor = new Color(0.02f, 0.03f, 0.06f, 1f);
        cam.AddComponent<AudioListener>();
        return show;
    }

    /// <summary>
    /// Waits 0.1 s because CarLighting fills its lamp lists in Start; switched on earlier, the
    /// commands would find empty lists and light nothing. Hazards go only to even slots, the second
    /// car, the fourth and so on.
    /// </summary>
    private void LightUp(CarLighting? lighting, int slot)
    {
        if (lighting == null) return;
        this.WaitForSeconds(0.1f, () =>
        {
            lighting.SetActiveMainLights(true);
            lighting.SetActiveBrake(true);
            if (slot % 2 == 0) lighting.TurnsEnable(TurnsStates.Alarm);
        });
    }

    protected override void FixedUpdate()
    {
        _clock += Time.FixedDeltaTime;
        if (Drifter != null)
        {
            // Throttle on and steering locked with a pull on the hand brake now and then: a slow, smoky drift.
            DrifterControl.Acceleration = 1f;
            DrifterControl.Horizontal = 1f;
            // The hand brake is held for the first 0.4 s of each 1.5 s: at a clock of 1.6 the
            // remainder is 0.1, so it is on; at 2.0 it is 0.5, so it is off.
            DrifterControl.HandBrake = _clock % 1.5f < 0.4f;
            // Below 12 m/s each physics step adds 0.6 m/s along the car's heading, which keeps the
            // drift from dying out.
            if (Drifter.SpeedInMs < 12f) Drifter.RB.Velocity += Drifter.Transform.Forward * 0.6f;
        }
        // Sets about 27.8 m/s towards the wall during a 0.04 s window only, so the crash itself is
        // left to the physics. The fixed step must stay shorter than that window, or no step may
        // land in it.
        if (Crasher != null && _clock is > 0.5f and < 0.54f) Crasher.RB.Velocity = new Vector3(0f, 0f, 100f / 3.6f);
    }
}
