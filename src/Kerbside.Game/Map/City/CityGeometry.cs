using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>What a piece of City geometry is; decides its layer, material and whether it is driven on.</summary>
public enum CityPart { Ground, Road, Kerb, Grass, Dirt, Ramp, Buildings, Markings, Poles, Lamps, Trees, Piers }

/// <summary>A static box collider of the City: centre of the box, full size, heading, surface.</summary>
public readonly record struct ColliderBox(Vector3 Center, Vector3 Size, float Yaw, CityPart Part);

public readonly record struct ColliderWedge(Vector3 Foot, float Yaw, float Length, float Width, float Height)
{
    /// <summary>The six corners of the wedge in world space.</summary>
    public Vector3[] Corners()
    {
        var (fwd, right) = MeshData.Axes(Yaw);
        var hw = right * Width * 0.5f;
        var up = new Vector3(0, Height, 0);
        var back = fwd * Length;
        return new[] { Foot - hw, Foot + hw, Foot - hw + back, Foot + hw + back, Foot - hw + back + up, Foot + hw + back + up };
    }
}

/// <summary>
/// The City's plan turned into triangles, grouped by part and by square tile so distant tiles can be culled,
/// plus the simple colliders. Pure data: the scene builder makes objects from it.
/// </summary>
public sealed class CityGeometry
{
    /// <summary>Height of every asphalt top: streets, junctions, the ring, the drift lot.</summary>
    public const float RoadTop = 0.03f;
    /// <summary>The runway sits a hair under the streets it crosses so the two never fight for the same pixels.</summary>
    public const float RunwayTop = 0.026f;
    public const float MarkingLift = 0.012f;
    public const float TileSize = 280f;
    /// <summary>
    /// Tiles of the window piers, the City's most triangles, drawn only near the camera: a big tile reaching into
    /// that distance drew all of its piers out to three times as far. The lighter props keep the big tiles, and so few chunks.
    /// </summary>
    public const float NearTileSize = 70f;
    public const float PoleHeight = 7f;

    public const uint Asphalt = 0x3C3F44, LotAsphalt = 0x4A4C50, RunwayAsphalt = 0x34363A;
    public const uint GroundGrass = 0x5B8C3E, ParkGrass = 0x4E9A3C, DirtBrown = 0x8A6A44;
    public const uint RampTop = 0xE08A2E, RampSide = 0x9A5A22;
    public const uint PoleGrey = 0x4A4E54, LampGlow = 0xFFE7A8;
    public const uint TrunkBrown = 0x6B4A2E, LeafGreen = 0x3F7A34, PineGreen = 0x2F6233;

    public CityPlan Plan { get; }
    public readonly Dictionary<(CityPart part, int tile), MeshData> Meshes = new();
    public readonly List<ColliderBox> Boxes = new();
    /// <summary>The ramps' solid wedges, each one convex collider.</summary>
    public readonly List<ColliderWedge> Wedges = new();
    /// <summary>The zebra crossings, worked out before the pavements so the kerbs open where they meet them.</summary>
    public readonly List<Crossing> Crossings;
    public int TilesPerSide { get; }
    private readonly int _nearTilesPerSide;
    public float GroundHalfSize { get; }

    public CityGeometry(CityPlan plan)
    {
        Plan = plan;
        GroundHalfSize = plan.HalfExtent + 400f;
        TilesPerSide = Math.Max(1, (int)MathF.Ceiling(plan.HalfExtent * 2f / TileSize));
        _nearTilesPerSide = Math.Max(1, (int)MathF.Ceiling(plan.HalfExtent * 2f / NearTileSize));
        Crossings = StreetDetail.Crossings(plan);
        BuildGround();
        BuildRoads();
        BuildBlocks();
        BuildRunwayAndRamps();
        BuildBuildings();
        BuildMarkings();
        BuildStreetLights();
        BuildTrees();
    }

    public int TileOf(Vector3 p) => TileOf(p, TilesPerSide, TileSize);

    /// <summary>Whether the part is cut into the small tiles.</summary>
    public static bool SmallTiled(CityPart part) => part == CityPart.Piers;

    private int TileOf(Vector3 p, int n, float size)
    {
        var x = Math.Clamp((int)((p.X + Plan.HalfExtent) / size), 0, n - 1);
        var z = Math.Clamp((int)((p.Z + Plan.HalfExtent) / size), 0, n - 1);
        return z * n + x;
    }

    /// <summary>The mesh for a part in the tile holding <paramref name="at"/>, started afresh when the current one is full.</summary>
    public MeshData MeshFor(CityPart part, Vector3 at, int room = 2000)
    {
        var tile = SmallTiled(part) ? TileOf(at, _nearTilesPerSide, NearTileSize) : TileOf(at);
        for (var k = 0; ; k++)
        {
            var key = (part, tile + k * 10000);
            if (!Meshes.TryGetValue(key, out var mesh)) Meshes[key] = mesh = new MeshData();
            if (mesh.VertexCount + room <= MeshData.MaxVertices) return mesh;
        }
    }

    private void BuildGround()
    {
        // One piece per tile so the ground is culled with the rest. No grass is drawn under asphalt that runs
        // straight along an axis or under the paved grid: far away, 3 cm of height is below what the depth buffer
        // can tell apart and the grass would show through the streets. Only the ring's bends keep grass beneath.
        var e = Plan.HalfExtent;
        var holes = PavedRectangles();
        var n = TilesPerSide;
        var step = e * 2f / n;
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var min = new Vector2(-e + x * step, -e + z * step);
                var max = min + new Vector2(step, step);
                var c = new Vector3((min.X + max.X) * 0.5f, 0, (min.Y + max.Y) * 0.5f);
                var mesh = MeshFor(CityPart.Ground, c);
                foreach (var (a, b) in Subtract(min, max, holes))
                    mesh.AddFlat(new Vector3((a.X + b.X) * 0.5f, 0, (a.Y + b.Y) * 0.5f), b - a, 0, GroundGrass);
            }
        var g = GroundHalfSize;
        var outer = new MeshData();
        var border = (g - e);
        outer.AddFlat(new Vector3(0, -0.01f, e + border * 0.5f), new Vector2(g * 2, border), 0, GroundGrass);
        outer.AddFlat(new Vector3(0, -0.01f, -e - border * 0.5f), new Vector2(g * 2, border), 0, GroundGrass);
        outer.AddFlat(new Vector3(e + border * 0.5f, -0.01f, 0), new Vector2(border, e * 2), 0, GroundGrass);
        outer.AddFlat(new Vector3(-e - border * 0.5f, -0.01f, 0), new Vector2(border, e * 2), 0, GroundGrass);
        Meshes[(CityPart.Ground, -1)] = outer;
        Boxes.Add(new ColliderBox(new Vector3(0, -1f, 0), new Vector3(g * 2, 2f, g * 2), 0, CityPart.Ground));
    }

    /// <summary>Axis-aligned rectangles (min, max on x and z) the asphalt and the paved grid fully cover.</summary>
    public List<(Vector2 min, Vector2 max)> PavedRectangles()
    {
        var holes = new List<(Vector2, Vector2)>();
        var inner = Plan.GridHalfSize + Plan.StreetWidth * 0.5f;
        holes.Add((new Vector2(-inner, -inner), new Vector2(inner, inner)));
        foreach (var seg in Plan.Roads)
            for (var i = 0; i + 1 < seg.Path.Length; i++)
            {
                var a = seg.Path[i];
                var b = seg.Path[i + 1];
                var half = seg.Width * 0.5f;
                if (MathF.Abs(a.X - b.X) < 1e-3f)
                    holes.Add((new Vector2(a.X - half, MathF.Min(a.Z, b.Z)), new Vector2(a.X + half, MathF.Max(a.Z, b.Z))));
                else if (MathF.Abs(a.Z - b.Z) < 1e-3f)
                    holes.Add((new Vector2(MathF.Min(a.X, b.X), a.Z - half), new Vector2(MathF.Max(a.X, b.X), a.Z + half)));
            }
        var r = Plan.Runway;
        holes.Add((new Vector2(r.Center.X - r.Size.X * 0.5f, r.Center.Z - r.Size.Z * 0.5f), new Vector2(r.Center.X + r.Size.X * 0.5f, r.Center.Z + r.Size.Z * 0.5f)));
        return holes;
    }

    /// <summary>The rectangle min..max with every hole cut out, as a set of rectangles.</summary>
    public static List<(Vector2 min, Vector2 max)> Subtract(Vector2 min, Vector2 max, IReadOnlyList<(Vector2 min, Vector2 max)> holes)
    {
        var pieces = new List<(Vector2, Vector2)> { (min, max) };
        var next = new List<(Vector2, Vector2)>();
        foreach (var (hMin, hMax) in holes)
        {
            next.Clear();
            foreach (var (pMin, pMax) in pieces) next.AddRange(Outside(pMin, pMax, hMin, hMax));
            (pieces, next) = (next, pieces);
        }
        pieces.RemoveAll(p => p.Item2.X - p.Item1.X < 1e-3f || p.Item2.Y - p.Item1.Y < 1e-3f);
        return pieces;
    }

    /// <summary>The rectangle min..max with one hole cut out, as up to four rectangles.</summary>
    public static IEnumerable<(Vector2 min, Vector2 max)> Outside(Vector2 min, Vector2 max, Vector2 hMin, Vector2 hMax)
    {
        if (max.X <= hMin.X || min.X >= hMax.X || max.Y <= hMin.Y || min.Y >= hMax.Y)
        {
            yield return (min, max);
            yield break;
        }
        // Strips below and above the hole span the full width; left and right pieces fill between them.
        if (min.Y < hMin.Y) yield return (min, new Vector2(max.X, hMin.Y));
        if (max.Y > hMax.Y) yield return (new Vector2(min.X, hMax.Y), max);
        var y0 = MathF.Max(min.Y, hMin.Y);
        var y1 = MathF.Min(max.Y, hMax.Y);
        if (min.X < hMin.X) yield return (new Vector2(min.X, y0), new Vector2(hMin.X, y1));
        if (max.X > hMax.X) yield return (new Vector2(hMax.X, y0), new Vector2(max.X, y1));
    }

    private void BuildRoads()
    {
        foreach (var seg in Plan.Roads)
        {
            var line = CityPlan.Trim(seg.Path, seg.TrimStart, seg.TrimEnd);
            if (line.Count < 2) continue;
            var mid = CityPlan.PointAt(line, 0.5f * Length(line));
            MeshFor(CityPart.Road, mid).AddStrip(line, seg.Width, RoadTop, Asphalt);
            // Colliders are slabs, not triangles: rays never slip through a seam, and pieces on a bend overlap
            // a little so the outside of the bend has no gap, all with one top height.
            var curved = line.Count > 2;
            for (var i = 0; i + 1 < line.Count; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                var len = Vector3.Distance(a, b);
                if (len < 1e-3f) continue;
                var d = (b - a) / len;
                var extra = curved ? 1.2f : 0f;
                RoadSlab((a + b) * 0.5f, new Vector2(seg.Width, len + extra), MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, RoadTop);
            }
        }
        foreach (var j in Plan.Junctions)
        {
            if (j.Segments.Count < 2) continue;
            var p = j.Position with { Y = RoadTop };
            MeshFor(CityPart.Road, p).AddFlat(p, new Vector2(j.Size, j.Size), 0, Asphalt);
            RoadSlab(p, new Vector2(j.Size, j.Size), 0, RoadTop);
        }
    }

    public const float SlabDepth = 0.3f;

    /// <summary>Asphalt collider whose top lies at <paramref name="top"/>; size is (across, along).</summary>
    private void RoadSlab(Vector3 centre, Vector2 size, float yaw, float top)
        => Boxes.Add(new ColliderBox(centre with { Y = top - SlabDepth * 0.5f }, new Vector3(size.X, SlabDepth, size.Y), yaw, CityPart.Road));

    public static float Length(IReadOnlyList<Vector3> line)
    {
        var total = 0f;
        for (var i = 0; i + 1 < line.Count; i++) total += Vector3.Distance(line[i], line[i + 1]);
        return total;
    }

    private void BuildBlocks()
    {
        foreach (var b in Plan.Blocks)
        {
            var size = new Vector3(b.Size.X, b.Height, b.Size.Y);
            var foot = b.Center with { Y = 0 };
            switch (b.Surface)
            {
                case GroundSurface.Kerb:
                    StreetDetail.AddPavement(MeshFor(CityPart.Kerb, foot, 1000), MeshFor(CityPart.Markings, foot, 1000), b, Crossings, Plan.Design.Kerb);
                    Boxes.Add(new ColliderBox(foot + new Vector3(0, b.Height * 0.5f, 0), size, 0, CityPart.Kerb));
                    break;
                case GroundSurface.Grass:
                    MeshFor(CityPart.Grass, foot).AddBox(foot, size, 0, MeshData.Shade(ParkGrass, 0.8f), ParkGrass);
                    Boxes.Add(new ColliderBox(foot + new Vector3(0, b.Height * 0.5f, 0), size, 0, CityPart.Grass));
                    break;
                case GroundSurface.Dirt:
                    MeshFor(CityPart.Dirt, foot).AddBox(foot, size, 0, MeshData.Shade(DirtBrown, 0.8f), DirtBrown);
                    Boxes.Add(new ColliderBox(foot + new Vector3(0, b.Height * 0.5f, 0), size, 0, CityPart.Dirt));
                    break;
                default:
                    // The drift lot: flush with the streets around it.
                    var top = foot with { Y = RoadTop };
                    MeshFor(CityPart.Road, top).AddFlat(top, b.Size, 0, LotAsphalt);
                    RoadSlab(top, b.Size, 0, RoadTop);
                    break;
            }
        }
    }

    private void BuildRunwayAndRamps()
    {
        var r = Plan.Runway;
        var top = r.Center with { Y = RunwayTop };
        MeshFor(CityPart.Road, top).AddFlat(top, new Vector2(r.Size.X, r.Size.Z), 0, RunwayAsphalt);
        RoadSlab(top, new Vector2(r.Size.X, r.Size.Z), 0, RunwayTop);
        foreach (var ramp in Plan.Ramps)
        {
            var foot = ramp.Position with { Y = RunwayTop };
            MeshFor(CityPart.Ramp, foot).AddWedge(foot, ramp.Yaw, ramp.Length, ramp.Width, ramp.Height, RampTop, RampSide);
            Wedges.Add(new ColliderWedge(foot, ramp.Yaw, ramp.Length, ramp.Width, ramp.Height));
            // Chevrons on the slope show which way to take it.
            var (fwd, right) = MeshData.Axes(ramp.Yaw);
            var slope = ramp.Height / ramp.Length;
            var marks = MeshFor(CityPart.Markings, foot);
            for (var s = 2f; s + 1f < ramp.Length; s += 3f)
            {
                var c = foot + fwd * s + new Vector3(0, s * slope + 0.02f, 0);
                var a = c - right * ramp.Width * 0.35f - fwd * 0.8f;
                var b = c + right * ramp.Width * 0.35f - fwd * 0.8f;
                AddLine(marks, a, c, 0.5f, 0xF4F1E8);
                AddLine(marks, c, b, 0.5f, 0xF4F1E8);
            }
        }
    }

    /// <summary>Thin quad from a to b lying on the surface, tilted by the given rise along its travel.</summary>
    internal static void AddLine(MeshData m, Vector3 a, Vector3 b, float width, uint rgb)
    {
        var d = b - a;
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return;
        d = Vector3.Normalize(d);
        var side = new Vector3(d.Z, 0, -d.X) * width * 0.5f;
        m.AddQuad(a - side, b - side, b + side, a + side, rgb);
    }

    private void BuildBuildings()
    {
        var walls = new MeshData();
        var piers = new MeshData();
        for (var i = 0; i < Plan.Buildings.Count; i++)
        {
            var b = Plan.Buildings[i];
            var foot = b.Center - new Vector3(0, b.Size.Y * 0.5f, 0);
            walls.Clear();
            piers.Clear();
            BuildingFacade.Add(walls, piers, foot, b.Size, b.Yaw, b.Rgb, i, Plan.Design.Facade, StreetWalls(i));
            MeshFor(CityPart.Buildings, foot, walls.VertexCount).Append(walls);
            MeshFor(CityPart.Piers, foot, piers.VertexCount).Append(piers);
            Boxes.Add(new ColliderBox(b.Center, b.Size, b.Yaw, CityPart.Buildings));
        }
    }

    /// <summary>
    /// The walls of a building that look out over the pavement to the street, as wall bits: most of the wall
    /// sees past every other building to the pavement's edge. Walls facing a neighbour across a gap in the
    /// block keep their glass but leave out the piers, which nobody in the street would see.
    /// </summary>
    private int StreetWalls(int index)
    {
        var b = Plan.Buildings[index];
        var centre = b.Center with { Y = 0 };
        var pad = Plan.Blocks.FirstOrDefault(p => MathF.Abs(centre.X - p.Center.X) <= p.Size.X * 0.5f && MathF.Abs(centre.Z - p.Center.Z) <= p.Size.Y * 0.5f);
        var reach = MathF.Max(pad.Size.X, pad.Size.Y);
        var near = Plan.Buildings.Where((o, i) => i != index && Vector3.Distance(o.Center with { Y = 0 }, centre) < reach).ToList();
        var normals = BuildingFacade.WallNormals(b.Yaw);
        var (fwd, right) = MeshData.Axes(b.Yaw);
        var mask = 0;
        for (var k = 0; k < 4; k++)
        {
            var n = normals[k];
            var along = k % 2 == 0 ? right : fwd;
            var halfWidth = (k % 2 == 0 ? b.Size.X : b.Size.Z) * 0.5f;
            var halfDepth = (k % 2 == 0 ? b.Size.Z : b.Size.X) * 0.5f;
            var open = 0;
            for (var s = -2; s <= 2; s++)
                if (SeesStreet(pad, near, centre + n * (halfDepth + 0.1f) + along * (halfWidth * 0.4f * s), n)) open++;
            if (open >= 3) mask |= 1 << k;
        }
        return mask;
    }

    /// <summary>Whether a walk from <paramref name="from"/> along <paramref name="dir"/> leaves the pavement before it meets a building.</summary>
    private static bool SeesStreet(Block pad, List<Building> near, Vector3 from, Vector3 dir)
    {
        for (var step = 0; step < 1000; step++)
        {
            var p = from + dir * (step * 0.5f);
            if (MathF.Abs(p.X - pad.Center.X) > pad.Size.X * 0.5f || MathF.Abs(p.Z - pad.Center.Z) > pad.Size.Y * 0.5f) return true;
            foreach (var o in near)
            {
                var (fwd, right) = MeshData.Axes(o.Yaw);
                var rel = p - o.Center with { Y = 0 };
                if (MathF.Abs(Vector3.Dot(rel, right)) <= o.Size.X * 0.5f && MathF.Abs(Vector3.Dot(rel, fwd)) <= o.Size.Z * 0.5f) return false;
            }
        }
        return true;
    }

    private void BuildMarkings()
    {
        foreach (var m in Plan.Markings)
        {
            var a = m.A with { Y = RoadTop + MarkingLift };
            var b = m.B with { Y = RoadTop + MarkingLift };
            foreach (var (p, q) in StreetDetail.Unpainted(a, b, Crossings)) AddLine(MeshFor(CityPart.Markings, (p + q) * 0.5f), p, q, m.Width, m.Rgb);
        }
        // Stop bars where each lane meets a junction, and the runway's centre dashes.
        foreach (var seg in Plan.Roads)
        {
            var line = CityPlan.Trim(seg.Path, seg.TrimStart, seg.TrimEnd);
            if (line.Count < 2) continue;
            if (seg.TrimEnd > 0) StopBar(line[^2], line[^1], seg.Width * 0.5f);
            if (seg.TrimStart > 0) StopBar(line[1], line[0], seg.Width * 0.5f);
        }
        var kerb = Plan.Design.Kerb;
        foreach (var c in Crossings)
            StreetDetail.AddCrossing(MeshFor(CityPart.Markings, c.Center), c, Plan.Design.Crossing, kerb.GutterWidth, RoadTop + MarkingLift);
        var r = Plan.Runway;
        var half = r.Size.X * 0.5f;
        for (var x = -half + 4f; x + 6f < half; x += 14f)
        {
            var a = new Vector3(r.Center.X + x, RunwayTop + MarkingLift, r.Center.Z);
            AddLine(MeshFor(CityPart.Markings, a), a, a + new Vector3(6f, 0, 0), 0.3f, 0xF2F2F2);
        }
        // The drift loop is painted on the lot.
        var loop = Plan.Design.DriftLoop;
        for (var i = 0; i < loop.Count; i++)
        {
            var a = loop[i] with { Y = RoadTop + MarkingLift };
            var b = loop[(i + 1) % loop.Count] with { Y = RoadTop + MarkingLift };
            AddLine(MeshFor(CityPart.Markings, a), a, b, 0.35f, 0xE8E8E8);
        }
    }

    private void StopBar(Vector3 from, Vector3 end, float halfWidth)
    {
        var d = end - from;
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector3.Normalize(d);
        var right = new Vector3(d.Z, 0, -d.X);
        // Traffic keeps right: the arriving lanes lie on the right of the travel direction. Where a crossing lies
        // short of the junction the bar stands before it, so waiting cars leave the crossing clear.
        var back = 1.2f;
        foreach (var crossing in Crossings)
            if (Vector3.Dot(crossing.Along, d) > 0.9f && Vector3.DistanceSquared(crossing.Center, (end - d * (crossing.Length * 0.5f + Plan.Design.Crossing.Setback)) with { Y = 0 }) < 0.01f)
                back = Plan.Design.Crossing.Setback + crossing.Length + 1.2f;
        var c = end with { Y = RoadTop + MarkingLift } - d * back;
        AddLine(MeshFor(CityPart.Markings, c), c + right * 0.3f, c + right * (halfWidth - 0.3f), 0.5f, 0xF2F2F2);
    }

    private void BuildStreetLights()
    {
        foreach (var p in Plan.StreetLights)
        {
            var (fwd, _) = MeshData.Axes(p.Yaw);
            var foot = p.Position with { Y = GroundAt(p.Position) };
            var poles = MeshFor(CityPart.Poles, foot, 200);
            poles.AddBox(foot, new Vector3(0.22f, PoleHeight, 0.22f), p.Yaw, PoleGrey, PoleGrey);
            var armStart = foot + new Vector3(0, PoleHeight - 0.25f, 0);
            poles.AddBox(armStart + fwd * 1.1f, new Vector3(0.12f, 0.12f, 2.2f), p.Yaw, PoleGrey, PoleGrey);
            var head = armStart + fwd * 2.1f - new Vector3(0, 0.18f, 0);
            MeshFor(CityPart.Lamps, foot, 100).AddBox(head, new Vector3(0.45f, 0.18f, 0.8f), p.Yaw, LampGlow, LampGlow, withBottom: true);
            Boxes.Add(new ColliderBox(foot + new Vector3(0, PoleHeight * 0.5f, 0), new Vector3(0.3f, PoleHeight, 0.3f), p.Yaw, CityPart.Poles));
        }
    }

    /// <summary>World point of the lamp head of a street light, where a real light is hung.</summary>
    public Vector3 LampPoint(Prop light)
    {
        var (fwd, _) = MeshData.Axes(light.Yaw);
        return light.Position with { Y = GroundAt(light.Position) + PoleHeight - 0.6f } + fwd * 2.1f;
    }

    private void BuildTrees()
    {
        var i = 0;
        foreach (var t in Plan.Trees)
        {
            var foot = t.Position with { Y = GroundAt(t.Position) };
            var mesh = MeshFor(CityPart.Trees, foot, 200);
            var s = t.Scale;
            var trunkH = 2.2f * s;
            mesh.AddBox(foot, new Vector3(0.4f * s, trunkH, 0.4f * s), t.Yaw, TrunkBrown, TrunkBrown);
            if (i++ % 3 == 0)
            {
                // Pine: two stacked cones.
                mesh.AddCone(foot + new Vector3(0, trunkH * 0.8f, 0), 2.4f * s, 4.5f * s, 6, PineGreen, t.Yaw);
                mesh.AddCone(foot + new Vector3(0, trunkH * 0.8f + 2.6f * s, 0), 1.8f * s, 3.8f * s, 6, PineGreen, t.Yaw + 30f);
            }
            else
            {
                // Broadleaf: a squat double cone.
                var mid = foot + new Vector3(0, trunkH + 1.4f * s, 0);
                mesh.AddCone(mid, 2.8f * s, 2.4f * s, 7, LeafGreen, t.Yaw, withBase: false);
                mesh.AddCone(mid, 2.8f * s, -1.6f * s, 7, MeshData.Shade(LeafGreen, 0.8f), t.Yaw, withBase: false);
            }
            Boxes.Add(new ColliderBox(foot + new Vector3(0, trunkH * 0.5f, 0), new Vector3(0.45f * s, trunkH, 0.45f * s), t.Yaw, CityPart.Trees));
        }
    }

    /// <summary>Height of the surface a prop stands on: block pads, park grass, or the bare ground.</summary>
    public float GroundAt(Vector3 p)
    {
        var best = 0f;
        foreach (var b in Plan.Blocks)
            if (MathF.Abs(p.X - b.Center.X) <= b.Size.X * 0.5f && MathF.Abs(p.Z - b.Center.Z) <= b.Size.Y * 0.5f)
                best = MathF.Max(best, b.Height);
        return best;
    }
}
