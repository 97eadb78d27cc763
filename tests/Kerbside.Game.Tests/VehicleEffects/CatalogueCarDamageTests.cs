/*
 * Runs the same damage checks over every car in the catalogue. The first theory inspects the
 * loaded template for its damage, sound, effect and lighting components. The second drives a
 * spawned car into the wall, compares its meshes with their initial vertices, and then repairs it
 * and compares them again. InitialMeshes and DamageableMeshes share their indices, and the
 * comparisons depend on that.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>Every catalogue car's template carries its damage and breaks the same way into the test-track wall.</summary>
public sealed class CatalogueCarDamageTests : DrivingRig
{
    /// <summary>
    /// The ids come from the catalogue itself, so a car added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> CarIds()
    {
        var data = new TheoryData<int>();
        foreach (var car in CarStorage.Instance.CarList) data.Add(car.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void Template_carries_damage_parts_bumpers_dealer_sound_effects_and_lights(int id)
    {
        var template = TemplateLoader.LoadCar(id)!;
        Assert.NotNull(template.GetComponent<VehicleDamageController>());
        Assert.NotNull(template.GetComponent<CarDamageDealer>());
        Assert.NotNull(template.GetComponent<CarLighting>());
        Assert.NotNull(template.GetComponentInChildren<CarSFX>());
        Assert.NotNull(template.GetComponentInChildren<CarVFX>());
        // Passing true also counts parts on inactive objects. One or two bumpers are allowed,
        // while the ten lamps are required exactly.
        Assert.InRange(template.GetComponentsInChildren<DetachableObject>(true).Length, 1, 2);
        Assert.Equal(10, template.GetComponentsInChildren<LightObject>(true).Length);
        Assert.NotNull(template.GetComponentInChildren<GlassDO>());
        Assert.Same(template.GetComponentInChildren<CarSFX>(), template.GetComponent<CarController>()!.CarSFX);
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void A_100_kmh_wall_hit_dents_the_nose_and_repair_restores_the_exact_shape(int id)
    {
        var (car, _) = Spawn(id, new Vector3(TestTrack.WallFace.X, 0f, TestTrack.WallFace.Z - 10f));
        Settle(0.5f);
        var damage = car.GetComponent<VehicleDamageController>()!;
        var hits = 0;
        damage.OnDamageAction += _ => hits++;
        var seen = new List<string>();
        car.VehicleEvents.onCollisionEnter += (_, c) => seen.Add($"{c.GameObject.Name} {c.RelativeVelocity.Length():F1} {c.ContactCount}");
        // 100 km/h is about 27.8 m/s, which covers the 10 m to the wall in under 0.4 s. The rest
        // of the run leaves time for the damage to be applied.
        car.RB.Velocity = new Vector3(0f, 0f, 100f / 3.6f);
        Run(1.5f);
        Assert.True(hits > 0, string.Join(",", seen) + $" at {car.Transform.Position}");
        // FindIndex gives -1 when no mesh is named Shell, and the indexing below would then throw.
        var shell = damage.DamageableMeshes.ToArray().ToList().FindIndex(m => m.Transform.Name == "Shell");
        var before = damage.InitialMeshes[shell].verts;
        var after = damage.DamageableMeshes[shell].verts;
        var dented = 0;
        for (var v = 0; v < before.Length; v++)
            if (before[v] != after[v])
            {
                dented++;
                Assert.True(before[v].Z > 0f, "only the nose half is dented");
            }
        Assert.True(dented > 0);
        // The front bumper took the blow: loose on its hinge or gone.
        var front = car.GetComponentsInChildren<DetachableObject>(true).FirstOrDefault(d => d.GameObject.Name == "FrontBumper")
                    ?? GameObject.FindObjectsOfType<DetachableObject>(true).Find(d => d.GameObject.Name == "FrontBumper");
        // A bumper that was torn off is no longer a child of the car, which is why the search
        // above falls back to the whole scene.
        Assert.NotNull(front);
        Assert.True(front!.IsLoose, "the front bumper came loose");

        Assert.True(damage.TryRepair());
        // The shape is restored over time, not at once, so the vertices are compared only after
        // 1.2 s. They must then match exactly, without a tolerance.
        Run(1.2f);
        for (var i = 0; i < damage.DamageableMeshes.Length; i++)
            Assert.Equal(damage.InitialMeshes[i].verts, damage.DamageableMeshes[i].verts);
        // HealthPercent is a fraction despite its name: full health is 1, not 100.
        Assert.Equal(1f, car.EngineDamageableObject!.HealthPercent);
    }
}
