/*
 * Checks ray casts, sphere casts and overlap queries against one fixed scene. The constructor
 * places the obstacles in a row along +Z at height 1, so a ray from the origin meets them at known
 * distances, and each test varies the mask, trigger rule, range or collider state. Expected
 * distances run to the near face of a box: the wall is centred at 10 and 1 deep, so it is hit at
 * 9.5. The scene is rebuilt for each test case, so a test may change it freely.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsFixture
{
    private readonly GameObject _wall;
    private readonly GameObject _trigger;

    public QueryTests()
    {
        Ground();
        _wall = StaticBox("Wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1), Layers.Obstacle);
        // Stays on layer 0, so only the trigger rule, not the layer mask, decides whether default
        // queries see it.
        _trigger = StaticBox("Trigger", new Vector3(0, 1, 5), new Vector3(4, 2, 1), trigger: true);
        StaticBox("Ignored", new Vector3(0, 1, 3), new Vector3(4, 2, 1), Layers.IgnoreRaycast);
        // A box around the ray origin, like a ray starting inside the car.
        StaticBox("Shell", new Vector3(0, 1, 0), Vector3.One);
        // A body whose only collider is a big wheel right in the ray's path.
        var wheeled = new GameObject("Wheeled");
        wheeled.Transform.Position = new Vector3(0, 1, 7);
        // Kinematic, so the body stays at its place in the ray's path during the step below.
        wheeled.AddComponent<Rigidbody>().IsKinematic = true;
        // The wheel covers z = 6 to 8, in front of the wall. Expecting "Wall" in the cases below
        // proves that rays pass through wheel colliders.
        var wheel = new GameObject("Wheel", wheeled.Transform).AddComponent<WheelCollider>();
        wheel.Radius = 1f;
        Steps(1);
    }

    /// <summary>
    /// The second row uses a direction of length 5 and still expects 9.5, so distance is in world
    /// units, not multiples of the direction. Mask 256 is bit 8, the wall's layer; mask 1 is layer
    /// 0 only, which leaves nothing to hit. A range of 9 stops short of 9.5, and a zero direction
    /// hits nothing. The ray starting at z = 6 is already past the trigger, whose far face is at
    /// 5.5. Rays from z = 0 start inside "Shell" and must not report it.
    /// </summary>
    public static IEnumerable<object?[]> Cases => new[]
    {
        // origin z, direction, max distance, mask, triggers, expected collider, distance
        new object?[] { 0f, new Vector3(0, 0, 1), float.PositiveInfinity, Kerbside.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Wall", 9.5f },
        new object?[] { 0f, new Vector3(0, 0, 5), float.PositiveInfinity, Kerbside.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Wall", 9.5f },
        new object?[] { 0f, new Vector3(0, 0, 1), float.PositiveInfinity, Kerbside.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Trigger", 4.5f },
        new object?[] { 0f, new Vector3(0, 0, 1), float.PositiveInfinity, Kerbside.Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore, "Ignored", 2.5f },
        new object?[] { 0f, new Vector3(0, 0, 1), float.PositiveInfinity, 256, QueryTriggerInteraction.UseGlobal, "Wall", 9.5f },
        new object?[] { 0f, new Vector3(0, 0, 1), float.PositiveInfinity, 1, QueryTriggerInteraction.UseGlobal, null, 0f },
        new object?[] { 0f, new Vector3(0, 0, 1), 9f, Kerbside.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, null, 0f },
        new object?[] { 0f, Vector3.Zero, float.PositiveInfinity, Kerbside.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide, null, 0f },
        new object?[] { 0f, new Vector3(0, -1, 0), float.PositiveInfinity, Kerbside.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Ground", 1f },
        new object?[] { 6f, new Vector3(0, 0, 1), float.PositiveInfinity, Kerbside.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide, "Wall", 3.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_cast_follows_the_query_rules(float originZ, Vector3 direction, float max, int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        var origin = new Vector3(0, 1, originZ);
        var hitSomething = Kerbside.Engine.Physics.Raycast(origin, direction, out var hit, max, mask, triggers);
        Assert.Equal(expected != null, hitSomething);
        // On a miss there is no collider to inspect, so the checks below apply to hits only.
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        // The direction may not be unit length, so it is normalised before being scaled by the
        // distance.
        var unit = Vector3.Normalize(direction);
        Assert.True(Vector3.Distance(origin + unit * distance, hit.Point) < 1e-3f);
        // The normal faces back along the ray; static scenery has no body.
        Assert.True(Vector3.Dot(hit.Normal, unit) < -0.99f, $"normal {hit.Normal}");
        Assert.Null(hit.Rigidbody);
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    [Fact]
    public void Ray_cast_into_a_buffer_is_sorted_bounded_and_allocation_free()
    {
        var hits = new RaycastHit[8];
        // Only the first n entries are filled in, hence Take(n) below. "Shell" is missing because
        // the ray starts inside it, and the wheel because rays skip it.
        var n = Kerbside.Engine.Physics.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitZ, hits, 100f, Kerbside.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Ignored", "Trigger", "Wall" }, hits.Take(n).Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 2.5f, 4.5f, 9.5f }, hits.Take(n).Select(h => MathF.Round(h.Distance, 3)));

        var two = new RaycastHit[2];
        // With three colliders on the ray and two slots, the nearest two must be kept, not
        // whichever two were found first.
        Assert.Equal(2, Kerbside.Engine.Physics.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitZ, two, 100f, Kerbside.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(new[] { "Ignored", "Trigger" }, two.Select(h => h.Collider!.Name));

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Nothing lies within 2 units, so this loop measures a miss, while the next one reaches
        // the wall and measures a hit. Both must allocate nothing on this thread.
        for (var i = 0; i < 100; i++) Kerbside.Engine.Physics.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitZ, hits, 2f);
        for (var i = 0; i < 100; i++) Kerbside.Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 20f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Changing_layer_enabled_and_trigger_takes_effect_at_once()
    {
        // Beyond the trigger, so the wall is the only thing this ray can hit and each change to it
        // decides the result. No step runs between a change and the next cast: queries must see
        // the new state without one.
        var origin = new Vector3(0, 1, 6);
        Assert.True(Kerbside.Engine.Physics.Raycast(origin, Vector3.UnitZ, out _));
        _wall.Layer = Layers.IgnoreRaycast;
        Assert.False(Kerbside.Engine.Physics.Raycast(origin, Vector3.UnitZ, out _));
        _wall.Layer = Layers.Obstacle;
        var box = _wall.GetComponent<BoxCollider>()!;
        // Default queries skip triggers, so the wall vanishes from the ray although its layer is
        // back to normal.
        box.IsTrigger = true;
        Assert.False(Kerbside.Engine.Physics.Raycast(origin, Vector3.UnitZ, out _));
        box.IsTrigger = false;
        box.Enabled = false;
        Assert.False(Kerbside.Engine.Physics.Raycast(origin, Vector3.UnitZ, out _));
        box.Enabled = true;
        Assert.True(Kerbside.Engine.Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.Collider!.Name);
        _trigger.SetActive(false);
        // From z = 4 the trigger's near face is 0.5 away, and the range of 2 ends before the wall.
        // Triggers and all layers are included, so only the inactive object explains the miss.
        Assert.False(Kerbside.Engine.Physics.Raycast(new Vector3(0, 1, 4), Vector3.UnitZ, out _, 2f, Kerbside.Engine.Physics.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Sphere_cast_reports_the_travel_of_the_centre_and_the_surface_point()
    {
        // Cast well away from the row of obstacles, with only the ground below. The centre travels
        // from y = 5 to 0.5, one radius above the surface, so the distance is 4.5 while the hit
        // point lies at y = 0.
        Assert.True(Kerbside.Engine.Physics.SphereCast(new Vector3(20, 5, 20), 0.5f, -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Ground", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.True(MathF.Abs(hit.Point.Y) < 0.02f, $"point {hit.Point}");
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        // The range limits the travel of the centre: 4 is less than the 4.5 needed.
        Assert.False(Kerbside.Engine.Physics.SphereCast(new Vector3(20, 5, 20), 0.5f, -Vector3.UnitY, out _, 4f));
        Assert.False(Kerbside.Engine.Physics.SphereCast(new Vector3(20, 5, 20), 0.5f, Vector3.Zero, out _, 10f));
    }

    /// <summary>
    /// The wall's top is at y = 2. A sphere of radius 0.3 at 3.2 reaches down to 2.9 and misses; at
    /// 2.2 it reaches 1.9 and touches. Mask -1 has all bits set, so there only the trigger rule
    /// filters.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f, 0.3f, 256, QueryTriggerInteraction.UseGlobal, "Wall")]
    [InlineData(0f, 1f, 10f, 0.3f, 1, QueryTriggerInteraction.UseGlobal, null)]
    [InlineData(0f, 1f, 5f, 0.3f, -1, QueryTriggerInteraction.Ignore, null)]
    [InlineData(0f, 1f, 5f, 0.3f, -1, QueryTriggerInteraction.Collide, "Trigger")]
    [InlineData(0f, 3.2f, 10f, 0.3f, -1, QueryTriggerInteraction.UseGlobal, null)]
    [InlineData(0f, 2.2f, 10f, 0.3f, -1, QueryTriggerInteraction.UseGlobal, "Wall")]
    public void Sphere_overlap_finds_what_the_sphere_touches(float x, float y, float z, float radius, int mask, QueryTriggerInteraction triggers, string? expected)
    {
        // One slot is enough, since each case touches at most one collider.
        var buffer = new Collider[1];
        var n = Kerbside.Engine.Physics.OverlapSphereNonAlloc(new Vector3(x, y, z), radius, buffer, mask, triggers);
        Assert.Equal(expected == null ? 0 : 1, n);
        if (expected != null) Assert.Equal(expected, buffer[0].Name);
    }

    [Fact]
    public void Box_overlap_respects_orientation()
    {
        // A thin box beside the wall reaches into it only when turned.
        var center = new Vector3(0, 1, 11.2f);
        var half = new Vector3(0.05f, 0.05f, 1f);
        // Unturned, the long side runs along Z from 10.2 to 12.2 and enters the wall, which ends
        // at 10.5. A quarter turn about Y lays it along X, leaving only 11.15 to 11.25 in Z, clear
        // of the wall.
        Assert.Contains(Kerbside.Engine.Physics.OverlapBox(center, half, Quaternion.Identity), c => c.Name == "Wall");
        Assert.DoesNotContain(Kerbside.Engine.Physics.OverlapBox(center, half, Quat.AngleAxis(90f, Vector3.UnitY)), c => c.Name == "Wall");
    }
}
