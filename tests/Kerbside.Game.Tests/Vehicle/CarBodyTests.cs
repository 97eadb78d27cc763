/*
 * Checks car bodies both as raw geometry and as drawn objects. The first two tests build the
 * meshes straight from the tuning through Body and examine their vertices and triangles, with no
 * car spawned. The last spawns a fitted car before a camera and works out the body's draw calls
 * from the difference between frames with and without it. Each test runs once for each id in Cars.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>The generated body of every catalogue car: a closed shell cut round its wheels, drawn in few calls.</summary>
public sealed class CarBodyTests : DrivingRig
{
    /// <summary>
    /// An id must have a tuning that CarTuning.Load can find, since Body uses the result without a
    /// null check.
    /// </summary>
    public static TheoryData<int> Cars => new() { 1, 2, 3, 4, 5, 6 };

    /// <summary>Draws of the shell, glass, shadow, steering wheel and both bumpers together.</summary>
    public const int BodyDrawBudget = 7;

    /// <summary>
    /// The tuning is returned with the meshes so that the arch test measures against the same
    /// radii, track and wheel base that shaped them.
    /// </summary>
    private static (CarModelParts Parts, CarTuning Tuning) Body(int id)
    {
        var t = CarTuning.Load(id)!;
        var model = CarBodyMesh.Build(t.Body, t.Front.Radius, t.Rear.Radius);
        return (new CarModelParts(model.Shell, model.Glass), t);
    }

    private readonly record struct CarModelParts(Mesh Shell, Mesh Glass);

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_shell_is_closed_every_edge_shared_by_pairs_of_faces(int id)
    {
        var shell = Body(id).Parts.Shell;
        var v = shell.VertexData;
        // Corners are matched by position rather than index, so vertices doubled along a seam
        // still meet. Coordinates are rounded to a ten-thousandth of a unit: 0.50004 and 0.49998
        // both become 5000.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        // Shared by all submeshes, so an edge where two materials meet is counted from both sides.
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (var s = 0; s < shell.SubMeshCount; s++)
        {
            var t = shell.GetTriangleData(s);
            for (var i = 0; i < t.Length; i += 3)
                for (var k = 0; k < 3; k++)
                {
                    var a = Key(v[t[i + k]]);
                    var b = Key(v[t[i + (k + 1) % 3]]);
                    // An edge whose ends round to one point has no length. A triangle A, A, B then
                    // adds only A-B twice, which leaves the count even.
                    if (a == b) continue;
                    // Neighbouring faces run along their common edge in opposite directions;
                    // putting the smaller end first gives both the same key.
                    var key = a.CompareTo(b) < 0 ? (a, b) : (b, a);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
        }
        // Even counts pass, not just two, because several sheets may meet in one edge; a count of
        // 1 or 3 means a hole or a loose face.
        var open = edges.Where(e => e.Value % 2 != 0).Take(5).Select(e => e.Key.ToString()).ToList();
        Assert.True(open.Count == 0, $"car {id}: open edges, e.g. " + string.Join("; ", open));
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_wheel_turns_in_an_arch_cut_round_it(int id)
    {
        var (parts, t) = Body(id);
        var b = t.Body;
        // The axles lie half a wheel base before and behind the middle, and the wheel centres one
        // radius above y 0.
        foreach (var (z, radius, track) in new[] { (b.WheelBase / 2f, t.Front.Radius, b.TrackFront), (-b.WheelBase / 2f, t.Rear.Radius, b.TrackRear) })
        {
            // No part of the shell inside the tyre's sweep (with its suspension a little compressed).
            var sweep = radius + 0.02f;
            foreach (var p in parts.Shell.VertexData)
            {
                // Looks only at points within the tyre's width; the absolute x covers the left and
                // right wheels in one pass.
                if (MathF.Abs(MathF.Abs(p.X) - track / 2f) > WheelModels.Width / 2f) continue;
                var d = new Vector2(p.Z - z, p.Y - radius).Length();
                Assert.True(d > sweep, $"car {id}: shell point {p} inside the wheel at z {z}");
            }
            // And the arch's crown sits right over the tyre, on the body's side.
            Assert.Contains(parts.Shell.VertexData.ToArray(), p => MathF.Abs(p.Z - z) < 0.02f && MathF.Abs(p.X) > track / 2f - 0.1f
                && p.Y > 2f * radius && p.Y < 2f * radius + b.Shape.ArchGap + 0.02f);
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_fitted_car_draws_its_body_within_budget_and_its_lamps_add_no_draws(int id)
    {
        // Draws from other cameras would enter the same counter.
        foreach (var other in Camera.AllCameras.ToList()) other.GameObject.SetActive(false);
        var (car, _) = Spawn(id, TestTrack.StraightStart);
        var cam = new GameObject("Look").AddComponent<Camera>();
        cam.Transform.Position = car.Transform.Position + new Vector3(6f, 3f, 8f);
        cam.Transform.LookAt(car.Transform.Position + new Vector3(0f, 0.6f, 0f));
        Settle(0.3f);
        // Counts one draw for each material of each wheel renderer, to be taken off the car's
        // total.
        var wheels = car.GetComponent<Kerbside.Game.Vehicle.CarWheels>()!.Built.SelectMany(w => w.GetComponentsInChildren<MeshRenderer>()).Sum(r => r.MaterialCount);
        Frame();
        var with = Graphics.Stats.DrawCalls;
        car.GameObject.SetActive(false);
        Frame();
        var without = Graphics.Stats.DrawCalls;
        car.GameObject.SetActive(true);
        // With 40 draws with the car, 12 without it and 22 for the wheels, the body would have 6.
        // The lower bound of 1 fails a car that is not drawn at all.
        var body = with - without - wheels;
        Assert.InRange(body, 1, BodyDrawBudget);
        Assert.Equal(2, car.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Shell").MaterialCount);

        // Headlights on: still the same draws, the lamps change colour inside the shell.
        car.GetComponent<Kerbside.Game.VehicleEffects.CarLighting>()!.SetActiveMainLights(true);
        Frame();
        Assert.Equal(with, Graphics.Stats.DrawCalls);
    }
}
