/*
 * Runs the City frame by frame and checks how traffic fills up, gets recycled, stops for obstacles
 * and clears for races. Most tests start Traffic mode, run some frames so that vehicles are out,
 * then disturb one thing, such as the player's car, the race events, the cameras or the object
 * pool, and run on to see the result. Waits are counted in frames of 0.02 s, so 300 frames are 6
 * s. The last test starts Free mode and expects no traffic.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Map;

/// <summary>Traffic in the real City, started as the executable starts a mode.</summary>
public sealed class TrafficModeTests : TrafficTest
{
    [Fact]
    public void TrafficModeFillsUpToItsCountAroundThePlayerAndKeepsItAsThePlayerDrives()
    {
        var car = Start(GameModeType.Traffic);
        var data = BattleData.CurrentModeData.TrafficData;
        Frames(300);

        Assert.Equal(data.MaxVehiclesCount, Facility.Vehicles.Count);
        Assert.All(Facility.Vehicles, v => Assert.InRange(Vector3.Distance(v.Transform.Position, car.Transform.Position), 0f, data.DistanceToRemoveVehicle));

        // Thirty seconds of throttle carry the player away from the first vehicles; the 4 s after
        // release let the count fill up again before it is compared exactly.
        Input.Simulate.KeyDown(Key.W);
        Frames(1500);
        Input.Simulate.ReleaseAll();
        Frames(200);

        // Without this the count could hold simply because the player had not left anyone behind.
        Assert.True(Facility.Despawned > 0, "nothing was recycled as the player drove");
        Assert.Equal(data.MaxVehiclesCount, Facility.Vehicles.Count);
        // Both sides are squared, so the limit is compared in square metres.
        Assert.All(Facility.Vehicles, v => Assert.True(TrafficSystem.FlatDistanceSquared(v.Transform.Position, car.Transform.Position) <= data.DistanceToRemoveVehicle * data.DistanceToRemoveVehicle));
        Assert.Equal(0, Facility.TrafficCollisions);
    }

    [Theory]
    [InlineData("finish")]
    [InlineData("leave")]
    public void RacePreparationClearsTheWholeMapAndTheRacesEndRestoresTheDensity(string end)
    {
        Start(GameModeType.Traffic);
        // Read before the race events, as the density that has to come back afterwards.
        var count = BattleData.CurrentModeData.TrafficData.MaxVehiclesCount;
        Frames(300);
        Assert.Equal(count, Facility.Vehicles.Count);

        RaceController.Events.OnPrepare(null!);
        // No frame runs in between, so the map must be empty by the time OnPrepare returns.
        Assert.Empty(Facility.Vehicles);
        // Searches the scene as well, to catch a vehicle dropped from the list but left standing.
        Assert.Empty(GameObject.FindObjectsOfType<TrafficVehicle>());
        RaceController.Events.OnStart(null!);
        // As long as the first fill took, so an empty map here is not just a wait cut short.
        Frames(300);
        Assert.Empty(Facility.Vehicles);
        Assert.Equal(0, TrafficController.Instance.Density);

        if (end == "finish") RaceController.Events.OnFinish(null!);
        else RaceController.Events.OnLeave(null!);
        // The density returns within the event itself; the vehicles follow over the next frames.
        Assert.Equal(count, TrafficController.Instance.Density);
        Frames(300);
        Assert.Equal(count, Facility.Vehicles.Count);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("retry")]
    public void RestartingOrRetryingKeepsTrafficOff(string again)
    {
        Start(GameModeType.Traffic);
        Frames(300);
        RaceController.Events.OnPrepare(null!);
        RaceController.Events.OnStart(null!);
        Frames(100);

        if (again == "restart") RaceController.Events.OnRestart(null!);
        else
        {
            // Finishing turns traffic back on, and the 100 frames give vehicles time to return, so
            // the next preparation has to clear the map a second time.
            RaceController.Events.OnFinish(null!);
            Frames(100);
            RaceController.Events.OnRetry(null!);
        }
        RaceController.Events.OnPrepare(null!);
        Assert.Empty(Facility.Vehicles);
        RaceController.Events.OnStart(null!);
        Frames(300);

        Assert.Empty(Facility.Vehicles);
        Assert.Equal(0, TrafficController.Instance.Density);
    }

    [Fact]
    public void NoVehicleAppearsInViewWithinSixtyMetres()
    {
        var car = Start(GameModeType.Traffic);
        // Let vehicles be added close by, so the view rule is what keeps them out of sight.
        Facility.Initialize(car.Transform, 40, Facility.Design!, CityMap.Current!.Lanes, 10f, 200f);
        // Add returns false for a vehicle already seen, so the view check is made on the frame a
        // vehicle is first noticed.
        var known = new HashSet<TrafficVehicle>();
        var near = 0;
        Input.Simulate.KeyDown(Key.W);
        for (var i = 0; i < 1500; i++)
        {
            Frame();
            var camera = Camera.Main!;
            foreach (var v in Facility.Vehicles)
            {
                if (!known.Add(v)) continue;
                // Measured from the camera, not from the player's car, because the rule is about
                // what is seen.
                var d = Vector3.Distance(v.Transform.Position, camera.Transform.Position);
                if (d >= 60f) continue;
                near++;
                Assert.False(v.View!.IsVisibleTo(camera), $"{v.Name} appeared {d:F0} m away in view");
            }
            // Pooled vehicles come back as the same objects. Forgetting the sleeping ones on
            // frames 99, 199 and so on lets their next appearance be checked as a new one.
            if (i % 100 == 99) known.RemoveWhere(v => !v.GameObject.ActiveSelf);
        }
        Assert.True(near > 0, "no vehicle was added within 60 m, so the rule was never tried");
    }

    [Fact]
    public void AHitVehicleBecomesAPlainDentedBodyIsLeftAloneThenGoesOutOfSight()
    {
        var car = Start(GameModeType.Traffic);
        Frames(300);
        var target = Facility.Vehicles.First(v => v.Model.Kind == TrafficBodyKind.Van || v.Model.Kind == TrafficBodyKind.SmallCar);
        var t = target.Transform;
        // Nine metres behind the target and facing the same way. At 25 m/s against a target doing
        // 10 m/s, the gap closes in about 0.6 s, or 30 frames.
        car.RB.Teleport(t.Position - t.Forward * 9f + new Vector3(0f, 0.3f, 0f), t.Rotation);
        Frame();
        car.RB.Velocity = t.Forward * 25f;
        Input.Simulate.KeyDown(Key.W);
        RunUntil(() => target.State == TrafficVehicleState.Hit, limit: 200);
        Input.Simulate.ReleaseAll();

        Assert.True(target.IsPhysical);
        Assert.False(target.Body.IsKinematic);
        Frames(20);
        // Compares the vertices with the undamaged copy, so the dent must be in the mesh itself.
        Assert.NotEqual(target.Damage!.InitialMeshes[0].verts, target.Damage.DamageableMeshes[0].verts);

        // The player backs off and nothing sees it any more: it stays for the delay, then goes.
        car.RB.Teleport(car.Transform.Position - t.Forward * 40f + new Vector3(0f, 0.3f, 0f), car.Transform.Rotation);
        Frames(5);
        // With the cameras off nothing can see the target, leaving the delay as what keeps it
        // there.
        foreach (var camera in GameObject.FindObjectsOfType<Camera>()) camera.Enabled = false;
        // About 0.5 s has passed since the hit, so this wait ends half a second before the delay
        // is up. The 100 frames after it add 2 s and end about 1.5 s past it.
        Frames((int)((Facility.Design!.HitDespawnDelay - 1f) / 0.02f));
        Assert.Contains(target, Facility.Vehicles);
        Frames(100);
        Assert.DoesNotContain(target, Facility.Vehicles);
        // The object is put to sleep for reuse, not destroyed.
        Assert.False(target.GameObject.ActiveSelf);
    }

    [Fact]
    public void AVehicleStuckBehindTheParkedPlayerWaitsThenGoesOutOfSight()
    {
        var car = Start(GameModeType.Traffic);
        Frames(300);
        var stuck = Facility.Vehicles.First(v => v.Model.Kind == TrafficBodyKind.SmallCar);
        var t = stuck.Transform;
        // The player's car parked across the lane just ahead of it.
        car.RB.Teleport(t.Position + t.Forward * 14f + new Vector3(0f, 0.3f, 0f), t.Rotation * Quat.Euler(0, 90, 0));
        Frames(250);
        // Still driving, not hit: the vehicle braked by itself and did not run into the car.
        Assert.Equal(TrafficVehicleState.Driving, stuck.State);
        Assert.True(stuck.Speed < 0.3f, $"still driving at {stuck.Speed:F1} m/s");

        foreach (var camera in GameObject.FindObjectsOfType<Camera>()) camera.Enabled = false;
        // The 5 s above may already count as stuck, so waiting the delay less 8 s stays at least 3
        // s short of it. The 500 frames after add 10 s, which passes the delay even if the vehicle
        // came to rest at the end of those 5 s.
        Frames((int)((Facility.Design!.StuckDespawnDelay - 8f) / 0.02f));
        Assert.Contains(stuck, Facility.Vehicles);
        Frames(500);
        Assert.DoesNotContain(stuck, Facility.Vehicles);
    }

    [Fact]
    public void AVehicleStopsForACrateOnItsLaneHoweverManyCollidersStandAround()
    {
        var car = Start(GameModeType.Traffic);
        Frames(300);
        var stopping = Facility.Vehicles.Where(v => v.Model.Kind == TrafficBodyKind.SmallCar && !v.IsPhysical)
            .OrderBy(v => TrafficSystem.FlatDistanceSquared(v.Transform.Position, car.Transform.Position)).First();
        // Far more fixed colliders round the player than the obstacle search used to take in, out of everyone's way overhead.
        var crowd = new GameObject("Crowd");
        // 39 by 39 posts make 1521 colliders, 6 m apart and reaching 114 m to each side of the
        // player.
        for (var x = -19; x <= 19; x++)
            for (var z = -19; z <= 19; z++)
            {
                var post = new GameObject("Post", crowd.Transform);
                post.Transform.Position = car.Transform.Position + new Vector3(x * 6f, 40f, z * 6f);
                post.AddComponent<BoxCollider>().Size = Vector3.One;
            }
        var t = stopping.Transform;
        var crate = new GameObject("Crate");
        // The crate is 1.5 m high with its centre at 0.8 m, so its underside is 0.05 m above the
        // vehicle's own position.
        crate.Transform.SetPositionAndRotation(t.Position + t.Forward * 14f + new Vector3(0f, 0.8f, 0f), t.Rotation);
        crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 2f);
        crate.AddComponent<Rigidbody>().Mass = 800f;
        Frames(250);

        Assert.Equal(TrafficVehicleState.Driving, stopping.State);
        Assert.True(stopping.Speed < 0.3f, $"still driving at {stopping.Speed:F1} m/s");
    }

    [Theory]
    [InlineData("beside the start in the target lane", 0f, 0f, false)]
    [InlineData("half way along in the target lane", 0.5f, 0f, false)]
    [InlineData("just past the end", 1f, 5f, false)]
    [InlineData("just behind the start in the target lane", 0f, -5f, false)]
    [InlineData("well past the end in the target lane", 1f, 20f, true)]
    [InlineData("well behind the start in the target lane", 0f, -30f, true)]
    public void A_lane_change_waits_for_anyone_in_the_lane_it_leads_to(string where, float share, float beyond, bool free)
    {
        Start(GameModeType.Traffic);
        Frames(50);
        var net = Facility.Network!;
        // Takes a lane change whose end node leads on into a plain lane, since the target lane's
        // direction is needed below.
        var change = Enumerable.Range(0, net.Kind.Length).First(e => net.Kind[e] == LaneEdgeKind.LaneChange && net.Out[net.To[e]].Any(x => net.Kind[x] == LaneEdgeKind.Lane));
        var target = net.Out[net.To[change]].First(x => net.Kind[x] == LaneEdgeKind.Lane);
        var lane = net.Direction[target];
        var end = net.Nodes[net.To[change]];
        // The target lane runs through the link's end, parallel to the lane it starts from.
        var along = -net.Length[change] * (1f - share) + beyond;
        var (changer, other) = (Facility.Vehicles[0], Facility.Vehicles[1]);
        // Everyone is sent 100 km away, so the one vehicle placed next decides the answer.
        foreach (var v in Facility.Vehicles) v.Position = new Vector3(1e5f, 0f, 1e5f);
        other.Position = end + lane * along;
        // The message shows the opposite of the expected value, which is what LaneFree returned if
        // this fails.
        Assert.True(Facility.LaneFree(changer, change) == free, $"{where}: free {!free}");
    }

    [Fact]
    public void A_paint_with_no_sleeping_copy_left_gives_way_to_another_paint_of_the_model_instead_of_a_new_copy()
    {
        Start(GameModeType.Traffic);
        Frames(300);
        // An unlimited radius sends all vehicles back to sleep, so the queues are full before they
        // are drained.
        Facility.ClearArea(Vector3.Zero, float.MaxValue);
        Facility.SetDensity(8);
        // Every small car but one paint is out: only that paint's eight copies are left for small cars.
        var small = Facility.Design!.Models.Single(m => m.Kind == TrafficBodyKind.SmallCar);
        var kept = small.TemplateName(small.Colors.Count - 1);
        // Keeps the drained copies so they can go back at the end; the pool is static and outlives
        // this test.
        var held = new List<QueueItem>();
        for (var c = 0; c < small.Colors.Count - 1; c++)
        {
            var entry = ObjectPool.Pool[small.TemplateName(c)];
            while (entry.sleepingItems.Count > 0) held.Add(entry.sleepingItems.Dequeue());
        }
        // Counted after draining, so the held copies are in neither total. Waking a copy moves it
        // between the two collections and leaves the sum alone, while making a new one raises it.
        var copies = ObjectPool.Pool.ToDictionary(p => p.Key, p => p.Value.sleepingItems.Count + p.Value.endlessItems.Count);

        Frames(300);

        Assert.Equal(8, Facility.Vehicles.Count);
        var smallOnes = Facility.Vehicles.Where(v => v.Model.Name == small.Name).ToList();
        // Assert.All passes on an empty list, so there must be a small car for the paint check to
        // mean anything.
        Assert.NotEmpty(smallOnes);
        Assert.All(smallOnes, v => Assert.Equal(kept, v.Name));
        Assert.All(ObjectPool.Pool, p => Assert.Equal(copies[p.Key], p.Value.sleepingItems.Count + p.Value.endlessItems.Count));
        Assert.DoesNotContain(Logged, e => e.Message.StartsWith("[ObjectPool::GetObjectFromPool] no sleeping copy", StringComparison.Ordinal));
        // The object's name is the pool key, so each copy returns to the queue it came from.
        foreach (var item in held) ObjectPool.Pool[item.obj!.Name].sleepingItems.Enqueue(item);
    }

    [Fact]
    public void FreeModeNeverStartsTraffic()
    {
        Start(GameModeType.Free);
        // Two seconds in which a late start would show.
        Frames(100);

        Assert.Null(TrafficController.Instance.Facility);
        Assert.Equal(0, TrafficController.Instance.Density);
        Assert.Empty(GameObject.FindObjectsOfType<TrafficVehicle>());
    }
}
