/*
 * Crashes catalogue cars into the track's wall, or throws a crate at one, and checks the dents,
 * the health of parts and the repair. CarAtWall places a settled car in front of the wall and
 * Crash sends it off at a set speed; the tests then compare the live vertices in DamageableMeshes
 * with the untouched ones in InitialMeshes. Repair has two halves: health returns within the call,
 * while the shape comes back over the following frames.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>Real catalogue cars on the test track, with the damage controller their templates carry, driven into the track's wall.</summary>
public sealed class CarCrashTests : DrivingRig
{
    /// <summary>
    /// The car's origin is placed gap + 2.5 before the wall face, so 10.5 by default. A test that
    /// needs the wall out of the way passes a larger gap.
    /// </summary>
    private (CarController Car, VehicleDamageController Damage) CarAtWall(float gap = 8f)
    {
        var (car, _) = Spawn(3, new Vector3(TestTrack.WallFace.X, 0f, TestTrack.WallFace.Z - gap - 2.5f));
        // Catalogue templates come fitted with their damage controller.
        var damage = car.GameObject.GetComponent<VehicleDamageController>() ?? car.GameObject.AddComponent<VehicleDamageController>();
        Settle(0.5f);
        return (car, damage);
    }

    private void Crash(CarController car, float speed)
    {
        // Setting the velocity directly makes the blow repeatable. At 15 m/s the default 10.5 to
        // the wall face take at most about 0.7 s, so the impact falls within the second that is
        // run.
        car.RB.Velocity = new Vector3(0f, 0f, speed);
        Run(1.0f);
    }

    /// <summary>
    /// Looks the body shell up by name, so the tests do not depend on the order of the meshes. It
    /// throws when there is none, which fails with a clear message and not with a bad index later
    /// on.
    /// </summary>
    private static int ShellIndex(VehicleDamageController damage)
    {
        var meshes = damage.DamageableMeshes;
        for (var i = 0; i < meshes.Length; i++)
            if (meshes[i].Transform.Name == "Shell") return i;
        throw new InvalidOperationException("no shell entry");
    }

    [Fact]
    public void Fitting_the_controller_makes_it_the_vehicles_damage_controller_with_own_mesh_copies()
    {
        var (car, damage) = CarAtWall();
        Assert.Same(damage, car.DamageController);
        var shell = damage.DamageableMeshes[ShellIndex(damage)];
        // The copy that the controller dents must be the one in the mesh filter; otherwise the
        // damage would be worked out but never seen.
        Assert.Same(shell.Mesh, shell.Transform.GetComponent<MeshFilter>()!.Mesh);
        Assert.Contains(damage.DamageableObjects.ToArray(), d => d.DamageableObject == car.EngineDamageableObject);
    }

    [Fact]
    public void A_car_driven_into_the_wall_dents_inward_at_the_front_only()
    {
        var (car, damage) = CarAtWall();
        var hits = new List<DamageData>();
        damage.OnDamageAction += d => hits.Add(d);
        Crash(car, 15f);
        Assert.NotEmpty(hits);

        var i = ShellIndex(damage);
        var before = damage.InitialMeshes[i].verts;
        var after = damage.DamageableMeshes[i].verts;
        var shellTr = damage.DamageableMeshes[i].Transform;
        var moved = 0;
        for (var v = 0; v < before.Length; v++)
        {
            var shift = shellTr.TransformVector(after[v] - before[v]);
            // Shifts shorter than a millionth of a unit (1e-12 when squared) count as rounding
            // noise. The others are judged in world space, where the car drives towards +Z, so a
            // dent pushed inwards has a negative Z.
            if (shift.LengthSquared() < 1e-12f) continue;
            moved++;
            // Pushed back towards the cabin, and only on the front half of the car.
            Assert.True(shift.Z < 0f, $"vertex {v} moved {shift}");
            Assert.True(before[v].Z > 0.5f, $"vertex {v} at {before[v]} is far from the blow");
        }
        Assert.True(moved > 0);
        var rearUntouched = true;
        // Stricter than the loop above: behind the car's middle no vertex may differ at all, not
        // even by rounding.
        for (var v = 0; v < before.Length; v++)
            if (before[v].Z < 0f && before[v] != after[v]) rearUntouched = false;
        Assert.True(rearUntouched);
        // The uploaded mesh carries the dent.
        Assert.Equal(after, damage.DamageableMeshes[i].Mesh.Vertices);
        // The engine sits further back than a 15 m/s blow reaches.
        Assert.Equal(1f, car.EngineDamageableObject!.HealthPercent);
    }

    [Fact]
    public void Repair_heals_parts_at_once_and_restores_the_undamaged_shape_exactly()
    {
        var (car, damage) = CarAtWall();
        var restored = 0;
        car.VehicleEvents.onRestore += () => restored++;
        Crash(car, 30f);
        // The engine is damaged by hand so that the repair surely has something to heal, whatever
        // the crash itself did to it.
        car.EngineDamageableObject!.SetDamage(40f);

        Assert.True(damage.TryRepair());
        Assert.Equal(1f, car.EngineDamageableObject.HealthPercent);
        Assert.Equal(1, restored);
        // Health and the restore event were checked straight after the call. The shape takes
        // longer: it is still on its way after one frame and finished after 1.2 s.
        Frame();
        Assert.True(damage.IsRestoring);
        Run(1.2f);
        Assert.False(damage.IsRestoring);
        for (var i = 0; i < damage.DamageableMeshes.Length; i++)
        {
            // Compared exactly, both in the working vertices and in the mesh, since a shape that
            // ended merely close to the first one would drift with every repair.
            Assert.Equal(damage.InitialMeshes[i].verts, damage.DamageableMeshes[i].verts);
            Assert.Equal(damage.InitialMeshes[i].verts, damage.DamageableMeshes[i].Mesh.Vertices);
        }
    }

    [Fact]
    public void The_player_repair_key_goes_through_the_controller()
    {
        var (car, damage) = CarAtWall();
        Crash(car, 15f);
        var input = new GameObject("Player").AddComponent<UserInput>();
        input.Initialize(car);
        input.Repair();
        Assert.True(damage.IsRestoring);
        Assert.Equal(1f, car.EngineDamageableObject!.HealthPercent);
    }

    [Fact]
    public void A_second_repair_half_a_second_later_is_refused_then_allowed_after_the_delay()
    {
        var (_, damage) = CarAtWall();
        // The first repair is accepted although nothing is damaged, and it starts the delay. The
        // next try at 0.5 s comes too early; the one at 1.1 s is allowed again.
        Assert.True(damage.TryRepair());
        Run(0.5f);
        Assert.False(damage.TryRepair());
        Run(0.6f);
        Assert.True(damage.TryRepair());
    }

    [Fact]
    public void On_low_quality_crashes_do_no_damage()
    {
        var (car, damage) = CarAtWall();
        // The quality level is shared by the whole process, so the finally block sets it back to
        // the highest one even when a check fails. Later tests would otherwise crash their cars
        // without any damage.
        QualitySettings.SetQualityLevel(0);
        try
        {
            Crash(car, 18f);
            var i = ShellIndex(damage);
            Assert.Equal(damage.InitialMeshes[i].verts, damage.DamageableMeshes[i].verts);
            Assert.Equal(1f, car.EngineDamageableObject!.HealthPercent);
        }
        finally
        {
            QualitySettings.SetQualityLevel(QualitySettings.LevelCount - 1);
        }
    }

    [Fact]
    public void The_players_car_repairs_itself_when_quality_drops_to_low()
    {
        var (car, damage) = CarAtWall();
        // Marks the car as the player's by hand, with no need for a race member or a full
        // InitializeMe.
        car.IsMyCar = true;
        Crash(car, 15f);
        QualitySettings.SetQualityLevel(0);
        try
        {
            // No frame runs after the quality change, so the restoring must begin within the
            // SetQualityLevel call itself.
            Assert.True(damage.IsRestoring);
        }
        finally
        {
            QualitySettings.SetQualityLevel(QualitySettings.LevelCount - 1);
        }
    }

    [Fact]
    public void A_light_box_thrown_at_the_car_hurts_by_the_square_root_of_the_mass_ratio()
    {
        // A gap of 30 and a car at rest keep the wall out of this test, so the recorded hits come
        // from the crate.
        var (car, damage) = CarAtWall(30f);
        var hits = new List<DamageData>();
        damage.OnDamageAction += d => hits.Add(d);
        var box = new GameObject("Crate");
        box.Transform.Position = car.Transform.Position + new Vector3(4f, 0.8f, 0f);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var rb = box.AddComponent<Rigidbody>();
        rb.Mass = 30f;
        // Without gravity the crate flies level at its height of 0.8. It starts 4 to the side and
        // closes at 25 m/s, so it arrives within 0.16 s of the half second that is run.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(-25f, 0f, 0f);
        Run(0.5f);
        Assert.NotEmpty(hits);
        // Crate mass over car mass, under a root: against a car of 1200 the factor would be the
        // root of 0.025, about 0.158. The root softens the effect of a light object less than the
        // plain ratio would.
        var expected = MathF.Sqrt(30f / car.RB.Mass);
        Assert.Equal(expected, hits[0].MassFactor, 3);
    }
}
