/*
 * Checks the generated plan as pure data, with no scene loaded: its size and variety, what may
 * stand where, the ramps' speeds and the lane network. The test framework makes a new instance for
 * each test, so each one loads the design and builds its plan afresh. Most placement checks go
 * through the plan's own road query, whose second argument is a margin in metres round the road.
 */
using System.Numerics;
using Kerbside.Game.Map;

namespace Kerbside.Game.Tests.Map;

public class CityPlanTests : GameTest
{
    private readonly CityDesign _design;
    private readonly CityPlan _plan;

    public CityPlanTests()
    {
        _design = CityDesignLoader.Load();
        _plan = new CityPlan(_design);
    }

    [Fact]
    public void AuthoredDesign_LoadsWithoutFaults()
    {
        // The validator returns the faults it finds, so an empty result means the design passed.
        Assert.Empty(CityDesignLoader.Validate(_design));
        Assert.DoesNotContain(Logged, l => l.Level == Kerbside.Engine.LogLevel.Error);
        Assert.Equal(2, _design.Cells.Count);
    }

    [Fact]
    public void CityIsBigAndBuiltUp()
    {
        Assert.True(_plan.HalfExtent * 2 >= 1200f, $"city is {_plan.HalfExtent * 2} m across");
        Assert.True(_plan.Buildings.Count > 60);
        Assert.Contains(_plan.Blocks, b => b.Surface == GroundSurface.Grass);
        Assert.Contains(_plan.Blocks, b => b.Surface == GroundSurface.Dirt);
        Assert.Contains(_plan.Roads, r => r.IsRing);
        Assert.True(_plan.StreetLights.Count > 100);
        Assert.True(_plan.Trees.Count > 100);
        var heights = _plan.Buildings.Select(b => b.Size.Y).ToArray();
        // The spread between the tallest and the lowest is checked, not the heights themselves, so
        // a uniformly tall city would fail.
        Assert.True(heights.Max() - heights.Min() > 30f, "building heights should vary");
        Assert.True(_plan.Buildings.Select(b => b.Rgb).Distinct().Count() > 4);
    }

    [Fact]
    public void NoBuildingStandsOnARoad()
    {
        foreach (var b in _plan.Buildings)
        {
            // The signs are scaled by the size and halved: a building of 20 by 30 m gives corners
            // 10 m and 15 m either side of its centre. A corner must stay half a metre clear of
            // the road.
            var corners = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1) }
                .Select(c => b.Center + c * new Vector3(b.Size.X, 0, b.Size.Z) * 0.5f);
            Assert.All(corners, c => Assert.False(_plan.NearRoad(c, 0.5f), $"building at {b.Center} overlaps a road"));
        }
    }

    [Fact]
    public void NoPoleOrTreeStandsOnARoadOrTheRunway()
    {
        foreach (var p in _plan.StreetLights.Concat(_plan.Trees))
        {
            Assert.False(_plan.NearRoad(p.Position, 0.3f), $"prop at {p.Position} stands on a road");
            Assert.False(_plan.OnOpenAsphalt(p.Position), $"prop at {p.Position} stands in the drift lot");
            var r = _plan.Runway;
            // The prop is on the runway only when it lies within half the size on both axes; being
            // level with it on one axis is allowed.
            Assert.False(MathF.Abs(p.Position.X - r.Center.X) < r.Size.X * 0.5f && MathF.Abs(p.Position.Z - r.Center.Z) < r.Size.Z * 0.5f, $"prop at {p.Position} stands on the runway");
        }
    }

    [Fact]
    public void RampsClear20_40And60Metres_AtSpeedsACarReaches()
    {
        // Sorted first, so the order of the ramps in the design does not matter.
        Assert.Equal(new[] { 20f, 40f, 60f }, _plan.Ramps.Select(r => r.Design.Clears).OrderBy(x => x));
        foreach (var r in _plan.Ramps)
        {
            // The speed comes back in metres a second. Times 3.6, the allowed 50 to 130 km/h is
            // about 14 to 36 m/s.
            var v = CityPlan.TakeOffSpeedFor(r.Design.Clears, r.Design.AngleDegrees);
            Assert.InRange(v * 3.6f, 50f, 130f);
            Assert.True(r.Height > 1.5f);
        }
    }

    /// <summary>
    /// A network is strongly connected when one node reaches all the others and all the others
    /// reach it. The graph answers the first half; the second is found here by walking the edges
    /// backwards from the same node.
    /// </summary>
    [Fact]
    public void LaneGraph_IsOneStronglyConnectedNetwork()
    {
        var graph = _plan.Lanes;
        Assert.True(graph.Nodes.Count > 500);
        var start = graph.NearestNode(_design.SpawnPosition);
        var reach = graph.Reachable(start);
        Assert.Equal(graph.Nodes.Count, reach.Count);
        // Every node can also get back: reverse reachability through the edges.
        var reverse = new Dictionary<int, List<int>>();
        // Maps a node to the nodes with an edge into it, making its list the first time the node
        // turns up as a target.
        foreach (var e in graph.Edges)
        {
            if (!reverse.TryGetValue(e.To, out var l)) reverse[e.To] = l = new List<int>();
            l.Add(e.From);
        }
        // The start counts as reached, so a full walk ends with exactly as many entries as there
        // are nodes.
        var back = new HashSet<int> { start };
        var stack = new Stack<int>(back);
        // A node is pushed only when the set did not hold it yet, so loops in the lanes cannot
        // keep the walk going for ever. Nodes with no edge into them are simply passed over.
        while (stack.Count > 0)
            if (reverse.TryGetValue(stack.Pop(), out var from))
                foreach (var f in from)
                    if (back.Add(f)) stack.Push(f);
        Assert.Equal(graph.Nodes.Count, back.Count);
    }

    [Fact]
    public void TrafficKeepsRight()
    {
        // Spawn lane heads +Z on the x = 0 street; keeping right puts it at positive X.
        var node = _plan.Lanes.NearestNode(_design.SpawnPosition);
        // Takes the first way out of the node; a node without one would throw here.
        var next = _plan.Lanes.Outgoing(node)[0];
        var dir = _plan.Lanes.Nodes[next] - _plan.Lanes.Nodes[node];
        Assert.True(dir.Z > 0f);
        Assert.True(_plan.Lanes.Nodes[node].X > 0f);
        Assert.True(Vector3.Distance(_plan.Lanes.Nodes[node] with { Y = 0 }, _design.SpawnPosition with { Y = 0 }) < 15f);
    }

    [Fact]
    public void PlacementsLieOnTheMap_RaceGatesOnRoads()
    {
        foreach (var c in _design.Checkpoints)
            Assert.True(MathF.Abs(c.Position.X) < _plan.HalfExtent && MathF.Abs(c.Position.Z) < _plan.HalfExtent);
        // With a margin of zero the gate itself must lie on a road, not merely close to one.
        foreach (var g in _design.BotRace.Gates.Concat(_design.TimeRace.Gates))
            Assert.True(_plan.NearRoad(g, 0f), $"gate {g} is off the road");
        Assert.True(_plan.NearRoad(_design.SpawnPosition, 0f));
        Assert.True(_plan.DeathZones.Count >= 5);
    }

    /// <summary>
    /// Headings are given as (x, z) pairs, from the old one to the new one, and the answer is in
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 0, 90)]   // heading north, turning east is a right turn
    [InlineData(0, 1, -1, 0, -90)]
    [InlineData(1, 0, 0, -1, 90)]
    [InlineData(0, 1, 0, -1, 180)]
    public void SignedTurn_PositiveIsRight(float fx, float fz, float tx, float tz, float expected)
    {
        var turn = CityPlan.SignedTurn(new Vector3(fx, 0, fz), new Vector3(tx, 0, tz));
        // A full reversal may come back as 180 or -180, since both mean the same turn, so the two
        // are folded into 180 before comparing.
        Assert.Equal(expected, MathF.Abs(turn) == 180f ? 180f : turn, 3);
    }
}
