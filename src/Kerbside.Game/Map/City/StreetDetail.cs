using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>A zebra crossing: its centre on the road, the road's way towards the junction, the road's width and the crossing's length along the road.</summary>
public readonly record struct Crossing(Vector3 Center, Vector3 Along, float Width, float Length);

/// <summary>
/// The pavements' finish: paving inside a ring of kerbstones, the kerb's face, a gutter on the road along it,
/// and the zebra crossings short of the junctions, where the kerb gives way to tactile paving. All of it is
/// paint and facing on the pavement's one box collider, so nothing here can catch a wheel.
/// </summary>
public static class StreetDetail
{
    public const uint Paving = 0x9E9B93, KerbStone = 0xC2BEB4, KerbFace = 0xA6A298, Tactile = 0xC79F62, Gutter = 0x2E3033, Zebra = 0xF2F2F2;
    /// <summary>Depth of the tactile patch on the pavement behind a crossing's dropped kerb.</summary>
    public const float TactileDepth = 0.6f;

    /// <summary>Crossings on every street end at a junction whose both sides are pavement: a crossing joins two pavements.</summary>
    public static List<Crossing> Crossings(CityPlan plan)
    {
        var c = plan.Design.Crossing;
        var list = new List<Crossing>();
        foreach (var seg in plan.Roads)
        {
            if (seg.IsRing) continue;
            var line = CityPlan.Trim(seg.Path, seg.TrimStart, seg.TrimEnd);
            if (line.Count < 2 || CityGeometry.Length(line) < 2f * (c.Setback + c.Length)) continue;
            if (seg.TrimEnd > 0) Add(line[^2], line[^1], seg.Width);
            if (seg.TrimStart > 0) Add(line[1], line[0], seg.Width);
        }
        return list;

        void Add(Vector3 from, Vector3 end, float width)
        {
            var d = Vector3.Normalize((end - from) with { Y = 0 });
            var centre = (end - d * (c.Setback + c.Length * 0.5f)) with { Y = 0 };
            var side = new Vector3(d.Z, 0, -d.X) * (width * 0.5f + 0.5f);
            if (OnPavement(plan, centre + side) && OnPavement(plan, centre - side)) list.Add(new Crossing(centre, d, width, c.Length));
        }
    }

    public static bool OnPavement(CityPlan plan, Vector3 p)
    {
        foreach (var b in plan.Blocks)
            if (b.Surface == GroundSurface.Kerb && MathF.Abs(p.X - b.Center.X) <= b.Size.X * 0.5f && MathF.Abs(p.Z - b.Center.Z) <= b.Size.Y * 0.5f)
                return true;
        return false;
    }

    /// <summary>
    /// The pieces of the painted line a..b left once every crossing it runs through is cut out: lane lines stop
    /// at a zebra. Lines across a crossing's road (stop bars) are kept whole.
    /// </summary>
    public static IEnumerable<(Vector3 a, Vector3 b)> Unpainted(Vector3 a, Vector3 b, IReadOnlyList<Crossing> crossings)
    {
        var from = a;
        var to = b;
        foreach (var c in crossings)
        {
            var side = new Vector3(c.Along.Z, 0, -c.Along.X);
            var ua = Vector3.Dot((from - c.Center) with { Y = 0 }, c.Along);
            var ub = Vector3.Dot((to - c.Center) with { Y = 0 }, c.Along);
            var half = c.Length * 0.5f;
            if (MathF.Abs(ua - ub) < 1e-4f || MathF.Max(ua, ub) <= -half + 1e-3f || MathF.Min(ua, ub) >= half - 1e-3f) continue;
            // Only lines along the road and within its width.
            var across = Vector3.Dot((from - c.Center) with { Y = 0 }, side);
            if (MathF.Abs(across) > c.Width * 0.5f || MathF.Abs(Vector3.Dot(Vector3.Normalize((to - from) with { Y = 0 }), c.Along)) < 0.9f) continue;
            // Where along a..b the line enters and leaves the crossing.
            var t0 = Math.Clamp((-half - ua) / (ub - ua), 0f, 1f);
            var t1 = Math.Clamp((half - ua) / (ub - ua), 0f, 1f);
            if (t0 > t1) (t0, t1) = (t1, t0);
            var enter = Vector3.Lerp(from, to, t0);
            var leave = Vector3.Lerp(from, to, t1);
            foreach (var piece in Unpainted(from, enter, crossings)) yield return piece;
            foreach (var piece in Unpainted(leave, to, crossings)) yield return piece;
            yield break;
        }
        if (Vector3.DistanceSquared(from, to) > 1e-4f) yield return (from, to);
    }

    /// <summary>Stripes along the road, spread across it between the gutters.</summary>
    public static void AddCrossing(MeshData m, Crossing c, CrossingDesign design, float gutter, float y)
    {
        var side = new Vector3(c.Along.Z, 0, -c.Along.X);
        var across = c.Width - 2f * gutter;
        var pitch = across / design.Stripes;
        var half = c.Along * c.Length * 0.5f;
        for (var i = 0; i < design.Stripes; i++)
        {
            var p = c.Center with { Y = y } + side * (-across * 0.5f + (i + 0.5f) * pitch);
            CityGeometry.AddLine(m, p - half, p + half, design.StripeWidth, Zebra);
        }
    }

    /// <summary>
    /// A pavement block: paving, kerbstones round its top edge (tactile where a crossing meets it), the kerb's
    /// face; the gutters and tactile patches go to <paramref name="paint"/>, which is drawn over the surfaces.
    /// </summary>
    public static void AddPavement(MeshData m, MeshData paint, Block b, IReadOnlyList<Crossing> crossings, KerbDesign kerb)
    {
        var h = b.Height;
        var kw = kerb.Width;
        var foot = b.Center with { Y = 0 };
        m.AddFlat(foot with { Y = h }, b.Size - new Vector2(2f * kw, 2f * kw), 0, Paving);
        var hx = new Vector3(b.Size.X * 0.5f, 0, 0);
        var hz = new Vector3(0, 0, b.Size.Y * 0.5f);
        // Round the block with its inside on the left of travel; each edge's kerbstones
        // cover its start corner and stop one kerb width short of its end, where the next edge takes over.
        var corners = new[] { foot - hx - hz, foot + hx - hz, foot + hx + hz, foot - hx + hz };
        var gaps = new List<(float, float)>();
        for (var k = 0; k < 4; k++)
        {
            var edge = new Edge(corners[k], corners[(k + 1) % 4]);
            m.AddQuad(edge.P(0, 0, 0), edge.P(0, 0, h), edge.P(edge.Length, 0, h), edge.P(edge.Length, 0, 0), KerbFace);
            if (kerb.GutterWidth > 0) edge.Flat(paint, 0, edge.Length, -kerb.GutterWidth, 0, CityGeometry.RoadTop + CityGeometry.MarkingLift, Gutter);
            gaps.Clear();
            foreach (var c in crossings) if (edge.Meets(c, out var u)) gaps.Add((u - c.Length * 0.5f, u + c.Length * 0.5f));
            gaps.Sort();
            var from = 0f;
            var end = edge.Length - kw;
            foreach (var (g0, g1) in gaps)
            {
                edge.Flat(m, from, MathF.Max(from, g0), 0, kw, h, KerbStone);
                edge.Flat(m, MathF.Max(from, g0), MathF.Min(end, g1), 0, kw, h, Tactile);
                edge.Flat(paint, MathF.Max(from, g0), MathF.Min(end, g1), kw, kw + TactileDepth, h + CityGeometry.MarkingLift, Tactile);
                from = MathF.Min(end, MathF.Max(from, g1));
            }
            edge.Flat(m, from, end, 0, kw, h, KerbStone);
        }
    }

    /// <summary>One side of a block in its own coordinates: u along it, w inwards, y up.</summary>
    private readonly struct Edge(Vector3 start, Vector3 end)
    {
        private readonly Vector3 _along = Vector3.Normalize(end - start);
        public float Length { get; } = Vector3.Distance(start, end);
        private Vector3 Inward => new(-_along.Z, 0, _along.X);

        public Vector3 P(float u, float w, float y) => start + _along * u + Inward * w + new Vector3(0, y, 0);

        /// <summary>Upward quad between u0..u1 and w0..w1 at height y.</summary>
        public void Flat(MeshData m, float u0, float u1, float w0, float w1, float y, uint rgb)
        {
            if (u1 - u0 < 1e-3f) return;
            m.AddQuad(P(u0, w0, y), P(u0, w1, y), P(u1, w1, y), P(u1, w0, y), rgb);
        }

        /// <summary>Whether the crossing runs along this edge on the road just outside it; u is where its middle lies along the edge.</summary>
        public bool Meets(Crossing c, out float u)
        {
            var rel = c.Center - start;
            u = Vector3.Dot(rel, _along);
            var outside = -Vector3.Dot(rel with { Y = 0 }, Inward);
            return MathF.Abs(Vector3.Dot(c.Along, _along)) > 0.9f && outside > 0f && outside <= c.Width * 0.5f + 0.5f && u >= 0f && u <= Length;
        }
    }
}
