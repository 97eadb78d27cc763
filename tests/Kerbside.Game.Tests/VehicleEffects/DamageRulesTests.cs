/*
 * Checks the damage arithmetic of VehicleDamageController on a plain box, without driving. The
 * constructor builds the box and its parts, HeadOn describes a blow on the front face, and Hit
 * reports it and finalises it. ApplyDamage may be called several times before FinaliseDamage,
 * which settles the parts' health. The tests compare part health and mesh vertices with values
 * worked out by hand, then cover repair, its waiting time and allocation.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.VehicleEffects;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>A 2 × 1 × 4 m box body with parts placed along its length, hit on its front face at z = 2.</summary>
public sealed class DamageRulesTests : GameTest
{
    /// <summary>
    /// Counts its deaths through DoDeath, so a test can tell one death from a repeated one.
    /// </summary>
    private sealed class Lamp : DamageableObject
    {
        public int Deaths;
        protected override void DoDeath() => Deaths++;
    }

    private readonly GameObject _root;
    private readonly GameObject _panel;
    private readonly VehicleDamageController _damage;
    private readonly DamageableObject _engine;
    private readonly Lamp _lamp;
    private readonly DamageableObject _glass;

    public DamageRulesTests()
    {
        _root = new GameObject("Box car");
        _root.AddComponent<Rigidbody>().Mass = 1000f;
        _root.GetComponent<Rigidbody>()!.IsKinematic = true;
        _panel = new GameObject("Panel", _root.Transform);
        _panel.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(2f, 1f, 4f));
        _engine = Part<DamageableObject>("Engine", 1.55f);
        _lamp = Part<Lamp>("Lamp", 0.5f);
        _glass = Part<DamageableObject>("Glass", 1.35f);
        // Added after the panel and the parts, so they are there whenever the controller gathers
        // them.
        _damage = _root.AddComponent<VehicleDamageController>();
        // Noise would shift the dents, and the tests need exact values. Tests that want it switch
        // it back on.
        _damage.UseNoise = false;
    }

    /// <summary>
    /// Places a part on the box's long axis, so its distance from a HeadOn blow is simply 2 − z:
    /// 0.45 for the engine, 0.65 for the glass and 1.5 for the lamp.
    /// </summary>
    private T Part<T>(string name, float z) where T : DamageableObject, new()
    {
        var go = new GameObject(name, _root.Transform);
        go.Transform.LocalPosition = new Vector3(0f, 0f, z);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Force and surface normal both point into the box, along −Z, which makes this a full blow;
    /// the tests below turn the force away from the normal to get none.
    /// </summary>
    private static DamageData HeadOn(float speed) => new()
    {
        DamagePoint = new Vector3(0f, 0f, 2f),
        DamageForce = new Vector3(0f, 0f, -speed),
        SurfaceNormal = new Vector3(0f, 0f, -1f),
        MassFactor = 1f,
    };

    /// <summary>
    /// Both calls are needed: the first reports the blow and the second closes the report.
    /// </summary>
    private void Hit(DamageData data)
    {
        _damage.ApplyDamage(data);
        _damage.FinaliseDamage();
    }

    // k = 0.6 head-on towards the centre; radius 3 · s / 50; damage k · s · (1 − d²/r²) with the linear curve.
    [Theory]
    [InlineData(10f, "Engine", 0.6f * 10f * (1f - 0.45f * 0.45f / 0.36f))]
    [InlineData(10f, "Glass", 0f)]
    [InlineData(10f, "Lamp", 0f)]
    [InlineData(60f, "Lamp", 0.6f * 50f * (1f - 1.5f * 1.5f / 9f))]
    [InlineData(60f, "Engine", 0.6f * 50f * (1f - 0.45f * 0.45f / 9f))]
    public void Parts_within_the_radius_lose_health_by_distance(float speed, string part, float expected)
    {
        // At speed 10 the radius is 0.6, so the engine loses 6 · 0.4375 = 2.625, while the glass
        // at 0.65 is just out of reach. Speed 60 counts as 50, which gives radius 3 and costs the
        // lamp 30 · 0.75 = 22.5.
        Hit(HeadOn(speed));
        var p = part switch { "Engine" => _engine, "Lamp" => _lamp, _ => _glass };
        Assert.Equal(expected, p.InitHealth - p.Health, 3);
    }

    [Fact]
    public void A_capped_hit_dents_the_front_corners_by_the_curve_and_leaves_the_rear()
    {
        Hit(HeadOn(60f));
        var before = _damage.InitialMeshes[0].verts;
        var after = _damage.DamageableMeshes[0].Mesh.Vertices;
        // r = 3; a corner at (±1, ±0.5, 2) is d² = 1.25 from the blow: 50 · 0.006 · 0.3 · (1 − 1.25 / 9).
        var expected = -50f * 0.006f * 0.3f * (1f - 1.25f / 9f);
        // The front corners move back by about 0.078. A rear corner is d² = 17.25 away, beyond r²
        // = 9, and must not move at all. X stays as it was because the force has no X part.
        for (var v = 0; v < before.Length; v++)
        {
            if (before[v].Z > 0f) Assert.Equal(expected, after[v].Z - before[v].Z, 4);
            else Assert.Equal(before[v], after[v]);
            Assert.Equal(before[v].X, after[v].X);
        }
    }

    [Fact]
    public void The_part_takes_the_largest_damage_of_a_report_not_the_sum()
    {
        _damage.ApplyDamage(HeadOn(10f));
        _damage.ApplyDamage(HeadOn(10f));
        // Two equal blows in one report cost the engine 2.625, as one blow does; a sum would be
        // 5.25.
        _damage.FinaliseDamage();
        Assert.Equal(0.6f * 10f * (1f - 0.45f * 0.45f / 0.36f), _engine.InitHealth - _engine.Health, 3);
    }

    [Theory]
    [InlineData(10f, 0f, 0f)]   // sliding along the face
    [InlineData(0f, 0f, 10f)]   // pulled outwards
    public void Glancing_and_outward_blows_do_nothing(float fx, float fy, float fz)
    {
        var raised = 0;
        _damage.OnDamageAction += _ => raised++;
        // Scaled to 60, either force would do full damage if it pointed along the normal, so only
        // its direction can explain the lack of damage.
        Hit(new DamageData { DamagePoint = new Vector3(0f, 0f, 2f), DamageForce = new Vector3(fx, fy, fz) * 6f, SurfaceNormal = new Vector3(0f, 0f, -1f), MassFactor = 1f });
        Assert.Equal(0, raised);
        Assert.Equal(_damage.InitialMeshes[0].verts, _damage.DamageableMeshes[0].verts);
        Assert.Equal(_engine.InitHealth, _engine.Health);
    }

    [Fact]
    public void A_part_hit_past_its_cap_loses_exactly_the_cap_and_a_dead_part_stays_quiet()
    {
        // A HeadOn(60) blow would cost the lamp 22.5. The cap cuts that to 5, which still exceeds
        // the 4 health left, so the lamp dies.
        _lamp.MaxDamage = 5f;
        _lamp.Health = 4f;
        var changes = 0;
        // Subscribed after Health is set, so that assignment is not counted. The second hit must
        // then raise neither a health change nor a death.
        _lamp.OnChangeHealthAction += _ => changes++;
        Hit(HeadOn(60f));
        Assert.True(_lamp.IsDead);
        Assert.Equal(1, _lamp.Deaths);
        Hit(HeadOn(60f));
        Assert.Equal(1, changes);
        Assert.Equal(1, _lamp.Deaths);
        _damage.TryRepair();
        Assert.False(_lamp.IsDead);
    }

    [Fact]
    public void Copy_settings_takes_the_tuning()
    {
        var other = new GameObject("Other").AddComponent<VehicleDamageController>();
        other.DamageFactor = 2f;
        other.MaxContactPoints = 4;
        other.NoiseSize = 3;
        other.UseNoise = false;
        // The constructor turned noise off here, so it is turned on first; otherwise the copied
        // false could not be told from the old value.
        _damage.UseNoise = true;
        _damage.CopySettings(other);
        Assert.Equal((2f, 4, 3, false), (_damage.DamageFactor, _damage.MaxContactPoints, _damage.NoiseSize, _damage.UseNoise));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_repair_morphs_back_only_a_dented_body(bool dent)
    {
        if (dent) Hit(HeadOn(60f));
        var mesh = _damage.DamageableMeshes[0].Mesh;
        // Version tells whether the mesh was written again: it must change when a dent is morphed
        // back and stay the same for an undented body.
        var version = mesh.Version;
        Assert.True(_damage.TryRepair());
        // Thirty steps of 0.05 s make 1.5 s, enough for the morph to finish.
        EngineLoop.Step(30, 0.05);
        // Spawned traffic is repaired every time: an undented body must not upload its mesh for a second.
        Assert.Equal(dent, mesh.Version != version);
        Assert.Equal(_damage.InitialMeshes[0].verts, mesh.Vertices.ToArray());
        Assert.False(_damage.IsRestoring);
    }

    [Fact]
    public void A_pooled_vehicle_is_repaired_whatever_the_repair_buttons_wait()
    {
        // Even a repair of an undamaged body starts the wait, so the next TryRepair is refused.
        // RepairNow ignores the wait and must restore both shape and health.
        Assert.True(_damage.TryRepair());
        Hit(HeadOn(60f));
        // The button's wait runs in real time: a fast run respawns traffic well within it.
        Assert.False(_damage.TryRepair());
        _damage.RepairNow();
        EngineLoop.Step(30, 0.05);
        Assert.Equal(_damage.InitialMeshes[0].verts, _damage.DamageableMeshes[0].Mesh.Vertices.ToArray());
        Assert.Equal(_engine.InitHealth, _engine.Health);
    }

    [Fact]
    public void Denting_a_warm_body_allocates_nothing()
    {
        _damage.UseNoise = true;
        // The first hit lets one-time allocations happen before counting starts. Noise is on, so
        // its path is measured too.
        Hit(HeadOn(30f));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) Hit(HeadOn(30f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
