/*
 * Puts AI drivers on short paths over the test track and checks how they react to boost volumes,
 * sharp corners, the end of the path, obstacles and distance from the camera. DriverOnPath joins a
 * path from AIPathTests.MakePath to a spawned car, while Volume and WatchedDriver add a trigger
 * box or a camera. The driving tests advance the simulation with Run, Settle or RunUntil and read
 * the driver's state afterwards. The speed and drift entry rules are plain calculations and are
 * called directly, without a scene.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.AI;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.AI;

/// <summary>Boost volumes, the drift driver's speed rules, handbrake entry and obstacle ray.</summary>
public class AITriggerAndDriftTests : DrivingRig
{
    private const int CarId = 3;

    /// <summary>
    /// The box reaches 6 m from its centre along X and Z and is a trigger, so it overlaps the car
    /// without pushing it.
    /// </summary>
    private static GameObject Volume(Vector3 centre, float probability, int layer = Layers.Default)
    {
        var go = new GameObject("AITrigger") { Layer = layer };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(12f, 4f, 12f);
        box.IsTrigger = true;
        go.AddComponent<AITrigger>().BoostProbability = probability;
        return go;
    }

    /// <summary>
    /// The first two corners must differ, because the car's heading is the normalised step between
    /// them. Every waypoint gets the same limit, so the limit does not change along the path.
    /// </summary>
    private (CarController Car, T Driver) DriverOnPath<T>(Vector3 carAt, Vector3[] corners, bool looped, BaseAIConfigAsset asset, float limit = 30f)
        where T : PositioningAIControl, new()
    {
        var path = AIPathTests.MakePath(looped, corners, Enumerable.Repeat(limit, corners.Length).ToArray());
        path.AIConfigAsset = asset;
        var (car, _) = Spawn(CarId, carAt, Quat.LookRotation(Vector3.Normalize(corners[1] - corners[0])));
        var driver = car.GameObject.AddComponent<T>();
        driver.AIPath = path;
        return (car, driver);
    }

    [Theory]
    [InlineData(1f, false, true, false)]
    [InlineData(0f, true, true, true)]
    [InlineData(0f, false, false, false)]
    public void BoostVolume_SwitchesBoostOnInside_AndOnlyATriggerGivenBoostOffOnLeaving(float probability, bool before, bool inside, bool after)
    {
        // Probabilities 0 and 1 leave nothing to chance; the fixed seed keeps the rest of the run
        // repeatable.
        Rng.Seed(7);
        var at = TestTrack.SkidPadCentre;
        var (car, driver) = DriverOnPath<PositioningAIControl>(at, [at, at + new Vector3(0f, 0f, 50f)], false, new BaseAIConfigAsset());
        Settle(0.5f);
        // Set after settling, so the boost the driver brings into the volume is known. In the
        // second case it arrives boosted, the trigger grants nothing, and the boost must survive
        // leaving.
        driver.Boost = before;
        var volume = Volume(car.Transform.Position, probability);
        Run(0.1f);
        Assert.Same(volume.GetComponent<AITrigger>(), driver.ActiveTrigger);
        Assert.Equal(inside, driver.Boost);
        // The volume is moved away instead of the car; 100 m is far beyond its 6 m reach, so the
        // overlap ends while the car stays on its path.
        volume.Transform.Position += new Vector3(0f, 0f, 100f);
        Run(0.1f);
        Assert.Null(driver.ActiveTrigger);
        Assert.Equal(after, driver.Boost);
        // The trigger's own Boost tells whether it granted any, which is what decides if leaving
        // switches the driver's boost off.
        Assert.Equal(probability > 0f, volume.GetComponent<AITrigger>()!.Boost);
    }

    // LookAngleSppedFactor 30, MinSpeed 6, MaxSpeed 80: full speed straight on, lowest at 30°, back up beyond.
    [Theory]
    [InlineData(0f, 80f)]
    [InlineData(15f, 43f)]
    [InlineData(-15f, 43f)]
    [InlineData(30f, 6f)]
    [InlineData(45f, 43f)]
    [InlineData(60f, 80f)]
    [InlineData(120f, 80f)]
    public void DesiredSpeedFallsToTheMinimumAtTheLookAngle(float angle, float speed)
        => Assert.Equal(speed, new DriftAIControl().DesiredSpeed(angle), 3);

    // ObstacleHitDistance 15: touching matches the body ahead, the full ray length no longer slows.
    [Theory]
    [InlineData(30f, 10f, 0f, 10f)]
    [InlineData(30f, 10f, 7.5f, 20f)]
    [InlineData(30f, 10f, 15f, 30f)]
    [InlineData(30f, 10f, 40f, 30f)]
    [InlineData(30f, 40f, 0f, 30f)]
    public void BodyAheadPullsTheTargetTowardsItsSpeed(float desired, float aheadSpeed, float distance, float result)
        => Assert.Equal(result, new DriftAIControl().FollowSpeed(desired, aheadSpeed, distance), 3);

    /// <summary>
    /// Entry needs a target angle larger than the look angle in either direction, and a slide under
    /// 15. The slide keeps its sign: with target −60 and slide −40, 60 exceeds 30 and −40 is under
    /// 15, so the drift is entered. A target of 20 stays within 30 and is not.
    /// </summary>
    [Theory]
    [InlineData(60f, 30f, 14f, true)]
    [InlineData(60f, 30f, 16f, false)]
    [InlineData(-60f, 30f, -40f, true)]
    [InlineData(20f, 30f, 0f, false)]
    public void ASharpTurnIsEnteredOnTheHandbrake_BelowFifteenDegreesOfSlide(float target, float look, float slide, bool enters) =>
        Assert.Equal(enters, DriftAIControl.EntersDrift(target, look, slide));

    [Fact]
    public void TooFastIntoASharpTurn_PullsTheHandbrakeWithoutBraking()
    {
        var s = TestTrack.SkidPadCentre + new Vector3(-50f, 0f, -40f);
        // A right-angle corner 8 m ahead, reached far too fast.
        var corners = new[] { s, s + new Vector3(0f, 0f, 8f), s + new Vector3(60f, 0f, 8f) };
        var asset = new DriftAIConfigAsset();
        // The speed cap of 12 lies well under the 20 the car is given below, so the driver is too
        // fast from the first step.
        asset.AIConfig.MaxSpeed = 12f;
        var (car, driver) = DriverOnPath<DriftAIControl>(s, corners, false, asset, 30f);
        Settle(0.5f);
        // The velocity is set only after Settle, so the car already stands on its wheels and
        // settling does not eat the speed.
        car.RB.Velocity = car.Transform.Forward * 20f;
        var handBrakeSeen = false;
        var widest = 0f;
        // The callback checks the state as the run goes on, and the run stops once the handbrake
        // is seen, or after 2 seconds.
        RunUntil(() => handBrakeSeen, 2f, () =>
        {
            widest = MathF.Max(widest, MathF.Abs(driver.TargetAngle));
            // This is the entry rule of EntersDrift on live values. While it holds, the brake must
            // stay at 0 and the handbrake has to appear at least once, not on every check; outside
            // it the handbrake must be off.
            if (MathF.Abs(driver.TargetAngle) > driver.LookAngleSppedFactor && car.VelocityAngle < DriftAIControl.MaxEntrySlideAngle)
            {
                Assert.Equal(0f, driver.BrakeReverse);
                handBrakeSeen |= driver.HandBrake;
            }
            else Assert.False(driver.HandBrake);
        });
        Assert.True(handBrakeSeen, $"no handbrake; widest angle {widest}");
        // The run ended with the handbrake pulled, so this reads the throttle at that moment.
        Assert.Equal(0f, driver.Acceleration);
    }

    private (CarController car, DriftAIControl driver, Transform camera) WatchedDriver()
    {
        var s = TestTrack.StraightStart;
        var (car, driver) = DriverOnPath<DriftAIControl>(s, [s, s + new Vector3(0f, 0f, 30f), s + new Vector3(0f, 0f, 60f)], false, new DriftAIConfigAsset());
        // The tag makes this the main camera; its transform is returned so that the tests can
        // choose the distance.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        return (car, driver, cam.Transform);
    }

    // The far model starts past 150 m from the camera; nearer than that the tyres keep every sub-step.
    [Theory]
    [InlineData(40f, false)]
    [InlineData(140f, false)]
    [InlineData(200f, true)]
    public void AnAICarFarFromTheCameraStepsItsTyresOnTheCheapModel(float distance, bool far)
    {
        var (car, driver, camera) = WatchedDriver();
        // The camera is moved sideways, across the path, so the little the car drives along Z in
        // 0.1 s hardly changes the distance.
        camera.Position = car.Transform.Position + new Vector3(distance, 0f, 0f);
        Run(0.1f);
        Assert.Equal(far, driver.IsFar);
    }

    [Fact]
    public void AFarAICarComesBackToTheFullModelOnlyWellInsideTheFarRadius()
    {
        var (car, driver, camera) = WatchedDriver();
        void CameraAt(float distance)
        {
            camera.Position = car.Transform.Position + new Vector3(distance, 0f, 0f);
            // Distance is checked only at intervals, so each move is followed by slightly more
            // than one interval.
            Run(FarCarDetail.CheckInterval + 0.05f);
        }
        CameraAt(200f);
        Assert.True(driver.IsFar);
        // 135 m is inside the 150 m at which the far model starts, yet the car stays far; it comes
        // back by 100 m. The gap stops a car near the limit from switching back and forth.
        CameraAt(135f);
        Assert.True(driver.IsFar);
        CameraAt(100f);
        Assert.False(driver.IsFar);
    }

    [Fact]
    public void AtTheEndOfAnOpenPath_HoldsTheHandbrakeWithNoPedalsOrSteering()
    {
        var s = TestTrack.StraightStart;
        var end = s + new Vector3(0f, 0f, 60f);
        // The car is placed on the last waypoint, so its progress reaches the path's length
        // without a drive.
        var (car, driver) = DriverOnPath<DriftAIControl>(end, [s, s + new Vector3(0f, 0f, 30f), end], false, new DriftAIConfigAsset());
        Run(0.2f);
        Assert.True(driver.ProgressDistance >= driver.AIPath!.Length);
        Assert.True(driver.HandBrake);
        Assert.Equal(0f, driver.Vertical);
        Assert.Equal(0f, driver.Horizontal);
        Assert.True(car.InHandBrake);
    }

    [Fact]
    public void ObstacleRay_FindsABodyAheadOnTheObstacleLayer_StaticSceneryHasNoBody()
    {
        var lane = TestTrack.WallLaneStart;
        var (car, driver) = DriverOnPath<DriftAIControl>(lane, [lane, lane + new Vector3(0f, 0f, 300f)], false, new DriftAIConfigAsset());
        Settle(0.5f);
        var box = new GameObject("Crate") { Layer = Layers.Obstacle };
        box.Transform.Position = car.Transform.Position + car.Transform.Forward * 10f + new Vector3(0f, 1f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var body = box.AddComponent<Rigidbody>();
        // A kinematic body is not moved by gravity or contact, so the crate stays where it was put
        // while the car may drive.
        body.IsKinematic = true;
        // The ray is cast once per HitDellayTime, so the wait covers one full interval and a
        // margin.
        Run(driver.HitDellayTime + 0.1f);
        Assert.Same(body, driver.AheadRB);
        // A range is used because the car may move during the wait, and the crate's near face is
        // closer than its centre.
        Assert.InRange(driver.DistanceToAheadRB, 1f, driver.ObstacleHitDistance);

        // The crate keeps its body and its place and only changes layer, which shows that the ray
        // selects by layer. With nothing found, the distance returns to float.MaxValue, so any
        // comparison with a range reads as clear.
        box.Layer = Layers.Default;
        Run(driver.HitDellayTime + 0.1f);
        Assert.Null(driver.AheadRB);
        Assert.Equal(float.MaxValue, driver.DistanceToAheadRB);
    }
}
