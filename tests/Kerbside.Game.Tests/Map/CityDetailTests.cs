using System.Numerics;
using Kerbside.Game.Map;

namespace Kerbside.Game.Tests.Map;

/// <summary>The City's finish read back from its triangles: windows on every wall, kerbs round every pavement, zebras at the junctions.</summary>
public sealed class CityDetailTests : GameTest
{
    private readonly CityPlan _plan;
    private readonly CityGeometry _geometry;

    public CityDetailTests()
    {
        _plan = new CityPlan(CityDesignLoader.Load());
        _geometry = new CityGeometry(_plan);
    }

    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, uint Rgb)
    {
        public Vector3 Centre => (A + B + C) / 3f;
        public Vector3 Min => Vector3.Min(A, Vector3.Min(B, C));
        public Vector3 Max => Vector3.Max(A, Vector3.Max(B, C));

        /// <summary>Whether the triangle covers (x, z) seen from above.</summary>
        public bool Covers(float x, float z)
        {
            static float Cross(Vector3 p, Vector3 q, float x, float z) => (q.X - p.X) * (z - p.Z) - (q.Z - p.Z) * (x - p.X);
            var d1 = Cross(A, B, x, z);
            var d2 = Cross(B, C, x, z);
            var d3 = Cross(C, A, x, z);
            return !((d1 < -1e-5f || d2 < -1e-5f || d3 < -1e-5f) && (d1 > 1e-5f || d2 > 1e-5f || d3 > 1e-5f));
        }
    }

    private static IEnumerable<Tri> Triangles(MeshData m)
    {
        for (var i = 0; i + 2 < m.Indices.Count; i += 3)
        {
            var (a, b, c) = (m.Indices[i], m.Indices[i + 1], m.Indices[i + 2]);
            yield return new Tri(m.Positions[a], m.Positions[b], m.Positions[c], m.Normals[a], m.Colours[a]);
        }
    }

    private List<Tri> Part(CityPart part) => _geometry.Meshes.Where(kv => kv.Key.part == part).SelectMany(kv => Triangles(kv.Value)).ToList();

    /// <summary>
    /// The building's four walls, each with glass rows over its shop front (flush in the wall, facing out, a
    /// wall between one row and the next) and, on the walls asked for that are wide enough for two windows, piers standing in front.
    /// </summary>
    private static void HasWindowsOnEveryWall(IReadOnlyList<Tri> tris, Vector3 centre, Vector3 size, float yaw, uint facade, FacadeDesign f, Func<Vector3, bool> piersOn)
    {
        var (fwd, right) = MeshData.Axes(yaw);
        var walls = new[] { (-fwd, right, size.Z, size.X), (right, fwd, size.X, size.Z), (fwd, right, size.Z, size.X), (-right, fwd, size.X, size.Z) };
        var floor = centre.Y - size.Y * 0.5f;
        var glass = Enumerable.Range(1, 40).SelectMany(n => Enumerable.Range(0, n).Select(i => BuildingFacade.GlassOf(facade, i, n))).ToHashSet();
        foreach (var (n, along, depth, width) in walls)
        {
            var plane = centre + n * depth * 0.5f;
            bool OnWall(Tri t, float offset) => Vector3.Dot(t.Normal, n) > 0.999f && MathF.Abs(Vector3.Dot(t.Centre - plane, n) - offset) < 0.01f
                && MathF.Abs(Vector3.Dot(t.Centre - plane, along)) < width * 0.5f;
            var rows = tris.Where(t => OnWall(t, 0) && glass.Contains(t.Rgb))
                .Select(t => (low: t.Min.Y - floor, high: t.Max.Y - floor)).Distinct().OrderBy(r => r.low).ToList();
            Assert.True(rows.Count > 0, $"a wall facing {n} of the building at {centre} has no windows");
            Assert.All(rows, r => Assert.InRange(r.low, f.ShopFrontHeight, size.Y - f.RoofEdgeHeight));
            Assert.All(rows, r => Assert.InRange(r.high, f.ShopFrontHeight, size.Y - f.RoofEdgeHeight));
            for (var i = 1; i < rows.Count; i++) Assert.True(rows[i].low > rows[i - 1].high + 0.1f, $"window rows {rows[i - 1]} and {rows[i]} run together at {centre}");
            if (width > 2.5f * f.WindowSpacing && piersOn(n))
                Assert.True(tris.Any(t => OnWall(t, f.PierDepth) && t.Min.Y - floor < f.ShopFrontHeight + 1f && t.Max.Y - floor > size.Y - f.RoofEdgeHeight - 0.01f),
                    $"the wall facing {n} of the building at {centre} has no piers between its windows");
        }
    }

    [Fact]
    public void Every_wall_of_every_building_has_rows_of_windows_over_its_shop_front()
    {
        var tris = Part(CityPart.Buildings).Concat(Part(CityPart.Piers)).ToList();
        var f = _plan.Design.Facade;
        var fronts = 0;
        foreach (var b in _plan.Buildings)
        {
            var reach = MathF.Max(b.Size.X, b.Size.Z) * 0.5f + 1f;
            var own = tris.Where(t => MathF.Abs(t.Centre.X - b.Center.X) < reach && MathF.Abs(t.Centre.Z - b.Center.Z) < reach).ToList();
            // A street front (a wall in the block's outer quarter, nothing between it and the pavement's edge)
            // has its piers; a wall facing a neighbour in the block may go without.
            var pad = _plan.Blocks.First(p => p.Surface == GroundSurface.Kerb && MathF.Abs(b.Center.X - p.Center.X) <= p.Size.X * 0.5f && MathF.Abs(b.Center.Z - p.Center.Z) <= p.Size.Y * 0.5f);
            HasWindowsOnEveryWall(own, b.Center, b.Size, b.Yaw, b.Rgb, f, n => ToEdge(pad, b, n) < pad.Size.X * 0.25f);
            fronts += BuildingFacade.WallNormals(b.Yaw).Count(n => ToEdge(pad, b, n) < pad.Size.X * 0.25f);
        }
        Assert.True(fronts >= _plan.Buildings.Count, $"only {fronts} street fronts");
    }

    /// <summary>Metres from the wall facing <paramref name="n"/> to the pavement's edge in front of it.</summary>
    private static float ToEdge(Block pad, Building b, Vector3 n)
        => MathF.Abs(Vector3.Dot(new Vector3(pad.Size.X, 0, pad.Size.Y) * 0.5f, n)) + Vector3.Dot(pad.Center - b.Center, n) - MathF.Abs(Vector3.Dot(b.Size with { Y = 0 } * 0.5f, n));

    [Theory]
    [InlineData(30f, 8f, 12f, 8f)]    // turned, the lowest the design allows
    [InlineData(-75f, 40f, 6f, 61f)]  // turned the other way, narrow and tall
    [InlineData(0f, 3f, 3f, 20f)]     // narrower than two windows: one column and no piers
    public void A_turned_or_odd_building_keeps_its_windows_on_all_four_walls(float yaw, float width, float depth, float height)
    {
        var (walls, piers) = (new MeshData(), new MeshData());
        var f = _plan.Design.Facade;
        var foot = new Vector3(10, 0.15f, -5);
        BuildingFacade.Add(walls, piers, foot, new Vector3(width, height, depth), yaw, 0xC8B8A0, 3, f);

        HasWindowsOnEveryWall(Triangles(walls).Concat(Triangles(piers)).ToList(), foot + new Vector3(0, height * 0.5f, 0), new Vector3(width, height, depth), yaw, 0xC8B8A0, f, _ => true);
    }

    [Fact]
    public void Kerbstones_ring_every_pavement_without_a_hole_and_open_only_at_crossings()
    {
        var kerb = Part(CityPart.Kerb);
        var kw = _plan.Design.Kerb.Width;
        var pavements = _plan.Blocks.Where(b => b.Surface == GroundSurface.Kerb).ToList();
        Assert.NotEmpty(pavements);
        foreach (var b in pavements)
        {
            var own = kerb.Where(t => MathF.Abs(t.Centre.X - b.Center.X) <= b.Size.X * 0.5f + 1e-3f && MathF.Abs(t.Centre.Z - b.Center.Z) <= b.Size.Y * 0.5f + 1e-3f).ToList();
            var tops = own.Where(t => t.Normal.Y > 0.99f && MathF.Abs(t.A.Y - b.Height) < 1e-3f).ToList();
            var half = new Vector2(b.Size.X, b.Size.Y) * 0.5f - new Vector2(kw * 0.5f);
            // Walk the middle of the kerbstones round the block.
            var openings = 0;
            for (var s = 0.25f; s < (half.X + half.Y) * 4f; s += 0.5f)
            {
                var p = Round(b.Center, half, s);
                // Along the crossing's road, how far inside its span the point lies (negative: outside it).
                var inside = _geometry.Crossings
                    .Where(c => MathF.Abs(Vector3.Dot(p - c.Center, new Vector3(c.Along.Z, 0, -c.Along.X))) < c.Width * 0.5f + kw)
                    .Select(c => c.Length * 0.5f - MathF.Abs(Vector3.Dot(p - c.Center, c.Along))).DefaultIfEmpty(-1f).Max();
                if (MathF.Abs(inside) < 0.1f) continue;
                var crossing = inside > 0;
                var hit = tops.Where(t => t.Covers(p.X, p.Z)).Select(t => t.Rgb).Distinct().ToList();
                Assert.True(hit.Count == 1, $"kerb at {p}: {hit.Count} surfaces");
                Assert.Equal(crossing ? StreetDetail.Tactile : StreetDetail.KerbStone, hit[0]);
                if (crossing) openings++;
            }
            // The kerb's face stands on every side, from the road up to the pavement.
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                Assert.Contains(own, t => Vector3.Dot(t.Normal, n) > 0.999f && t.Min.Y < 1e-3f && t.Max.Y > b.Height - 1e-3f && t.Rgb == StreetDetail.KerbFace);
        }
        // Nothing of a kerb lies out on the asphalt.
        Assert.All(kerb, t => Assert.True(pavements.Any(b => MathF.Abs(t.Centre.X - b.Center.X) <= b.Size.X * 0.5f + 1e-3f && MathF.Abs(t.Centre.Z - b.Center.Z) <= b.Size.Y * 0.5f + 1e-3f),
            $"kerb piece at {t.Centre} is off the pavement"));
    }

    /// <summary>The point <paramref name="s"/> metres round the rectangle of half size <paramref name="half"/>, anticlockwise from its south-west corner.</summary>
    private static Vector3 Round(Vector3 centre, Vector2 half, float s)
    {
        var (w, d) = (half.X * 2f, half.Y * 2f);
        var sw = centre + new Vector3(-half.X, 0, -half.Y);
        if (s < w) return sw + new Vector3(s, 0, 0);
        s -= w;
        if (s < d) return sw + new Vector3(w, 0, s);
        s -= d;
        if (s < w) return sw + new Vector3(w - s, 0, d);
        return sw + new Vector3(0, 0, d - (s - w));
    }

    [Fact]
    public void Every_street_between_two_pavements_has_a_zebra_at_each_junction_and_only_stripes_on_it()
    {
        var c = _plan.Design.Crossing;
        var arms = 0;
        foreach (var seg in _plan.Roads.Where(r => !r.IsRing))
        {
            var line = CityPlan.Trim(seg.Path, seg.TrimStart, seg.TrimEnd);
            var mid = (line[0] + line[^1]) * 0.5f;
            var side = Vector3.Normalize(new Vector3(line[^1].Z - line[0].Z, 0, line[0].X - line[^1].X)) * (seg.Width * 0.5f + 2f);
            if (!StreetDetail.OnPavement(_plan, mid + side) || !StreetDetail.OnPavement(_plan, mid - side)) continue;
            foreach (var end in new[] { line[0], line[^1] })
            {
                arms++;
                Assert.Contains(_geometry.Crossings, x => Vector3.Distance(x.Center, end) is var gap && gap > c.Setback && gap < c.Setback + c.Length);
            }
        }
        Assert.True(arms >= 40, $"only {arms} street ends between pavements");
        Assert.Equal(arms, _geometry.Crossings.Count);

        var paint = Part(CityPart.Markings);
        foreach (var x in _geometry.Crossings)
        {
            var side = new Vector3(x.Along.Z, 0, -x.Along.X);
            var on = paint.Where(t => MathF.Abs(Vector3.Dot(t.Centre - x.Center, x.Along)) < x.Length * 0.5f && MathF.Abs(Vector3.Dot(t.Centre - x.Center, side)) < x.Width * 0.5f - 0.5f).ToList();
            // Two triangles a stripe, and no lane line or stop bar painted over it.
            Assert.Equal(c.Stripes * 2, on.Count);
            Assert.All(on, t => Assert.Equal(StreetDetail.Zebra, t.Rgb));
        }
    }
}
