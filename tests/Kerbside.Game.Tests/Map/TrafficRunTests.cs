/*
 * Runs Traffic mode for thousands of frames and inspects the vehicles after each one. StartTraffic
 * holds the throttle, and both tests then call Script before Frame, so that the frame sees the
 * keys for its number. One test watches for overlaps, collisions and bad positions over ten
 * minutes. The other keeps each vehicle's last pose and compares it whenever the vehicle changes
 * between lane and wheels.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Map;

/// <summary>Long headless Traffic runs with the player's car on a scripted input.</summary>
public sealed class TrafficRunTests : TrafficTest
{
    private TrafficSystem StartTraffic()
    {
        Start(GameModeType.Traffic);
        Input.Simulate.KeyDown(Key.W);
        return Facility;
    }

    /// <summary>Throttle held; a short right turn every 8 s and a reset onto the road every 30 s.</summary>
    private static void Script(int frame)
    {
        // A cycle is 400 frames of 0.02 s, with D down on frames 100 to 129, or 0.6 s. R is down
        // for single frames: 1499, 2999 and so on.
        var t = frame % 400;
        Input.Simulate.SetKey(Key.D, t is >= 100 and < 130);
        Input.Simulate.SetKey(Key.R, frame % 1500 == 1499);
    }

    [Fact]
    public void TenMinutesOfTrafficNeverRunIntoEachOtherNorFallThroughNorGoNaN()
    {
        var traffic = StartTraffic();
        // Ten minutes at 50 frames a second, 30000 in all.
        var frames = 10 * 60 * 50;
        var overlapping = 0;
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            Script(i);
            Frame();
            // The counter rises on each overlapping frame, but only the first four are described,
            // to keep the message short. Comparing serials takes each pair once and leaves out a
            // vehicle against itself.
            if (traffic.CountOverlaps() > 0 && overlapping++ < 4)
                foreach (var a in traffic.Vehicles)
                    foreach (var b in traffic.Vehicles)
                        if (a.Serial < b.Serial && a.State == TrafficVehicleState.Driving && b.State == TrafficVehicleState.Driving && TrafficSystem.Overlap(a, b))
                            seen.Add($"frame {i}: {a.Describe()} over {b.Describe()}");
            foreach (var v in traffic.Vehicles)
            {
                var p = v.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(v.Speed), $"{v.Name} at {p}, speed {v.Speed}");
                Assert.True(p.Y > -0.3f, $"{v.Name} below the road at {p} at frame {i}");
            }
        }
        Assert.True(traffic.TrafficCollisions == 0, string.Join("\n", Logged.Where(e => e.Message.StartsWith("[TrafficSystem::", StringComparison.Ordinal)).Select(e => e.Message)));
        Assert.True(overlapping == 0, string.Join("\n", seen));
        Assert.True(traffic.Despawned > 50, $"only {traffic.Despawned} recycled in ten minutes");
        // Up to five may be missing, as a recycled vehicle need not be replaced by the last frame.
        Assert.InRange(traffic.Vehicles.Count, traffic.Density - 5, traffic.Density);
    }

    [Fact]
    public void SwitchingBetweenLaneAndWheelsMovesNoVehicleMoreThanItsStep()
    {
        var traffic = StartTraffic();
        var last = new Dictionary<TrafficVehicle, (Vector3 position, Quaternion rotation, bool physical)>();
        int toWheels = 0, toLane = 0;
        for (var i = 0; i < 4000; i++)
        {
            Script(i);
            Frame();
            foreach (var v in traffic.Vehicles)
            {
                var p = v.Transform.Position;
                var r = v.Transform.Rotation;
                // A vehicle with no earlier pose is skipped, as there is nothing to compare it
                // with.
                if (v.State == TrafficVehicleState.Driving && last.TryGetValue(v, out var before) && before.physical != v.IsPhysical)
                {
                    if (v.IsPhysical) toWheels++;
                    else toLane++;
                    var moved = Vector3.Distance(before.position, p);
                    // At 10 m/s a frame covers 0.2 m, so the limit is 0.5 m.
                    Assert.True(moved < v.Speed * 0.02f + 0.3f, $"{v.Name} jumped {moved:F2} m at {v.Speed:F1} m/s when it went {(v.IsPhysical ? "onto its wheels" : "back to its lane")}");
                    // The dot product is the cosine of half the angle, so 0.9996 allows about 3.2
                    // degrees. Its sign is dropped because a quaternion and its negative are the
                    // same rotation.
                    Assert.True(MathF.Abs(Quaternion.Dot(before.rotation, r)) > 0.9996f, $"{v.Name} turned {2 * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(before.rotation, r)))) * 57.3f:F1} degrees as it went {(v.IsPhysical ? "onto its wheels" : "back to its lane")} at {v.Speed:F1} m/s on a {traffic.Network!.Kind[v.Route[0]]} link");
                }
                last[v] = (p, r, v.IsPhysical);
            }
            // A recycled vehicle returns somewhere else, and its old pose would look like a jump.
            // ToList ends the search before anything is removed.
            foreach (var gone in last.Keys.Where(k => !traffic.Vehicles.Contains(k)).ToList()) last.Remove(gone);
        }
        // Without a switch in both directions the limits above would not have been tried.
        Assert.True(toWheels > 0 && toLane > 0, $"switches: {toWheels} onto wheels, {toLane} back to the lane");
    }
}
