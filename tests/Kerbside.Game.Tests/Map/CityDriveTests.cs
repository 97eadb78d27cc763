/*
 * Drives the player's car through the loaded City and judges the result from its position,
 * velocity and camera. The constructor loads the scene, lets it settle and swaps the car's control
 * for a fixed set of pedals. A test then sets pedal values, scripts a mouse, teleports the car or
 * hands it to a scripted driver, and steps frames before it measures. Frame counts stand for time
 * at fifty frames a second, so 400 frames are eight seconds.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Map;

/// <summary>The player's real car on the City's real surfaces.</summary>
public class CityDriveTests : GameTest
{
    private readonly CarController _car;
    /// <summary>
    /// The car holds this same object as its control, so a value set here is what it reads on later
    /// frames.
    /// </summary>
    private readonly FixedCarControl _pedals = new();

    public CityDriveTests()
    {
        // The content and the scene are registered before the load, which asks for the scene by
        // name.
        VehicleContent.Register();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        // The car must have spawned and come to rest on its wheels before it is fetched: the first
        // test expects it grounded without stepping any further.
        Frames(60);
        _car = GameController.Instance!.PlayerCar1!;
        _car.CarControl = _pedals;
    }

    [Fact]
    public void CarSpawnsOnTheRoad_AndTheCameraFollowsIt()
    {
        // Height is zeroed on both sides, so only the distance over the ground counts and the
        // car's ride height does not.
        Assert.True(Vector3.Distance(_car.Transform.Position with { Y = 0 }, CityDesignLoader.Load().SpawnPosition with { Y = 0 }) < 1f);
        var rig = GameObject.FindObjectOfType<CameraController>()!;
        Assert.Same(_car, rig.Vehicle);
        Assert.True(_car.VehicleIsGrounded);
    }

    [Fact]
    public void FullThrottleUpTheStreet_CrossesJunctionsWithoutASnag()
    {
        _pedals.Acceleration = 1f;
        var start = _car.Transform.Position;
        var maxLift = 0f;
        var minForward = float.MaxValue;
        for (var i = 0; i < 400; i++)
        {
            Frame();
            // The absolute value catches a drop as well as a hop, so a kerb-like step at a
            // junction shows up whichever way it throws the car.
            maxLift = MathF.Max(maxLift, MathF.Abs(_car.RB.Velocity.Y));
            // The first three seconds are left out because the car is still pulling away from rest
            // and would set a meaninglessly low minimum.
            if (i > 150) minForward = MathF.Min(minForward, _car.RB.Velocity.Z);
        }
        var travelled = _car.Transform.Position.Z - start.Z;
        // Eight seconds from rest: well past the junction at z = 0 (its edge at z = -7).
        Assert.True(travelled > 100f, $"only {travelled} m");
        Assert.True(maxLift < 1.5f, $"the car bounced at {maxLift} m/s vertically");
        Assert.True(minForward > 8f, $"the car slowed to {minForward} m/s somewhere");
        // Nothing steers during the run, so sideways drift can only come from the car or the
        // surface.
        Assert.True(MathF.Abs(_car.Transform.Position.X - start.X) < 3.5f, "it kept to its lane");
    }

    [Fact]
    public void CameraPullsBackShakesAndHearsTheWindAtSpeed_AndLooksBackWhenReversing()
    {
        var rig = GameObject.FindObjectOfType<CameraController>()!;
        var view = rig.CameraViewTransform;
        // The resting distance is read before the throttle opens; the pull-back is measured
        // against it.
        var restZ = view.LocalPosition.Z;
        _pedals.Acceleration = 1f;
        Frames(40);
        // Gaining speed pulls the view back behind its resting place.
        Assert.True(view.LocalPosition.Z < restZ - 0.2f, $"view z {view.LocalPosition.Z} against {restZ} at rest");
        var shook = false;
        // Ends as soon as the car reaches 24 m/s, or after eight seconds if it never does; the
        // check after the loop then reports the speed it had.
        for (var i = 0; i < 400 && _car.SpeedInMs < 24f; i++)
        {
            Frame();
            // Gathered over the whole run, because a shake offset read on one frame alone could
            // happen to be zero.
            shook |= rig.CameraShakeTransform.LocalPosition != Vector3.Zero;
        }
        Assert.True(_car.SpeedInMs > 20f, $"only {_car.SpeedInMs} m/s");
        Assert.True(shook, "no shake at speed");
        Assert.True(rig.SpeedWindSource!.IsPlaying && rig.SpeedWindSource.Volume > 0f, "no wind at speed");

        // Stop, then reverse: the view turns round to look where the car is going.
        _pedals.Acceleration = 0f;
        _pedals.BrakeReverse = 1f;
        // The same pedal brakes first and reverses afterwards, so the loop waits up to twelve
        // seconds for a negative gear.
        for (var i = 0; i < 600 && _car.CurrentGear >= 0; i++) Frame();
        Assert.True(_car.CurrentGear < 0, "the car never went into reverse");
        // Three more seconds let the view swing round before the lens is measured.
        Frames(150);
        Assert.Equal(180f, rig.TargetYaw);
        var lens = CameraRig.Lens(rig).Position;
        // The dot product is the lens's distance ahead of the car along its nose: positive is in
        // front, negative behind.
        Assert.True(Vector3.Dot(lens - _car.Transform.Position, _car.Transform.Forward) > 1f, "the lens should now be in front of the car, looking back");
        Assert.All(new[] { lens.X, lens.Y, lens.Z }, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void DraggingTheMouseLooksAround_AndTheChangeViewActionSwitchesPresets()
    {
        var rig = GameObject.FindObjectOfType<CameraController>()!;
        var input = Assert.IsType<UserInput>(rig.PlayerInput);
        var mouse = new ScriptedPlayerInput { MousePosition = new Vector2(600, 300) };
        // The input device is shared static state, so the finally block must put an engine device
        // back even when an assertion fails.
        PlayerInputDevice.Current = mouse;
        try
        {
            // One frame passes with the button up, so the jump to (600, 300) is over before the
            // drag starts and is not counted as part of it.
            Frame();
            mouse.MouseButtonHeld = true;
            for (var i = 0; i < 3; i++)
            {
                mouse.MousePosition += new Vector2(10, -4);
                Frame();
            }
            mouse.MouseButtonHeld = false;
            Frame();
            // Three moves of (10, -4) add up to (30, -12). The view turns one degree a pixel, with
            // the vertical sign flipped, giving yaw 30 and pitch 12.
            Assert.Equal(30f, rig.TargetYaw, 3);
            Assert.Equal(12f, rig.TargetPitch, 3);
            Assert.True(rig.CameraWasRotatedManually);
            // The view holds where the player left it, then comes home once the look-around pause is over.
            Frames(200);
            Assert.Equal(30f, rig.TargetYaw, 3);
            // The view still holds four seconds after release and must be home by six, so the
            // pause has to end between those two checks.
            Frames(100);
            Assert.False(rig.CameraWasRotatedManually);
            Assert.Equal(0f, rig.TargetYaw);

            var before = rig.ActivePresetIndex;
            input.ChangeView();
            Assert.NotEqual(before, rig.ActivePresetIndex);
            // Changing the view also stores the choice in the preferences, and both must name the
            // same preset.
            Assert.Equal(rig.ActivePresetIndex, Prefs.GetInt("CameraIndex0"));
        }
        finally
        {
            PlayerInputDevice.Current = new EngineInputDevice();
        }
    }

    /// <summary>
    /// Teleports the car below the map or beyond one of its edges, gives it four seconds, and
    /// expects it within 3 m of where it stood before.
    /// </summary>
    [Theory]
    [InlineData(0f, -38f, 0f)]      // under the map
    [InlineData(735f, 5f, 0f)]      // past the east edge
    [InlineData(0f, 5f, -735f)]     // past the south edge
    [InlineData(-735f, 5f, 0f)]
    [InlineData(0f, 5f, 735f)]
    [InlineData(735f, 5f, 300f)]
    public void FallingOffTheCity_PutsTheCarBackOnTheRoad(float x, float y, float z)
    {
        var safe = _car.Transform.Position;
        _car.RB.Teleport(new Vector3(x, y, z), Quaternion.Identity);
        Frames(200);
        Assert.True(Vector3.Distance(_car.Transform.Position, safe) < 3f, $"car left at {_car.Transform.Position}");
        // The ray starts a metre above the car but looks at the Road layer only, so the car's own
        // colliders cannot answer it.
        Assert.True(Physics.Raycast(_car.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 5f, 1 << Layers.Road));
        Assert.Equal("Road", Layers.LayerToName(hit.Collider!.Layer));
    }

    /// <summary>
    /// Drives flat out at a ramp from a given run-up and measures the flight from the frame the
    /// wheels leave the lip to the frame they touch down.
    /// </summary>
    [Theory]
    [InlineData("Ramp20", -585f)]
    [InlineData("Ramp40", -415f)]
    [InlineData("Ramp60", -125f)]
    public void RampsLaunchTheCarAsFarAsTheyPromise(string name, float startX)
    {
        var map = GameObject.FindObjectOfType<CityMap>()!;
        var ramp = map.Plan.Ramps.First(r => r.Design.Name == name);
        var (fwd, _) = MeshData.Axes(ramp.Yaw);
        var line = ramp.Position.Z;
        // The car starts on the ramp's own Z and takes its yaw, so the run-up is straight only for
        // a ramp that points along X.
        _car.RB.Teleport(new Vector3(startX, 0.25f, line), Quat.Euler(0, ramp.Yaw, 0));
        var driver = _car.AddComponent<ScriptedDriver>();
        driver.TargetSpeed = 60f; // flat out
        // The route ends 200 m past the lip, so the driver still has a target ahead while the car
        // is in the air and landing.
        driver.Drive(_car, new List<Vector3> { new(startX, 0, line), ramp.Position + fwd * (ramp.Length + 200f) }, loop: false);
        Vector3? takeOff = null, landing = null;
        var lipSpeed = 0f;
        for (var i = 0; i < 2000 && landing == null; i++)
        {
            // Grounding and speed are sampled before the step, so the take-off frame can be
            // recognised as a change and the lip speed is the last one on the ramp.
            var wasGrounded = _car.VehicleIsGrounded;
            var before = _car.SpeedInMs;
            Frame();
            var pos = _car.Transform.Position;
            // Distance is measured along the ramp from its foot. The last 2 m count as the lip, so
            // a small hop lower down is not taken for the take-off.
            var beyondLip = Vector3.Dot(pos - ramp.Position, fwd) > ramp.Length - 2f;
            if (wasGrounded && !_car.VehicleIsGrounded && beyondLip && takeOff == null)
            {
                takeOff = pos;
                lipSpeed = before;
            }
            else if (takeOff != null && _car.VehicleIsGrounded) landing = pos;
        }
        Assert.NotNull(takeOff);
        Assert.NotNull(landing);
        // Only the distance along the ramp's heading counts; sideways drift and the drop in height
        // add nothing.
        var flight = Vector3.Dot(landing!.Value - takeOff!.Value, fwd);
        Assert.True(flight >= ramp.Design.Clears, $"{name}: flew {flight} m leaving the lip at {lipSpeed * 3.6f} km/h");
        Assert.True(_car.Transform.Up.Y > 0.5f, $"{name}: landed on its side or roof");
    }
}
