/*
 * Checks the health rules of damageable parts: how hits are capped, when events are raised, and
 * what Kill and Restore leave behind. Make builds a bare part with a chosen health and damage cap,
 * and the tests listen to its events while hitting, killing or restoring it. Two further tests
 * cover the part that hits can shift, and the centre point worked out from a mesh.
 */
using Kerbside.Engine;
using Kerbside.Game.VehicleEffects;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public class DamageableObjectTests : GameTest
{
    private sealed class Part : DamageableObject
    {
        /// <summary>
        /// Counts calls of the DoDeath override, apart from OnDeathAction, so a test can tell that
        /// both the hook and the event ran once.
        /// </summary>
        public int Deaths;
        protected override void DoDeath() => Deaths++;
    }

    private static Part Make(float health = 100f, float maxDamage = float.PositiveInfinity)
    {
        Part p;
        // Health and cap are set while the creation batch is still open. The health given here
        // then counts as full health: the tests expect a part made with 80 to report 1 as its
        // percentage and to return to 80 on Restore.
        using (CreationBatch.Begin())
        {
            p = new GameObject("part").AddComponent<Part>();
            p.Health = health;
            p.MaxDamage = maxDamage;
        }
        return p;
    }

    /// <summary>
    /// Columns are the starting health, the hit, the cap, then the health and fraction left. In the
    /// first row a hit of 30 against a cap of 25 takes 100 down to 75, or 0.75.
    /// </summary>
    [Theory]
    [InlineData(100f, 30f, 25f, 75f, 0.75f)]   // a hit above the cap removes exactly the cap
    [InlineData(100f, 30f, 40f, 70f, 0.7f)]
    [InlineData(50f, -10f, float.PositiveInfinity, 50f, 1f)] // negative damage heals nothing
    public void Damage_IsClampedToTheCap(float health, float hit, float cap, float expectedHealth, float expectedPercent)
    {
        var p = Make(health, cap);
        var changes = new List<float>();
        p.OnChangeHealthAction += changes.Add;
        p.SetDamage(hit);
        Assert.Equal(expectedHealth, p.Health, 4);
        Assert.Equal(expectedPercent, p.HealthPercent, 4);
        // The event carries the signed change, so 100 to 75 gives -25. Single also requires
        // exactly one event, even for the negative hit, which reports a change of zero.
        Assert.Equal(-(health - expectedHealth), changes.Single(), 4);
    }

    [Fact]
    public void Death_RaisedOnce_DeadPartTakesNoMoreDamageOrEvents()
    {
        var p = Make(100f);
        var deaths = 0;
        var changes = 0;
        p.OnDeathAction += () => deaths++;
        p.SetDamage(150f);
        // This listener joins only after the fatal hit, so that hit's own change is not counted
        // and the expected number stays 0.
        p.OnChangeHealthAction += _ => changes++;
        p.SetDamage(10f);
        p.Kill();
        Assert.True(p.IsDead);
        Assert.Equal(1, deaths);
        Assert.Equal(1, p.Deaths);
        Assert.Equal(0, changes);
        Assert.Equal(0f, p.HealthPercent);
    }

    [Fact]
    public void Restore_GivesFullHealth_AndLeavesAnUntouchedPartUnchanged()
    {
        var p = Make(80f);
        // Restoring an undamaged part comes first, to show that it does not raise the health above
        // its starting value.
        p.Restore();
        Assert.Equal(80f, p.Health);
        Assert.Equal(1f, p.HealthPercent);
        p.SetDamage(60f);
        p.Restore();
        Assert.Equal(80f, p.Health);
        Assert.Equal(1f, p.HealthPercent);
        Assert.False(p.IsDead);
    }

    [Fact]
    public void Kill_TakesAllHealth_WithOneChangeEvent()
    {
        var p = Make(40f);
        var changes = new List<float>();
        p.OnChangeHealthAction += changes.Add;
        p.Kill();
        // The change reported is the health that was left, -40, and comparing the whole list rules
        // out a second event.
        Assert.Equal(new[] { -40f }, changes);
        Assert.Equal(0f, p.Health);
        Assert.Equal(1, p.Deaths);
    }

    [Fact]
    public void Kill_RaisesTheHealthEventWithThePartAlreadyDead()
    {
        var p = Make(40f);
        // The starting values are ones the event cannot produce, so the test also fails if the
        // event is not raised at all.
        var seen = (Health: -1f, Percent: -1f, Dead: false);
        p.OnChangeHealthAction += _ => seen = (p.Health, p.HealthPercent, p.IsDead);
        p.Kill();
        Assert.Equal((0f, 0f, true), seen);
    }

    [Fact]
    public void Moveable_ShiftedByHits_PutBackOnRestore()
    {
        var go = new GameObject("door");
        go.Transform.LocalPosition = new System.Numerics.Vector3(1f, 2f, 3f);
        var m = go.AddComponent<MoveableDO>();
        // The start position is off the origin, so a Restore that went to zero instead of the
        // remembered place would be caught.
        m.MoveObject(new System.Numerics.Vector3(0f, -0.1f, 0.2f));
        Assert.NotEqual(new System.Numerics.Vector3(1f, 2f, 3f), go.Transform.LocalPosition);
        m.Restore();
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, 3f), go.Transform.LocalPosition);
    }

    [Fact]
    public void LocalCentre_IsTheMeanOfTheMeshVertices_OrZeroWithoutAMesh()
    {
        var bare = Make();
        Assert.Equal(System.Numerics.Vector3.Zero, bare.LocalCenterPoint);

        Part p;
        using (CreationBatch.Begin())
        {
            var go = new GameObject("lamp");
            // The box is centred on (0.5, 1, -2), and its vertices lie evenly around that point,
            // so their mean is the centre itself. The mesh is in place before the part is added.
            go.AddComponent<MeshFilter>().SharedMesh = new MeshBuilder().AddBox(new System.Numerics.Vector3(1f, 2f, 1f), new System.Numerics.Vector3(0.5f, 1f, -2f)).ToMesh();
            p = go.AddComponent<Part>();
        }
        var c = p.LocalCenterPoint;
        Assert.Equal(0.5f, c.X, 4);
        Assert.Equal(1f, c.Y, 4);
        Assert.Equal(-2f, c.Z, 4);
    }
}
