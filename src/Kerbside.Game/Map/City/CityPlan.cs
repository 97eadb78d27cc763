/*
 * Works out the whole city as lists of plain data in one run of the constructor. Streets and the
 * ring are added as roads that share junctions wherever their ends meet, and are then cut back at
 * those junctions. Blocks, runway, markings, lights, trees, lanes and death zones follow, and
 * later steps read what earlier ones left in the shared lists. Roads and junctions refer to each
 * other by list index, so neither list may be reordered or have entries removed.
 */
using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>Everything the City is made of, worked out from its design; the scene builder turns it into objects.</summary>
public sealed partial class CityPlan
{
    public CityDesign Design { get; }
    public readonly List<RoadSegment> Roads = new();
    public readonly List<Junction> Junctions = new();
    public readonly List<Block> Blocks = new();
    public readonly List<Building> Buildings = new();
    public readonly List<Ramp> Ramps = new();
    public readonly List<Prop> StreetLights = new();
    public readonly List<Prop> Trees = new();
    public readonly List<Marking> Markings = new();
    public readonly List<Zone> DeathZones = new();
    public readonly LaneGraph Lanes = new();
    /// <summary>
    /// Read by the light and tree placement, so it has to be set before they run.
    /// </summary>
    public Zone Runway { get; private set; }
    /// <summary>Half the side of the square the playable ground covers.</summary>
    public float HalfExtent { get; private set; }

    /// <summary>
    /// The order of the calls matters. Trimming needs all roads in place, because the ring can
    /// still add ends to a junction and widen it; markings and lights need the trims; lights and
    /// trees need the blocks and the runway. Blocks and trees have their own seeds, so one can be
    /// varied without the other.
    /// </summary>
    public CityPlan(CityDesign design)
    {
        Design = design;
        HalfExtent = design.RingHalfSize + design.OuterMargin;
        LayGrid();
        LayRing();
        TrimAtJunctions();
        LayBlocks(new Random(design.BlockSeed));
        LayRunwayAndRamps();
        LayMarkings();
        LayStreetLights();
        LayTrees(new Random(design.TreeSeed));
        LayLanes();
        LayDeathZones();
    }

    /// <summary>
    /// Lines count from 0 and lie evenly about the origin: 5 lines at a pitch of 100 give −200,
    /// −100, 0, 100 and 200, while 4 give −150, −50, 50 and 150.
    /// </summary>
    public float GridCoordinate(int line) => (line - (Design.GridLines - 1) * 0.5f) * Design.BlockPitch;
    public float GridHalfSize => GridCoordinate(Design.GridLines - 1);
    public float StreetWidth => Design.StreetLanesPerDirection * 2 * Design.LaneWidth;
    public float RingWidth => Design.RingLanesPerDirection * 2 * Design.LaneWidth;

    public CellKind CellKindAt(int column, int row)
    {
        // The first entry for a cell wins, and a cell without an entry is Blocks.
        foreach (var c in Design.Cells)
            if (c.Column == column && c.Row == row) return c.Kind;
        return CellKind.Blocks;
    }

    // ---- roads ----

    private int JunctionAt(Vector3 p, float size)
    {
        // Road ends less than a metre apart share a junction, which keeps the position of the
        // first one.
        for (var i = 0; i < Junctions.Count; i++)
            if (Vector3.DistanceSquared(Junctions[i].Position, p) < 1f)
            {
                // The widest road sets the size, so a street's end grows to the ring's width if
                // that is larger.
                Junctions[i].Size = MathF.Max(Junctions[i].Size, size);
                return i;
            }
        Junctions.Add(new Junction { Position = p, Size = size });
        return Junctions.Count - 1;
    }

    /// <summary>
    /// Adds the road and ties it to its junctions in both directions. The index stored there is
    /// Count − 1, so the road has to be in the list first.
    /// </summary>
    private void AddRoad(Vector3[] path, int lanes, float speed, bool ring, float junctionSize)
    {
        var seg = new RoadSegment
        {
            Path = path,
            LanesPerDirection = lanes,
            LaneWidth = Design.LaneWidth,
            SpeedLimit = speed,
            IsRing = ring,
        };
        seg.StartJunction = JunctionAt(path[0], junctionSize);
        seg.EndJunction = JunctionAt(path[^1], junctionSize);
        Roads.Add(seg);
        Junctions[seg.StartJunction].Segments.Add(Roads.Count - 1);
        // Segments counts road ends, not roads: a ring closed on itself enters its index twice in
        // the same junction.
        Junctions[seg.EndJunction].Segments.Add(Roads.Count - 1);
    }

    private void LayGrid()
    {
        var n = Design.GridLines;
        for (var line = 0; line < n; line++)
        {
            var c = GridCoordinate(line);
            // A street is split at the crossings, one road per gap between neighbouring lines: 5
            // lines give 5 × 4 × 2 = 40 roads.
            for (var k = 0; k < n - 1; k++)
            {
                var a = GridCoordinate(k);
                var b = GridCoordinate(k + 1);
                AddRoad(new[] { new Vector3(c, 0, a), new Vector3(c, 0, b) }, Design.StreetLanesPerDirection, Design.StreetSpeedLimit, false, StreetWidth);
                AddRoad(new[] { new Vector3(a, 0, c), new Vector3(b, 0, c) }, Design.StreetLanesPerDirection, Design.StreetSpeedLimit, false, StreetWidth);
            }
        }
        var edge = GridHalfSize;
        var ring = Design.RingHalfSize;
        // Carries a line on from the grid's edge to the ring on all four sides. The outer ends are
        // the same points LayRing uses as its targets, which is how the two get joined.
        foreach (var line in Design.ExtendedLines)
        {
            var c = GridCoordinate(line);
            AddRoad(new[] { new Vector3(c, 0, edge), new Vector3(c, 0, ring) }, Design.StreetLanesPerDirection, Design.StreetSpeedLimit, false, StreetWidth);
            AddRoad(new[] { new Vector3(c, 0, -edge), new Vector3(c, 0, -ring) }, Design.StreetLanesPerDirection, Design.StreetSpeedLimit, false, StreetWidth);
            AddRoad(new[] { new Vector3(edge, 0, c), new Vector3(ring, 0, c) }, Design.StreetLanesPerDirection, Design.StreetSpeedLimit, false, StreetWidth);
            AddRoad(new[] { new Vector3(-edge, 0, c), new Vector3(-ring, 0, c) }, Design.StreetLanesPerDirection, Design.StreetSpeedLimit, false, StreetWidth);
        }
    }

    /// <summary>The ring's centre line, clockwise seen from above (east side heading south first), not closed.</summary>
    public List<Vector3> RingCentreLine(float spacing = 10f)
    {
        var r = Design.RingHalfSize;
        var rc = Design.RingCornerRadius;
        // Where the straight sides end and the corner arcs have their centres.
        var k = r - rc;
        var pts = new List<Vector3>();
        void Line(Vector2 from, Vector2 to)
        {
            // Rounds the steps up so they never exceed the spacing: 95 m at 10 gives 10 steps of
            // 9.5 m. The end point is left out because the next piece starts with it.
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / spacing));
            for (var i = 0; i < steps; i++)
            {
                var p = Vector2.Lerp(from, to, i / (float)steps);
                pts.Add(new Vector3(p.X, 0, p.Y));
            }
        }
        void Arc(Vector2 centre, float fromAngle)
        {
            // At least four steps, so a tight corner still comes out round.
            var steps = Math.Max(4, (int)MathF.Ceiling(MathF.PI * 0.5f * rc / spacing));
            for (var i = 0; i < steps; i++)
            {
                var a = fromAngle - MathF.PI * 0.5f * i / steps;
                pts.Add(new Vector3(centre.X + rc * MathF.Cos(a), 0, centre.Y + rc * MathF.Sin(a)));
            }
        }
        // Starts halfway down the east side; the last line comes back to this point without
        // repeating it.
        Line(new Vector2(r, 0), new Vector2(r, -k));
        Arc(new Vector2(k, -k), 0f);
        Line(new Vector2(k, -r), new Vector2(-k, -r));
        Arc(new Vector2(-k, -k), -MathF.PI * 0.5f);
        Line(new Vector2(-r, -k), new Vector2(-r, k));
        Arc(new Vector2(-k, k), -MathF.PI);
        Line(new Vector2(-k, r), new Vector2(k, r));
        Arc(new Vector2(k, k), MathF.PI * 0.5f);
        Line(new Vector2(r, k), new Vector2(r, 0));
        return pts;
    }

    private void LayRing()
    {
        // Split the ring's centre line where the extended streets meet it, moving the nearest point onto the join.
        var line = RingCentreLine();
        var r = Design.RingHalfSize;
        // Sorted, so the pieces follow the ring's direction, and a point chosen twice splits it
        // only once.
        var joins = new SortedSet<int>();
        foreach (var l in Design.ExtendedLines)
        {
            var c = GridCoordinate(l);
            foreach (var target in new[] { new Vector3(c, 0, r), new Vector3(c, 0, -r), new Vector3(r, 0, c), new Vector3(-r, 0, c) })
            {
                var nearest = 0;
                for (var i = 1; i < line.Count; i++)
                    if (Vector3.DistanceSquared(line[i], target) < Vector3.DistanceSquared(line[nearest], target)) nearest = i;
                // The nearest point can be several metres off, too far for JunctionAt to merge it
                // with the street's end.
                line[nearest] = target;
                joins.Add(nearest);
            }
        }
        // Without extended streets the ring becomes one road from point 0 round to itself.
        if (joins.Count == 0) joins.Add(0);
        var order = joins.ToArray();
        for (var j = 0; j < order.Length; j++)
        {
            var a = order[j];
            // The last piece wraps round: with 80 points and joins at 5 and 25 it runs from 25 to
            // 85, and the modulo below turns 85 back into 5.
            var b = j + 1 < order.Length ? order[j + 1] : order[0] + line.Count;
            var path = new List<Vector3>();
            for (var i = a; i <= b; i++) path.Add(line[i % line.Count]);
            AddRoad(path.ToArray(), Design.RingLanesPerDirection, Design.RingSpeedLimit, true, RingWidth);
        }
    }

    private void TrimAtJunctions()
    {
        foreach (var seg in Roads)
        {
            // A road stops at the edge of the junction square, half its size from the centre. An
            // end that meets no other keeps its full length.
            seg.TrimStart = Junctions[seg.StartJunction].Segments.Count > 1 ? Junctions[seg.StartJunction].Size * 0.5f : 0f;
            seg.TrimEnd = Junctions[seg.EndJunction].Segments.Count > 1 ? Junctions[seg.EndJunction].Size * 0.5f : 0f;
        }
    }

    // ---- edges of the world ----

    private void LayDeathZones()
    {
        var e = HalfExtent;
        var z = Design.DeathZones;
        // Twice as wide as the playable square, so it also reaches under the ground beyond the
        // edges.
        DeathZones.Add(new Zone(new Vector3(0, -z.FloorDepth, 0), new Vector3(e * 4, z.FloorThickness, e * 4)));
        var wall = z.WallThickness;
        var high = z.WallHeight;
        // Shifted out by half its thickness, so the inner face lies right on the edge: with an
        // edge of 500 and a thickness of 10 it spans 500 to 510. The two X walls are longer by a
        // thickness at each end, which closes the corners.
        DeathZones.Add(new Zone(new Vector3(e + wall * 0.5f, 0, 0), new Vector3(wall, high, e * 2 + wall * 2)));
        DeathZones.Add(new Zone(new Vector3(-e - wall * 0.5f, 0, 0), new Vector3(wall, high, e * 2 + wall * 2)));
        DeathZones.Add(new Zone(new Vector3(0, 0, e + wall * 0.5f), new Vector3(e * 2, high, wall)));
        DeathZones.Add(new Zone(new Vector3(0, 0, -e - wall * 0.5f), new Vector3(e * 2, high, wall)));
    }
}
