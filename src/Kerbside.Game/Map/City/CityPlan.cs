using System.Numerics;

namespace Kerbside.Game.Map;

public enum GroundSurface { Asphalt, Kerb, Grass, Dirt, Concrete }

/// <summary>A two-way road between two junctions, along a polyline on the ground.</summary>
public sealed class RoadSegment
{
    public Vector3[] Path = Array.Empty<Vector3>();
    public int LanesPerDirection;
    public float LaneWidth;
    public float SpeedLimit;
    public bool IsRing;
    public int StartJunction = -1;
    public int EndJunction = -1;
    /// <summary>Metres cut off each end where the road enters its junction square.</summary>
    public float TrimStart;
    public float TrimEnd;
    public float Width => LanesPerDirection * 2 * LaneWidth;
}

public sealed class Junction
{
    public Vector3 Position;
    public float Size;
    public readonly List<int> Segments = new();
}

public readonly record struct Block(Vector3 Center, Vector2 Size, GroundSurface Surface, float Height);
public readonly record struct Building(Vector3 Center, Vector3 Size, uint Rgb, float Yaw);
public readonly record struct Ramp(RampDesign Design, Vector3 Position, float Yaw, float Length, float Width, float Height);
public readonly record struct Prop(Vector3 Position, float Yaw, float Scale);
public readonly record struct Marking(Vector3 A, Vector3 B, float Width, uint Rgb);
public readonly record struct Zone(Vector3 Center, Vector3 Size);

/// <summary>Directed lane graph for traffic and AI paths: nodes on lane centre lines, edges in driving direction.</summary>
public sealed class LaneGraph
{
    public readonly List<Vector3> Nodes = new();
    public readonly List<LaneEdge> Edges = new();
    private List<int>[]? _outgoing;

    public int AddNode(Vector3 p)
    {
        Nodes.Add(p);
        _outgoing = null;
        return Nodes.Count - 1;
    }

    public void AddEdge(int from, int to, float speedLimit)
    {
        Edges.Add(new LaneEdge(from, to, speedLimit));
        _outgoing = null;
    }

    public IReadOnlyList<int> Outgoing(int node)
    {
        if (_outgoing == null)
        {
            _outgoing = new List<int>[Nodes.Count];
            for (var i = 0; i < _outgoing.Length; i++) _outgoing[i] = new List<int>();
            foreach (var e in Edges) _outgoing[e.From].Add(e.To);
        }
        return _outgoing[node];
    }

    public int NearestNode(Vector3 p)
    {
        var best = -1;
        var bestD = float.MaxValue;
        for (var i = 0; i < Nodes.Count; i++)
        {
            var d = Vector3.DistanceSquared(Nodes[i], p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Nodes reachable from <paramref name="start"/> along edges.</summary>
    public HashSet<int> Reachable(int start)
    {
        var seen = new HashSet<int> { start };
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
            foreach (var n in Outgoing(stack.Pop()))
                if (seen.Add(n)) stack.Push(n);
        return seen;
    }
}

public readonly record struct LaneEdge(int From, int To, float SpeedLimit);

/// <summary>Everything the City is made of, worked out from its design; the scene builder turns it into objects.</summary>
public sealed class CityPlan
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
    public Zone Runway { get; private set; }
    /// <summary>Half the side of the square the playable ground covers.</summary>
    public float HalfExtent { get; private set; }

    public CityPlan(CityDesign design)
    {
        Design = design;
        HalfExtent = design.RingHalfSize + design.OuterMargin;
        var rng = new Random(design.Seed);
        LayGrid();
        LayRing();
        TrimAtJunctions();
        LayBlocks(rng);
        LayRunwayAndRamps();
        LayMarkings();
        LayStreetLights();
        LayTrees(rng);
        LayLanes();
        LayDeathZones();
    }

    public float GridCoordinate(int line) => (line - (Design.GridLines - 1) * 0.5f) * Design.BlockPitch;
    public float GridHalfSize => GridCoordinate(Design.GridLines - 1);
    public float StreetWidth => Design.StreetLanesPerDirection * 2 * Design.LaneWidth;
    public float RingWidth => Design.RingLanesPerDirection * 2 * Design.LaneWidth;

    public CellKind CellKindAt(int column, int row)
    {
        foreach (var c in Design.Cells)
            if (c.Column == column && c.Row == row) return c.Kind;
        return CellKind.Blocks;
    }

    // ---- roads ----

    private int JunctionAt(Vector3 p, float size)
    {
        for (var i = 0; i < Junctions.Count; i++)
            if (Vector3.DistanceSquared(Junctions[i].Position, p) < 1f)
            {
                Junctions[i].Size = MathF.Max(Junctions[i].Size, size);
                return i;
            }
        Junctions.Add(new Junction { Position = p, Size = size });
        return Junctions.Count - 1;
    }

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
        Junctions[seg.EndJunction].Segments.Add(Roads.Count - 1);
    }

    private void LayGrid()
    {
        var n = Design.GridLines;
        for (var line = 0; line < n; line++)
        {
            var c = GridCoordinate(line);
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
        var k = r - rc;
        var pts = new List<Vector3>();
        void Line(Vector2 from, Vector2 to)
        {
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / spacing));
            for (var i = 0; i < steps; i++)
            {
                var p = Vector2.Lerp(from, to, i / (float)steps);
                pts.Add(new Vector3(p.X, 0, p.Y));
            }
        }
        void Arc(Vector2 centre, float fromAngle)
        {
            var steps = Math.Max(4, (int)MathF.Ceiling(MathF.PI * 0.5f * rc / spacing));
            for (var i = 0; i < steps; i++)
            {
                var a = fromAngle - MathF.PI * 0.5f * i / steps;
                pts.Add(new Vector3(centre.X + rc * MathF.Cos(a), 0, centre.Y + rc * MathF.Sin(a)));
            }
        }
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
        var joins = new SortedSet<int>();
        foreach (var l in Design.ExtendedLines)
        {
            var c = GridCoordinate(l);
            foreach (var target in new[] { new Vector3(c, 0, r), new Vector3(c, 0, -r), new Vector3(r, 0, c), new Vector3(-r, 0, c) })
            {
                var nearest = 0;
                for (var i = 1; i < line.Count; i++)
                    if (Vector3.DistanceSquared(line[i], target) < Vector3.DistanceSquared(line[nearest], target)) nearest = i;
                line[nearest] = target;
                joins.Add(nearest);
            }
        }
        if (joins.Count == 0) joins.Add(0);
        var order = joins.ToArray();
        for (var j = 0; j < order.Length; j++)
        {
            var a = order[j];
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
            seg.TrimStart = Junctions[seg.StartJunction].Segments.Count > 1 ? Junctions[seg.StartJunction].Size * 0.5f : 0f;
            seg.TrimEnd = Junctions[seg.EndJunction].Segments.Count > 1 ? Junctions[seg.EndJunction].Size * 0.5f : 0f;
        }
    }

    // ---- blocks and buildings ----

    private static readonly uint[] Facades = { 0xC8B8A0, 0x9AA5B1, 0xD9D2C5, 0x7E8C99, 0xB36B4F, 0xE0C9A6, 0x5F6B7A, 0xA8B89C, 0xCFA87E, 0x8E7F9E };

    private void LayBlocks(Random rng)
    {
        var n = Design.GridLines;
        var pad = Design.BlockPitch - StreetWidth;
        for (var col = 0; col < n - 1; col++)
            for (var row = 0; row < n - 1; row++)
            {
                var centre = new Vector3((GridCoordinate(col) + GridCoordinate(col + 1)) * 0.5f, 0, (GridCoordinate(row) + GridCoordinate(row + 1)) * 0.5f);
                var kind = CellKindAt(col, row);
                switch (kind)
                {
                    case CellKind.Park:
                        Blocks.Add(new Block(centre, new Vector2(pad, pad), GroundSurface.Grass, 0.05f));
                        // A dirt loop through the park.
                        Blocks.Add(new Block(centre + new Vector3(0, 0, -pad * 0.3f), new Vector2(pad * 0.8f, 8f), GroundSurface.Dirt, 0.07f));
                        Blocks.Add(new Block(centre + new Vector3(0, 0, pad * 0.3f), new Vector2(pad * 0.8f, 8f), GroundSurface.Dirt, 0.07f));
                        Blocks.Add(new Block(centre + new Vector3(-pad * 0.4f + 4f, 0, 0), new Vector2(8f, pad * 0.6f + 8f), GroundSurface.Dirt, 0.07f));
                        Blocks.Add(new Block(centre + new Vector3(pad * 0.4f - 4f, 0, 0), new Vector2(8f, pad * 0.6f + 8f), GroundSurface.Dirt, 0.07f));
                        break;
                    case CellKind.DriftLot:
                        Blocks.Add(new Block(centre, new Vector2(pad, pad), GroundSurface.Asphalt, 0.03f));
                        break;
                    default:
                        Blocks.Add(new Block(centre, new Vector2(pad, pad), GroundSurface.Kerb, Design.SidewalkHeight));
                        LayBuildings(rng, centre, pad);
                        break;
                }
            }
    }

    private void LayBuildings(Random rng, Vector3 centre, float pad)
    {
        var lots = rng.Next(2, 4);
        var usable = pad - 2 * Design.BuildingSetback;
        var lot = usable / lots;
        // Taller towards the middle of the city.
        var centrality = 1f - Math.Clamp(new Vector2(centre.X, centre.Z).Length() / (GridHalfSize * 1.2f), 0f, 1f);
        for (var i = 0; i < lots; i++)
            for (var j = 0; j < lots; j++)
            {
                if (rng.NextDouble() < 0.12) continue; // an empty lot now and then
                var w = lot * (0.7f + 0.25f * (float)rng.NextDouble());
                var d = lot * (0.7f + 0.25f * (float)rng.NextDouble());
                var t = (float)rng.NextDouble();
                var h = Design.MinBuildingHeight + (Design.MaxBuildingHeight - Design.MinBuildingHeight) * t * t * (0.35f + 0.65f * centrality);
                var x = centre.X - usable * 0.5f + lot * (i + 0.5f);
                var z = centre.Z - usable * 0.5f + lot * (j + 0.5f);
                var baseY = Design.SidewalkHeight;
                Buildings.Add(new Building(new Vector3(x, baseY + h * 0.5f, z), new Vector3(w, h, d), Facades[rng.Next(Facades.Length)], 0f));
            }
    }

    // ---- jumps ----

    private void LayRunwayAndRamps()
    {
        var a = Design.RunwayStart;
        var b = Design.RunwayEnd;
        Runway = new Zone((a + b) * 0.5f, new Vector3(MathF.Abs(b.X - a.X) + Design.RunwayWidth, 0.04f, MathF.Abs(b.Z - a.Z) + Design.RunwayWidth));
        foreach (var r in Design.Ramps)
        {
            var height = r.Length * MathF.Tan(r.AngleDegrees * MathF.PI / 180f);
            Ramps.Add(new Ramp(r, r.Position, r.Yaw, r.Length, r.Width, height));
        }
    }

    /// <summary>Speed in m/s needed to fly <paramref name="distance"/> metres off a ramp of this angle, landing at take-off height.</summary>
    public static float TakeOffSpeedFor(float distance, float angleDegrees)
        => MathF.Sqrt(distance * 9.81f / MathF.Sin(2f * angleDegrees * MathF.PI / 180f));

    // ---- markings, lights, trees ----

    private const uint White = 0xF2F2F2, Yellow = 0xF2C230;

    private void LayMarkings()
    {
        foreach (var seg in Roads)
        {
            foreach (var (p, q) in TrimmedPieces(seg, 0f))
            {
                var dir = Vector3.Normalize(q - p);
                var side = new Vector3(dir.Z, 0, -dir.X);
                Markings.Add(new Marking(p + side * 0.15f, q + side * 0.15f, 0.12f, Yellow));
                Markings.Add(new Marking(p - side * 0.15f, q - side * 0.15f, 0.12f, Yellow));
                for (var lane = 1; lane < seg.LanesPerDirection; lane++)
                {
                    var off = lane * seg.LaneWidth;
                    Dashes(p + side * off, q + side * off);
                    Dashes(p - side * off, q - side * off);
                }
            }
        }
    }

    private void Dashes(Vector3 p, Vector3 q)
    {
        var len = Vector3.Distance(p, q);
        var dir = (q - p) / MathF.Max(len, 1e-3f);
        for (var s = 1.5f; s + 3f < len; s += 9f)
            Markings.Add(new Marking(p + dir * s, p + dir * (s + 3f), 0.12f, White));
    }

    private void LayStreetLights()
    {
        var spacing = Design.StreetLightSpacing;
        foreach (var seg in Roads)
        {
            // Measured along the whole road, so the ring's short pieces get their lights too.
            var line = Trim(seg.Path, seg.TrimStart + 4f, seg.TrimEnd + 4f);
            if (line.Count < 2) continue;
            var total = 0f;
            for (var i = 0; i + 1 < line.Count; i++) total += Vector3.Distance(line[i], line[i + 1]);
            var half = seg.Width * 0.5f + 1.2f;
            for (var s = spacing * 0.5f; s < total; s += spacing)
            {
                AddStreetLight(LightAt(line, s, half, 1f));
                // The far side is staggered by half a spacing; past the road's end it would stand in the junction.
                var across = s + spacing * 0.5f;
                if (!seg.IsRing && across < total) AddStreetLight(LightAt(line, across, half, -1f));
            }
        }
    }

    /// <summary>A pole <paramref name="half"/> metres to the right (side 1) or left (side −1) of the line, its arm over the road.</summary>
    private static Prop LightAt(List<Vector3> line, float distance, float half, float side)
    {
        var p = PointAt(line, distance);
        var ahead = PointAt(line, MathF.Min(distance + 0.5f, distance + 1f));
        var behind = PointAt(line, MathF.Max(0f, distance - 0.5f));
        var dir = ahead - behind;
        dir.Y = 0;
        dir = dir.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(dir);
        var right = new Vector3(dir.Z, 0, -dir.X);
        var yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        return new Prop(p + right * half * side, side > 0 ? yaw - 90f : yaw + 90f, 1f);
    }

    // Poles stay off the jump runway, which the streets cross, and out of the open drift lot.
    private void AddStreetLight(Prop light)
    {
        if (InRunwayZone(light.Position, 3f) || OnOpenAsphalt(light.Position)) return;
        StreetLights.Add(light);
    }

    /// <summary>Inside the drift lot (or any other open asphalt block)?</summary>
    public bool OnOpenAsphalt(Vector3 p)
    {
        foreach (var b in Blocks)
            if (b.Surface == GroundSurface.Asphalt && MathF.Abs(p.X - b.Center.X) < b.Size.X * 0.5f + 0.5f && MathF.Abs(p.Z - b.Center.Z) < b.Size.Y * 0.5f + 0.5f)
                return true;
        return false;
    }

    private void LayTrees(Random rng)
    {
        var pad = Design.BlockPitch - StreetWidth;
        foreach (var block in Blocks.Where(b => b.Surface == GroundSurface.Grass).ToArray())
            for (var i = 0; i < Design.ParkTrees; i++)
            {
                var p = block.Center + new Vector3(((float)rng.NextDouble() - 0.5f) * pad * 0.9f, 0, ((float)rng.NextDouble() - 0.5f) * pad * 0.9f);
                if (OnDirt(p)) continue;
                Trees.Add(new Prop(p, (float)rng.NextDouble() * 360f, 0.8f + 0.5f * (float)rng.NextDouble()));
            }
        // Between the grid and the ring, away from roads and the jump runway.
        for (var tries = 0; Trees.Count < Design.ParkTrees + Design.CorridorTrees && tries < 20000; tries++)
        {
            var p = new Vector3(((float)rng.NextDouble() * 2 - 1) * (Design.RingHalfSize - RingWidth), 0, ((float)rng.NextDouble() * 2 - 1) * (Design.RingHalfSize - RingWidth));
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < GridHalfSize + StreetWidth + 6f) continue;
            if (NearRoad(p, 8f) || InRunwayZone(p, 14f)) continue;
            Trees.Add(new Prop(p, (float)rng.NextDouble() * 360f, 0.8f + 0.6f * (float)rng.NextDouble()));
        }
    }

    private bool OnDirt(Vector3 p)
    {
        foreach (var b in Blocks)
            if (b.Surface == GroundSurface.Dirt && MathF.Abs(p.X - b.Center.X) < b.Size.X * 0.5f + 2f && MathF.Abs(p.Z - b.Center.Z) < b.Size.Y * 0.5f + 2f)
                return true;
        return false;
    }

    private bool InRunwayZone(Vector3 p, float margin)
        => MathF.Abs(p.X - Runway.Center.X) < Runway.Size.X * 0.5f + margin && MathF.Abs(p.Z - Runway.Center.Z) < Runway.Size.Z * 0.5f + margin;

    /// <summary>Is the point within <paramref name="margin"/> metres of any road's edge (or on it)?</summary>
    public bool NearRoad(Vector3 p, float margin)
    {
        foreach (var seg in Roads)
            for (var i = 0; i + 1 < seg.Path.Length; i++)
                if (DistanceToSegment(p, seg.Path[i], seg.Path[i + 1]) < seg.Width * 0.5f + margin) return true;
        return false;
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(ap, ab * t);
    }

    /// <summary>The segment's polyline with its junction ends cut off, as straight pieces.</summary>
    public IEnumerable<(Vector3, Vector3)> TrimmedPieces(RoadSegment seg, float extraTrim)
    {
        var pts = Trim(seg.Path, seg.TrimStart + extraTrim, seg.TrimEnd + extraTrim);
        for (var i = 0; i + 1 < pts.Count; i++) yield return (pts[i], pts[i + 1]);
    }

    public static List<Vector3> Trim(IReadOnlyList<Vector3> path, float fromStart, float fromEnd)
    {
        var total = 0f;
        for (var i = 0; i + 1 < path.Count; i++) total += Vector3.Distance(path[i], path[i + 1]);
        var result = new List<Vector3>();
        if (total <= fromStart + fromEnd) return result;
        var a = fromStart;
        var b = total - fromEnd;
        result.Add(PointAt(path, a));
        var run = 0f;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            run += Vector3.Distance(path[i], path[i + 1]);
            if (run > a && run < b) result.Add(path[i + 1]);
        }
        result.Add(PointAt(path, b));
        return result;
    }

    public static Vector3 PointAt(IReadOnlyList<Vector3> path, float distance)
    {
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var len = Vector3.Distance(path[i], path[i + 1]);
            if (distance <= len || i + 2 == path.Count) return Vector3.Lerp(path[i], path[i + 1], len < 1e-6f ? 0f : Math.Clamp(distance / len, 0f, 1f));
            distance -= len;
        }
        return path[^1];
    }

    // ---- lanes ----

    /// <summary>Lane centre line of one direction: lane 0 is next to the centre, traffic keeps right.</summary>
    public static List<Vector3> LaneLine(List<Vector3> trimmedPath, int lane, float laneWidth, bool forward)
    {
        var pts = forward ? trimmedPath : Enumerable.Reverse(trimmedPath).ToList();
        var offset = (lane + 0.5f) * laneWidth;
        var result = new List<Vector3>(pts.Count);
        for (var i = 0; i < pts.Count; i++)
        {
            var prev = pts[Math.Max(0, i - 1)];
            var next = pts[Math.Min(pts.Count - 1, i + 1)];
            var dir = Vector3.Normalize(new Vector3(next.X - prev.X, 0, next.Z - prev.Z));
            var right = new Vector3(dir.Z, 0, -dir.X);
            result.Add(pts[i] + right * offset);
        }
        return result;
    }

    private void LayLanes()
    {
        // Per junction: the node where each lane arrives and where each lane leaves.
        var arrivals = new List<(int junction, int segment, int lane, int node, Vector3 dir)>();
        var departures = new List<(int junction, int segment, int lane, int node, Vector3 dir)>();
        for (var s = 0; s < Roads.Count; s++)
        {
            var seg = Roads[s];
            var trimmed = Trim(seg.Path, seg.TrimStart, seg.TrimEnd);
            if (trimmed.Count < 2) continue;
            foreach (var forward in new[] { true, false })
            {
                var laneNodes = new List<List<int>>();
                for (var lane = 0; lane < seg.LanesPerDirection; lane++)
                {
                    var line = Densify(LaneLine(trimmed, lane, seg.LaneWidth, forward), 25f);
                    var first = -1;
                    var prev = -1;
                    foreach (var p in line)
                    {
                        var node = Lanes.AddNode(p + new Vector3(0, 0.05f, 0));
                        if (prev >= 0) Lanes.AddEdge(prev, node, seg.SpeedLimit);
                        else first = node;
                        prev = node;
                    }
                    laneNodes.Add(Enumerable.Range(first, prev - first + 1).ToList());
                    var from = forward ? seg.StartJunction : seg.EndJunction;
                    var to = forward ? seg.EndJunction : seg.StartJunction;
                    var startDir = Vector3.Normalize(line[1] - line[0]);
                    var endDir = Vector3.Normalize(line[^1] - line[^2]);
                    departures.Add((from, s, lane, first, startDir));
                    arrivals.Add((to, s, lane, prev, endDir));
                }
                AddLaneChanges(laneNodes, seg.SpeedLimit);
            }
        }
        foreach (var arrive in arrivals)
            foreach (var depart in departures)
            {
                if (depart.junction != arrive.junction || depart.segment == arrive.segment) continue;
                // Straight on keeps its lane; turns end in the kerb-side lane (right) or the centre lane (left).
                var turn = SignedTurn(arrive.dir, depart.dir);
                var departLanes = Roads[depart.segment].LanesPerDirection;
                var ok = MathF.Abs(turn) < 30f ? depart.lane == Math.Min(arrive.lane, departLanes - 1)
                    : MathF.Abs(turn) > 150f ? false
                    : turn > 0 ? depart.lane == departLanes - 1
                    : depart.lane == 0;
                if (ok) Lanes.AddEdge(arrive.node, depart.node, MathF.Min(Roads[arrive.segment].SpeedLimit, 12f));
            }
        // A lane that no turn feeds (a corner with a single movement) takes the turns of its neighbour lane.
        var fed = new HashSet<int>(Lanes.Edges.Select(e => e.To));
        foreach (var depart in departures)
        {
            if (fed.Contains(depart.node)) continue;
            foreach (var sibling in departures)
            {
                if (sibling.segment != depart.segment || sibling.junction != depart.junction || !fed.Contains(sibling.node)) continue;
                foreach (var e in Lanes.Edges.Where(e => e.To == sibling.node).ToArray()) Lanes.AddEdge(e.From, depart.node, e.SpeedLimit);
                break;
            }
        }
    }

    /// <summary>Moves into a neighbouring lane, one node ahead, so every lane of a road can reach the others.</summary>
    private void AddLaneChanges(List<List<int>> lanes, float speedLimit)
    {
        for (var l = 0; l < lanes.Count; l++)
            foreach (var n in new[] { l - 1, l + 1 })
            {
                if (n < 0 || n >= lanes.Count) continue;
                var from = lanes[l];
                var to = lanes[n];
                for (var k = 1; k + 2 < from.Count; k++)
                {
                    var target = (int)MathF.Round((k + 1) * (to.Count - 1) / (float)(from.Count - 1));
                    if (target > 0 && target < to.Count - 1) Lanes.AddEdge(from[k], to[target], speedLimit);
                }
            }
    }

    /// <summary>Degrees from one heading to another seen from above; positive turns right.</summary>
    public static float SignedTurn(Vector3 from, Vector3 to)
    {
        var a = MathF.Atan2(from.X, from.Z);
        var b = MathF.Atan2(to.X, to.Z);
        var d = (b - a) * 180f / MathF.PI;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }

    private static List<Vector3> Densify(List<Vector3> line, float spacing)
    {
        var result = new List<Vector3> { line[0] };
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var len = Vector3.Distance(line[i], line[i + 1]);
            var steps = Math.Max(1, (int)MathF.Ceiling(len / spacing));
            for (var k = 1; k <= steps; k++) result.Add(Vector3.Lerp(line[i], line[i + 1], k / (float)steps));
        }
        return result;
    }

    // ---- edges of the world ----

    private void LayDeathZones()
    {
        var e = HalfExtent;
        DeathZones.Add(new Zone(new Vector3(0, -40f, 0), new Vector3(e * 4, 20f, e * 4)));
        const float wall = 60f;
        DeathZones.Add(new Zone(new Vector3(e + wall * 0.5f, 0, 0), new Vector3(wall, 200f, e * 2 + wall * 2)));
        DeathZones.Add(new Zone(new Vector3(-e - wall * 0.5f, 0, 0), new Vector3(wall, 200f, e * 2 + wall * 2)));
        DeathZones.Add(new Zone(new Vector3(0, 0, e + wall * 0.5f), new Vector3(e * 2, 200f, wall)));
        DeathZones.Add(new Zone(new Vector3(0, 0, -e - wall * 0.5f), new Vector3(e * 2, 200f, wall)));
    }
}

public static class RacingLines
{
    /// <summary>
    /// Catmull-Rom line from the race start through its gates in order, sampled about every
    /// <paramref name="spacing"/> metres; it passes exactly through each gate centre.
    /// </summary>
    public static List<Vector3> Build(RacePlacement race, float spacing = 5f)
    {
        var pts = new List<Vector3> { race.Start with { Y = 0 } };
        foreach (var g in race.Gates) pts.Add(g with { Y = 0 });
        var result = new List<Vector3>();
        if (pts.Count < 2) return result;
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / MathF.Max(spacing, 0.1f)));
            for (var k = 0; k < steps; k++) result.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        result.Add(pts[^1]);
        return result;
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
