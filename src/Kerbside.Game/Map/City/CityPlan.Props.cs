/*
 * Places the painted lines, street lights and trees of the plan, and holds the flat geometry that
 * decides where they may stand. The three laying methods run from the constructor once the roads
 * are trimmed and the blocks and runway are laid, since they read those results and append to
 * Markings, StreetLights and Trees. Lines and lights walk a road through Trim and PointAt, which
 * measure distance along its polyline. Lights and trees are then dropped where a zone test finds
 * the runway, open asphalt, dirt or a road in the way.
 */
using System.Numerics;

namespace Kerbside.Game.Map;

// Road markings, street lights and trees, and the plan geometry they are placed by.
public sealed partial class CityPlan
{
    // ---- markings, lights, trees ----

    private const uint White = 0xF2F2F2, Yellow = 0xF2C230;

    private void LayMarkings()
    {
        foreach (var seg in Roads)
        {
            // No extra trim, so the paint stops right at the edge of the junction square.
            foreach (var (p, q) in TrimmedPieces(seg, 0f))
            {
                var dir = Vector3.Normalize(q - p);
                // The direction turned a quarter in the ground plane: a piece heading +Z gets a
                // side of +X.
                var side = new Vector3(dir.Z, 0, -dir.X);
                // The double centre line: two 0.12 m stripes with centres 0.3 m apart leave a gap
                // of 0.18 m.
                Markings.Add(new Marking(p + side * 0.15f, q + side * 0.15f, 0.12f, Yellow));
                Markings.Add(new Marking(p - side * 0.15f, q - side * 0.15f, 0.12f, Yellow));
                // Starts at 1 because the centre is already yellow; a road with one lane each way
                // gets no dashes.
                for (var lane = 1; lane < seg.LanesPerDirection; lane++)
                {
                    var off = lane * seg.LaneWidth;
                    Dashes(p + side * off, q + side * off);
                    Dashes(p - side * off, q - side * off);
                }
            }
        }
    }

    /// <summary>
    /// Lays 3 m dashes every 9 m, starting 1.5 m in, and only where a whole dash fits: 20 m gets
    /// dashes at 1.5 and 10.5, while 4.5 m or less gets none. The pattern restarts with each piece
    /// of a bent road.
    /// </summary>
    private void Dashes(Vector3 p, Vector3 q)
    {
        var len = Vector3.Distance(p, q);
        var dir = (q - p) / MathF.Max(len, 1e-3f);
        for (var s = 1.5f; s + 3f < len; s += 9f)
            Markings.Add(new Marking(p + dir * s, p + dir * (s + 3f), 0.12f, White));
    }

    private void LayStreetLights()
    {
        // Must be above zero, or the loop below would never reach the road's end.
        var spacing = Design.StreetLightSpacing;
        foreach (var seg in Roads)
        {
            // Measured along the whole road, so the ring's short pieces get their lights too.
            var line = Trim(seg.Path, seg.TrimStart + 4f, seg.TrimEnd + 4f);
            // Trim returns an empty list when the cuts use up the whole road, so very short roads
            // stay unlit.
            if (line.Count < 2) continue;
            var total = 0f;
            for (var i = 0; i + 1 < line.Count; i++) total += Vector3.Distance(line[i], line[i + 1]);
            var half = seg.Width * 0.5f + 1.2f;
            // With a spacing of 30 on 100 m, the right side gets poles at 15, 45 and 75 and the
            // left at 30, 60 and 90.
            for (var s = spacing * 0.5f; s < total; s += spacing)
            {
                AddStreetLight(LightAt(line, s, half, 1f));
                // The far side is staggered by half a spacing; past the road's end it would stand in the junction.
                var across = s + spacing * 0.5f;
                // The ring is lit from the right of its path only, which is the inner side as it
                // runs clockwise.
                if (!seg.IsRing && across < total) AddStreetLight(LightAt(line, across, half, -1f));
            }
        }
    }

    /// <summary>A pole <paramref name="half"/> metres to the right (side 1) or left (side −1) of the line, its arm over the road.</summary>
    private static Prop LightAt(List<Vector3> line, float distance, float half, float side)
    {
        var p = PointAt(line, distance);
        var ahead = PointAt(line, MathF.Min(distance + 0.5f, distance + 1f));
        // The direction is taken over about a metre around the pole, so one standing at a bend
        // faces between the two pieces.
        var behind = PointAt(line, MathF.Max(0f, distance - 0.5f));
        var dir = ahead - behind;
        dir.Y = 0;
        // Normalizing a zero vector would give NaN, so a line without length falls back to +Z.
        dir = dir.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(dir);
        var right = new Vector3(dir.Z, 0, -dir.X);
        var yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        // Yaw 0 faces +Z. Beside a road heading +Z, the right pole gets −90 and the left +90, so
        // both face back across the road.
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
        // A block's Size.Y is its extent along Z. The half metre added catches poles standing just
        // outside the edge.
        foreach (var b in Blocks)
            if (b.Surface == GroundSurface.Asphalt && MathF.Abs(p.X - b.Center.X) < b.Size.X * 0.5f + 0.5f && MathF.Abs(p.Z - b.Center.Z) < b.Size.Y * 0.5f + 0.5f)
                return true;
        return false;
    }

    /// <summary>
    /// The order and number of random draws decide where the trees stand, so an added or removed
    /// draw shifts those after it, even with the same seed.
    /// </summary>
    private void LayTrees(Random rng)
    {
        var pad = Design.BlockPitch - StreetWidth;
        foreach (var block in Blocks.Where(b => b.Surface == GroundSurface.Grass).ToArray())
            for (var i = 0; i < Design.ParkTrees; i++)
            {
                // Keeps within 45% of the pad's width from the centre on either axis, clear of the
                // block's edge.
                var p = block.Center + new Vector3(((float)rng.NextDouble() - 0.5f) * pad * 0.9f, 0, ((float)rng.NextDouble() - 0.5f) * pad * 0.9f);
                // A rejected spot is not drawn again, so a park touching dirt can end up with
                // fewer trees.
                if (OnDirt(p)) continue;
                Trees.Add(new Prop(p, (float)rng.NextDouble() * 360f, 0.8f + 0.5f * (float)rng.NextDouble()));
            }
        // Between the grid and the ring, away from roads and the jump runway.
        for (var tries = 0; Trees.Count < Design.ParkTrees + Design.CorridorTrees && tries < 20000; tries++)
        {
            var p = new Vector3(((float)rng.NextDouble() * 2 - 1) * (Design.RingHalfSize - RingWidth), 0, ((float)rng.NextDouble() * 2 - 1) * (Design.RingHalfSize - RingWidth));
            // The larger of the two coordinates makes this a square test, matching the shape of
            // the grid.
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
        // Walks the untrimmed paths, so points inside junctions count as near a road too.
        foreach (var seg in Roads)
            for (var i = 0; i + 1 < seg.Path.Length; i++)
                if (DistanceToSegment(p, seg.Path[i], seg.Path[i + 1]) < seg.Width * 0.5f + margin) return true;
        return false;
    }

    /// <summary>
    /// Distance on the ground, height ignored. From (13, 5, 4) to the segment (0, 0, 0)–(10, 0, 0),
    /// t is clamped to 1 and the result is 5.
    /// </summary>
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

    /// <summary>
    /// Cuts by length along the path, not by points: a straight path at 0, 10 and 20 with 4 cut
    /// from each end gives 4, 10 and 16.
    /// </summary>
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
            // Strict on both sides, so a point lying right on a cut is not added twice.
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
            // The last piece takes whatever distance is left and clamps it, so going past the end
            // gives the end point and a negative distance the first point.
            if (distance <= len || i + 2 == path.Count) return Vector3.Lerp(path[i], path[i + 1], len < 1e-6f ? 0f : Math.Clamp(distance / len, 0f, 1f));
            distance -= len;
        }
        // Reached only by a path of one point; an empty path throws here.
        return path[^1];
    }
}
