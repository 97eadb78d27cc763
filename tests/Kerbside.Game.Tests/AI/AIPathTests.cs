/*
 * Checks that an AIPath built from waypoint objects caches cumulative distances and answers
 * position, direction, zone and speed limit queries along a curve. MakePath builds the path and
 * its waypoints inside one creation batch; the tests then compare Points, Distances and Length, or
 * call GetRoutePosition and GetRoutePoint, with values worked out by hand from small squares. The
 * last tests turn to the static list of paths, which all instances share, so the order of creation
 * and destruction decides FirstPath.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.AI;

namespace Kerbside.Game.Tests.AI;

/// <summary>Distance tables and curve queries of paths built from waypoint objects.</summary>
public class AIPathTests : GameTest
{
    /// <summary>A path through the given corners, woken after its waypoints are set.</summary>
    internal static AIPath MakePath(bool looped, Vector3[] corners, float[]? limits = null, float maxSpeedLimit = 150f, string name = "Path")
    {
        // Without the batch the path would wake on AddComponent, while it still has no waypoints
        // to cache. The return inside the using block disposes the batch before the caller gets
        // the path, so callers see filled tables.
        using (CreationBatch.Begin())
        {
            var go = new GameObject(name);
            var path = go.AddComponent<AIPath>();
            path.LoopedPath = looped;
            path.MaxSpeedLimit = maxSpeedLimit;
            for (var i = 0; i < corners.Length; i++)
            {
                var wp = new GameObject($"WP{i}", go.Transform);
                wp.Transform.Position = corners[i];
                // Waypoint i gets left zone 1 + i and right zone 2 + i, so the right zone is one
                // more than the left all along the path. A given limits array needs an entry for
                // every corner; with none, the limits run 10, 20, 30 and so on.
                path.Waypoints.Add(new WaypointData(wp.Transform, 1f + i, 2f + i, limits?[i] ?? 10f * (i + 1)));
            }
            return path;
        }
    }

    /// <summary>
    /// The corners lie on the ground plane in walking order: along +X, along +Z, back along −X. A
    /// looped path then closes along −Z, from (0, 0, side) to the origin.
    /// </summary>
    internal static Vector3[] Square(float side) => [Vector3.Zero, new(side, 0f, 0f), new(side, 0f, side), new(0f, 0f, side)];

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true, new[] { 0f, 10f, 20f, 30f, 40f }, 40f, 5)]
    [InlineData(false, new[] { 0f, 10f, 20f, 30f }, 30f, 4)]
    public void SquareCachesCumulativeDistances_ALoopAddsTheClosingSide(bool looped, float[] distances, float length, int points)
    {
        var path = MakePath(looped, Square(10f));
        // The loop repeats its first point at the end, so Points and Distances hold five entries
        // (the last at 40) while PointsCount stays at the four authored waypoints.
        Assert.Equal(distances, path.Distances);
        Assert.Equal(length, path.Length);
        Assert.Equal(points, path.Points.Count);
        Assert.Equal(4, path.PointsCount);
        if (looped) Assert.Equal(path.Points[0], path.Points[^1]);
    }

    // Waypoints carry speed limits 10, 20, 30, 40 and left zones 1..4. Mid-segment points lie off the
    // straight sides where the spline bulges: (−P0 + 9·P1 + 9·P2 − P3) / 16.
    [Theory]
    [InlineData(true, 0f, 0f, 0f, 0f, 10f, 1f)]
    [InlineData(true, 10f, 10f, 0f, 0f, 20f, 2f)]
    [InlineData(true, 5f, 5f, 0f, -1.25f, 15f, 1.5f)]
    [InlineData(true, 35f, -1.25f, 0f, 5f, 25f, 2.5f)]
    [InlineData(true, 45f, 5f, 0f, -1.25f, 15f, 1.5f)]
    [InlineData(true, -5f, -1.25f, 0f, 5f, 25f, 2.5f)]
    [InlineData(true, 40f, 0f, 0f, 0f, 10f, 1f)]
    [InlineData(false, 5f, 5f, 0f, -0.625f, 15f, 1.5f)]
    [InlineData(false, 25f, 5f, 0f, 10.625f, 35f, 3.5f)]
    [InlineData(false, 30f, 0f, 0f, 10f, 40f, 4f)]
    [InlineData(false, 35f, 0f, 0f, 10f, 40f, 4f)]
    [InlineData(false, 0f, 0f, 0f, 0f, 10f, 1f)]
    public void RoutePositionFollowsTheSplineAndBlendsTheAttributes(bool looped, float dist, float x, float y, float z, float limit, float left)
    {
        var path = MakePath(looped, Square(10f));
        // For the loop at 5, the control points are (0,0,10), (0,0,0), (10,0,0), (10,0,10), so x =
        // (90 − 10) / 16 = 5 and z = (−10 − 10) / 16 = −1.25. The open path has no point before
        // the first and uses that one twice, which halves the bulge to −0.625. A loop wraps 45 to
        // 5 and −5 to 35, where the limit blends from 40 back to 10, giving 25; an open path holds
        // its end values past 30.
        var pos = path.GetRoutePosition(dist, out var l, out var r, out var s);
        Near(new Vector3(x, y, z), pos);
        Assert.Equal(limit, s, 3);
        Assert.Equal(left, l, 3);
        Assert.Equal(left + 1f, r, 3);
    }

    // A doubled corner makes a segment of no length: a query at its distance runs on the segment after it.
    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(9.9f, 0, 1)]
    [InlineData(10f, 2, 3)]
    [InlineData(15f, 2, 3)]
    public void TheSegmentFoundIsTheFirstEndingPastTheDistance_ASegmentOfNoLengthIsPassedOver(float dist, int from, int to)
    {
        var path = MakePath(false, [Vector3.Zero, new(10f, 0f, 0f), new(10f, 0f, 0f), new(10f, 0f, 10f)]);
        Assert.Equal(new[] { 0f, 10f, 10f, 20f }, path.Distances);
        // The query leaves its segment in P1n and P2n, so it has to run before they are read. At
        // 10 the first entry greater than the distance is index 3 (20), which gives segment 2 to
        // 3; at 9.9 it is index 1. Segment 1 to 2 is never picked, so no fraction along a zero
        // length is needed.
        path.GetRoutePosition(dist, out _, out _, out _);
        Assert.Equal((from, to), (path.P1n, path.P2n));
    }

    [Fact]
    public void LoopedThousandMetresWrapsPastTheEnd_OpenPathStopsAtItsLastPoint()
    {
        var loop = MakePath(true, Square(250f), name: "Loop");
        Assert.Equal(1000f, loop.Length);
        // 1250 wraps by the length of 1000 to 250, which is exactly the second corner, so the
        // spline adds no bulge to the expected point.
        Near(loop.GetRoutePosition(250f, out _, out _, out _), loop.GetRoutePosition(1250f, out _, out _, out _));
        Near(new Vector3(250f, 0f, 0f), loop.GetRoutePosition(1250f, out _, out _, out _));

        var open = MakePath(false, Square(250f), name: "Open");
        Near(new Vector3(0f, 0f, 250f), open.GetRoutePosition(1250f, out _, out _, out _));
    }

    [Fact]
    public void RoutePointDirectionIsTheUnitTangent_ZeroAtTheOpenEnd()
    {
        var loop = MakePath(true, Square(10f));
        // The neighbours of the first corner are (0,0,10) and (10,0,0), so the chord between them
        // is (10,0,−10), which normalises to the expected direction.
        var start = loop.GetRoutePoint(0f);
        // The tangent at a waypoint is half the chord between its neighbours.
        Near(Vector3.Normalize(new Vector3(1f, 0f, -1f)), start.Direction, 0.02f);
        // Halfway along a side the bulge peaks, so the path runs parallel to the side.
        Near(Vector3.UnitX, loop.GetRoutePoint(5f).Direction, 0.01f);
        // 17 is neither a corner nor a midpoint; only the length is checked there, since the
        // tangent has no simple value.
        Assert.Equal(1f, loop.GetRoutePoint(17f).Direction.Length(), 3);

        var open = MakePath(false, Square(10f), name: "Open");
        // An open path has nowhere further to go at its end, so the direction is zero rather than
        // the last heading. Code that uses it must allow for that, as normalising a zero vector
        // gives NaN.
        Assert.Equal(Vector3.Zero, open.GetRoutePoint(open.Length).Direction);
        Assert.Equal(Vector3.Zero, open.GetRoutePoint(open.Length + 20f).Direction);
    }

    [Theory]
    [InlineData(200f, 150f, 150f)]
    [InlineData(90f, 150f, 90f)]
    [InlineData(-5f, 150f, 0f)]
    [InlineData(50f, -10f, 0f)]
    public void SpeedLimitsAreCappedOnCreation(float authored, float max, float used)
    {
        var path = MakePath(true, Square(10f), [authored, authored, authored, authored], max);
        // The cap is written back into the waypoints themselves, not just applied to query
        // results. 200 under a maximum of 150 becomes 150, −5 is raised to 0, and with a maximum
        // of −10 the floor of 0 wins.
        Assert.All(path.Waypoints, w => Assert.Equal(used, w.SpeedLimit));
        path.GetRoutePosition(3f, out _, out _, out var limit);
        Assert.Equal(used, limit, 3);
    }

    [Fact]
    public void MissingOrDestroyedWaypointTransformsCountAsTheOrigin()
    {
        AIPath path;
        using (CreationBatch.Begin())
        {
            var go = new GameObject("Path");
            path = go.AddComponent<AIPath>();
            var a = new GameObject("A", go.Transform);
            a.Transform.Position = new Vector3(30f, 0f, 0f);
            var gone = new GameObject("Gone", go.Transform);
            gone.Transform.Position = new Vector3(30f, 0f, 40f);
            // The waypoint's object is destroyed inside the batch, so its transform is already
            // dead when the path wakes and reads it.
            EngineObject.DestroyImmediate(gone);
            path.Waypoints.Add(new WaypointData(null, 0f, 0f, 10f));
            path.Waypoints.Add(new WaypointData(a.Transform, 0f, 0f, 10f));
            path.Waypoints.Add(new WaypointData(gone.Transform, 0f, 0f, 10f));
        }
        Assert.Equal([Vector3.Zero, new Vector3(30f, 0f, 0f), Vector3.Zero, Vector3.Zero], path.Points);
        // The third waypoint falls back to the origin, so the way back from (30,0,0) adds another
        // 30. The closing side then joins the origin to itself and adds 0, hence 60 twice.
        Assert.Equal([0f, 30f, 60f, 60f], path.Distances);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FewerThanTwoWaypointsCacheNothing_AndQueriesStayOnThePoint(int count)
    {
        // The offset (3,0,4) keeps a single waypoint away from the origin, so returning its
        // position can be told apart from returning zero.
        var path = MakePath(true, Square(10f)[..count].Select(p => p + new Vector3(3f, 0f, 4f)).ToArray());
        Assert.Empty(path.Points);
        Assert.Empty(path.Distances);
        Assert.Equal(0f, path.Length);
        var point = path.GetRoutePoint(12f);
        Assert.Equal(count == 1 ? new Vector3(3f, 0f, 4f) : Vector3.Zero, point.Position);
        Assert.Equal(Vector3.Zero, point.Direction);
        Assert.Equal(count == 1 ? 10f : 0f, point.SpeedLimit);
    }

    [Fact]
    public void FirstPathIsTheFirstRegistered_AndPassesOnWhenItIsDestroyed()
    {
        var a = MakePath(true, Square(10f), name: "A");
        var b = MakePath(true, Square(20f), name: "B");
        Assert.Same(a, AIPath.FirstPath);
        Assert.Equal([a, b], AIPath.AIPaths);
        // GetLastPoint gives the transform of the last authored waypoint, not the repeated first
        // point that closes the loop.
        Assert.Same(b.Waypoints[^1].Point, b.GetLastPoint);

        // The destruction is carried out during the following frame, so Frame has to run before
        // the list is checked.
        EngineObject.Destroy(a.GameObject);
        Frame();
        Assert.Same(b, AIPath.FirstPath);
        Assert.Equal([b], AIPath.AIPaths);
    }

    [Fact]
    public void PathsOfAnEarlierSceneAreDropped_TheNextOneIsFirst()
    {
        MakePath(true, Square(10f), name: "Old");
        // The list of paths is static and would outlive the scene, so restarting the engine must
        // leave no trace of the old path. The new engine is given the test's own clock.
        EngineLoop.Shutdown();
        EngineLoop.Initialize(new EngineOptions { Clock = Clock });
        var fresh = MakePath(true, Square(10f), name: "New");
        Assert.Same(fresh, AIPath.FirstPath);
        Assert.Equal([fresh], AIPath.AIPaths);
    }
}
