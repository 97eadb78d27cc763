/*
 * Checks the follow camera at two levels. The first class feeds numbers straight to CameraMath and
 * to one preset's pose blending, with rows placed at the edges: equal limits, indexes past the
 * end, a zero direction. The second builds a car out of colliders, hands it to a rig with
 * Initialize and runs frames, because the lens distance and position are read only after the rig
 * has had frames to settle. The chosen preset outlives a rig through the stored preference
 * CameraIndex0, which some tests read back and others set before the rig exists.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Map;

public class CameraMathTests
{
    /// <summary>
    /// With a factor of 0.5 the yaw is half the slide up to 90 degrees. Past that the share grows
    /// until a full 180 gives 180: at 135 it is three quarters, 135 × 0.75 = 101.25.
    /// </summary>
    [Theory]
    [InlineData(45f, 22.5f)]
    [InlineData(-45f, -22.5f)]
    [InlineData(90f, 45f)]
    [InlineData(135f, 101.25f)]
    [InlineData(180f, 180f)]
    [InlineData(0f, 0f)]
    public void SlideTurnsTheViewByHalfThenFully(float slide, float yaw)
        => Assert.Equal(yaw, CameraMath.SlideYaw(slide, 0.5f), 3);

    /// <summary>
    /// The first two rows pass a slide of 30 and a current yaw of 50 and still expect 0, so
    /// standing still and being airborne both win over sliding and over keeping the old yaw. 180
    /// and -180 are the same heading; the sign matters only for the way round the view turns.
    /// </summary>
    [Theory]
    // speed m/s, grounded, reverse, slide, first person, seat right, current → expected
    [InlineData(0f, true, false, 30f, false, false, 50f, 0f)]     // stopped: ahead
    [InlineData(10f, false, false, 30f, false, false, 50f, 0f)]   // airborne: ahead
    [InlineData(5f, true, true, 0f, false, false, 0f, 180f)]      // reversing: behind
    [InlineData(5f, true, true, 0f, true, true, 0f, -180f)]       // first person, seat on the right
    [InlineData(5f, true, true, 0f, true, false, 0f, 180f)]
    [InlineData(10f, true, false, 45f, false, false, 0f, 22.5f)]  // sliding
    [InlineData(0.5f, true, false, 45f, false, false, 12f, 12f)]  // creeping forward keeps the yaw
    public void AutomaticYaw(float speed, bool grounded, bool reverse, float slide, bool firstPerson, bool seatRight, float current, float expected)
        => Assert.Equal(expected, CameraMath.AutoYaw(current, speed, grounded, reverse, slide, 0.5f, firstPerson, seatRight), 3);

    /// <summary>
    /// Linear between the two speeds and clamped: (60 - 20) / (100 - 20) = 0.5. Equal speeds mean
    /// silence even far above them, unlike the shake below, which is full from that speed on.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, 50f, 0f)]    // equal start and full speeds: always silent
    [InlineData(20f, 20f, 500f, 0f)]
    [InlineData(20f, 100f, 60f, 0.5f)]
    [InlineData(20f, 100f, 150f, 1f)]
    [InlineData(20f, 100f, 10f, 0f)]
    public void WindLoudness(float start, float max, float speed, float expected)
        => Assert.Equal(expected, CameraMath.WindAmount(speed, start, max), 4);

    /// <summary>
    /// Linear inside the span: (37.5 - 15) / (60 - 15) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(15f, 60f, 10f, 0f)]
    [InlineData(15f, 60f, 37.5f, 0.5f)]
    [InlineData(15f, 60f, 80f, 1f)]
    [InlineData(30f, 30f, 29f, 0f)]    // empty span: no NaN, nothing below
    [InlineData(30f, 30f, 30f, 1f)]    // and full from the start speed on
    public void ShakeStrength_EmptySpanIsGuarded(float min, float max, float speed, float expected)
    {
        var k = CameraMath.ShakeAmount(speed, min, max);
        // At 30 with both limits 30 a plain division would be 0 / 0, which is NaN for floats.
        Assert.False(float.IsNaN(k));
        Assert.Equal(expected, k, 4);
    }

    [Theory]
    [InlineData(5f, 40f, 5f, 0f)]
    [InlineData(5f, 40f, 22.5f, 0.5f)]
    [InlineData(5f, 40f, 100f, 1f)]
    [InlineData(10f, 10f, 3f, 0f)]     // smallest and largest car the same size
    [InlineData(10f, 10f, 10f, 1f)]
    public void PresetPoseBlendsBySize_EmptyRangeGivesAPose(float min, float max, float size, float t)
    {
        // The first pose belongs to the smallest car and the second to the largest. Size 22.5 in
        // 5..40 gives t = 17.5 / 35 = 0.5, so the position is (0, 3, -10).
        var preset = new CameraPreset { MinTargetVehicleSize = min, MaxTargetVehicleSize = max }
            .WithPoses(new Vector3(0, 2, -5), Quaternion.Identity, new Vector3(0, 4, -15), Quat.Euler(20, 0, 0));
        var pos = preset.GetLocalPosition(size);
        Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z));
        // Compared without a tolerance, so the preset has to blend the way Vector3.Lerp does, down
        // to the rounding.
        Assert.Equal(Vector3.Lerp(new Vector3(0, 2, -5), new Vector3(0, 4, -15), t), pos);
        var rot = preset.GetLocalRotation(size);
        Assert.False(float.IsNaN(rot.W));
    }

    /// <summary>
    /// An invalid index goes to 0 and is not clamped to the nearest end: 4 of 4 gives 0, not 3.
    /// With no presets the answer is also 0, so a caller must still check for an empty list before
    /// indexing.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(3, 4, 3)]
    [InlineData(4, 4, 0)]      // one past the end
    [InlineData(99, 4, 0)]
    [InlineData(-1, 4, 0)]
    [InlineData(2, 0, 0)]      // no presets at all
    public void StoredPresetIndexOutOfRangeFallsBackToTheFirst(int stored, int count, int expected)
        => Assert.Equal(expected, CameraMath.ValidPresetIndex(stored, count));

    /// <summary>
    /// The gap is taken off a hit only, 3 - 0.1 = 2.9; without a hit the preferred distance comes
    /// back whole.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 5f, 0.1f, 2.9f)]
    [InlineData(true, 0.05f, 5f, 0.1f, 0.05f)] // gap would go negative: keep the hit
    [InlineData(false, 0f, 5f, 0.1f, 5f)]
    public void ObstacleResult(bool hit, float distance, float preferred, float gap, float expected)
        => Assert.Equal(expected, CameraMath.RayResult(hit, distance, preferred, gap), 4);

    [Fact]
    public void LookDownhillIsFlattenedByHalf_UphillKept()
    {
        // Half of the raw Y of -1 is -0.5. Scaling the result back to unit length would give about
        // -0.447 and fail here.
        var down = CameraMath.FlattenedLook(new Vector3(0, -1, 1));
        Assert.Equal(-0.5f, down.Y, 4);
        var up = Vector3.Normalize(new Vector3(0, 1, 1));
        var kept = CameraMath.FlattenedLook(up);
        // The unit vector's Y is about 0.707; halved it would be 0.354, so 0.6 tells the two
        // apart.
        Assert.True(kept.Y > 0.6f);
        Assert.Equal(Vector3.UnitZ, CameraMath.FlattenedLook(Vector3.Zero));
    }
}

public class CameraControllerTests : GameTest
{
    private static VehicleController MakeCar(string name, Vector3 at)
    {
        using (CreationBatch.Begin())
        {
            var go = new GameObject(name) { Layer = Layers.Player };
            go.Transform.Position = at;
            var rb = go.AddComponent<Rigidbody>();
            // Kinematic, so the car stays where it is put without any ground under it.
            rb.IsKinematic = true;
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.2f);
            // A tall wing at the back, right where the camera looks past the car: must never count as a wall.
            var wing = new GameObject("Wing", go.Transform);
            // The wing fills z from -2.75 to -2.45 and y from 0.1 to 1.5 in car space, clear of
            // the body, which ends at z = -2.1.
            wing.Transform.LocalPosition = new Vector3(0, 0.8f, -2.6f);
            wing.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1.4f, 0.3f);
            return go.AddComponent<VehicleController>();
        }
    }

    private static CameraController MakeRig(VehicleController car)
    {
        var rig = CameraRig.Create();
        rig.Initialize(car);
        return rig;
    }

    [Fact]
    public void CameraPresetsCycleAndPersistUnderCameraIndex0()
    {
        var car = MakeCar("Car", Vector3.Zero);
        var rig = MakeRig(car);
        Frames(3);
        Assert.Equal(0, rig.ActivePresetIndex);
        var count = rig.CameraPresets.Count;
        Assert.True(count >= 4);
        // The test car has no driver's seat point, so the first-person view is passed over.
        var seen = new List<int>();
        for (var i = 0; i < count; i++)
        {
            rig.SetNextCamera();
            seen.Add(rig.ActivePresetIndex);
            Assert.Equal(rig.ActivePresetIndex, Prefs.GetInt("CameraIndex0"));
        }
        // Starting from 0, the steps go 1, 2, then past 3 to 0, then 1. The list has one entry per
        // preset, so adding a preset changes this expectation as well.
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
        Assert.False(rig.ActivePreset!.IsFirstPerson);

        // A driver's seat makes the first-person view available.
        var seat = new GameObject("Seat", car.Transform);
        seat.Transform.LocalPosition = new Vector3(-0.35f, 1.1f, 0.2f);
        car.FirstPersonCameraPos = seat.Transform;
        // Two steps lead from preset 1 through 2 to 3, which was skipped while the car had no
        // seat.
        rig.SetNextCamera();
        rig.SetNextCamera();
        Assert.True(rig.ActivePreset!.IsFirstPerson);
        Assert.Equal(3, Prefs.GetInt("CameraIndex0"));

        // A new rig (the map restarted) starts on the stored preset.
        EngineObject.DestroyImmediate(rig.GameObject);
        var again = MakeRig(car);
        Frames(3);
        Assert.Equal(3, again.ActivePresetIndex);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-4)]
    [InlineData(4)]
    public void StoredIndexOutOfRange_StartsOnTheFirstPreset(int stored)
    {
        // Stored before the rig is made, since a rig takes its starting preset from here. The
        // value 4 is the first index past four presets.
        Prefs.SetInt("CameraIndex0", stored);
        var rig = MakeRig(MakeCar("Car", Vector3.Zero));
        Frames(3);
        Assert.Equal(0, rig.ActivePresetIndex);
        Assert.Same(rig.CameraPresets[0], rig.ActivePreset);
    }

    [Fact]
    public void AWallBetweenCarAndCameraPullsTheLensIn()
    {
        var car = MakeCar("Car", new Vector3(0, 1, 0));
        var rig = MakeRig(car);
        var lens = CameraRig.Lens(rig);
        var raycaster = lens.GetComponent<CameraDistanceRaycaster>()!;
        Frames(30);
        // The unobstructed distance is measured rather than written down, so retuning a preset
        // need not break the comparisons below.
        var free = raycaster.CurrentDistance;
        Assert.True(free > 4f, $"free distance {free}");
        Assert.Equal(0f, lens.LocalPosition.Z, 2); // the car's own wing is not a wall

        // A wall three metres behind the car's centre.
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, -3.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 6, 0.4f);
        Frames(5);
        Assert.True(raycaster.CurrentDistance < 3.5f, $"lens stayed at {raycaster.CurrentDistance}");
        // The lens moves forward by what the distance lost, roughly free minus the current
        // distance; the last 0.3 is slack.
        Assert.True(lens.LocalPosition.Z > free - 3.5f - 0.3f);
        // The wall's near face is at z = -3.3: the lens must stay on the car's side of it.
        Assert.True(lens.Position.Z > -3.3f, $"lens at z {lens.Position.Z}, behind the wall");
        Assert.All(new[] { lens.Position.X, lens.Position.Y, lens.Position.Z }, v => Assert.True(float.IsFinite(v)));

        // It eases back out, more slowly than it came in.
        EngineObject.DestroyImmediate(wall);
        // Exactly one frame: the lens must still be half a metre short of its free distance here,
        // yet be back after 40 more.
        Frame();
        var afterOne = raycaster.CurrentDistance;
        Assert.True(afterOne < free - 0.5f, "moving out should take more than a frame");
        Frames(40);
        Assert.Equal(free, raycaster.CurrentDistance, 1);
    }

    [Fact]
    public void FollowingAnotherCar_IgnoresThatCarsCollidersInstead()
    {
        var first = MakeCar("First", new Vector3(0, 1, 0));
        var rig = MakeRig(first);
        var raycaster = CameraRig.Lens(rig).GetComponent<CameraDistanceRaycaster>()!;
        Frames(30);
        var free = raycaster.CurrentDistance;
        var second = MakeCar("Second", new Vector3(40, 1, 0));
        rig.Initialize(second);
        Frames(30);
        Assert.Equal(free, raycaster.CurrentDistance, 1);
        // Needed because Assert.All passes on an empty collection.
        Assert.NotEmpty(raycaster._ignoreList);
        // Compared by root, since the wing's collider sits on a child object of the car.
        Assert.All(raycaster._ignoreList, c => Assert.Same(second.GameObject, c.Transform.Root.GameObject));
        // The first car parked behind the second is now an obstacle.
        first.RB.Teleport(new Vector3(40, 1.5f, -3.2f), Quaternion.Identity);
        // The first car's body now spans z from -5.3 to -1.1 behind the second. Both are
        // kinematic, so the overlap does not push them apart.
        Frames(10);
        Assert.True(raycaster.CurrentDistance < 3.2f);
        Assert.Equal(Layers.Player, first.GameObject.Layer); // layers restored after each test
    }

    [Fact]
    public void RigFollowsTheCarWithoutNaN_AtSpeedAndStandingStill()
    {
        var car = MakeCar("Car", new Vector3(0, 1, 0));
        var rig = MakeRig(car);
        // Equal limits are the empty span from the shake test: with both at 0 the strength is full
        // at any speed, standing still included.
        rig.CameraPresets.ForEach(p => { p.MinSpeedForStartShake = p.MaxSpeedForMaxShake = 0f; });
        rig.WindSoundStartSpeed = rig.WindSoundMaxSpeed = 20f;
        Frames(10);
        // The first ten frames cover standing still. The body must stop being kinematic before its
        // velocity can carry it, and gravity goes off because there is no ground.
        car.RB.IsKinematic = false;
        car.RB.UseGravity = false;
        car.RB.Velocity = new Vector3(0, 0, 30);
        Frames(50);
        var lens = CameraRig.Lens(rig).Position;
        Assert.True(float.IsFinite(lens.X) && float.IsFinite(lens.Y) && float.IsFinite(lens.Z));
        Assert.True(lens.Z < car.Transform.Position.Z, "the lens stays behind the car");
        // The car does 30 m/s, above the 20 set for both wind speeds, and equal speeds must stay
        // silent.
        Assert.Equal(0f, rig.SpeedWindSource!.Volume);
    }
}
