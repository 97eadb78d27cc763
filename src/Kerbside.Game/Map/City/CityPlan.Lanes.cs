/*
 * Turns the road segments into a directed graph of lane nodes and edges. LayLanes first trims each
 * road, offsets it with LaneLine, splits it with Densify and chains the points into nodes, with
 * AddLaneChanges linking parallel lanes. Along the way it records where lanes enter and leave
 * junctions. Only when all roads are done can it join arrivals to departures, choosing by
 * SignedTurn, and lastly give unfed lanes a way in.
 */
using System.Numerics;

namespace Kerbside.Game.Map;

// The lane graph traffic and the AI drive on.
public sealed partial class CityPlan
{
    // ---- lanes ----

    /// <summary>Lane centre line of one direction: lane 0 is next to the centre, traffic keeps right.</summary>
    public static List<Vector3> LaneLine(List<Vector3> trimmedPath, int lane, float laneWidth, bool forward)
    {
        // Enumerable.Reverse yields a new sequence, so the caller's path keeps its order for the
        // other direction.
        var pts = forward ? trimmedPath : Enumerable.Reverse(trimmedPath).ToList();
        // With lanes 3.5 wide, lane 0 runs 1.75 from the centre line and lane 1 runs 5.25.
        var offset = (lane + 0.5f) * laneWidth;
        var result = new List<Vector3>(pts.Count);
        for (var i = 0; i < pts.Count; i++)
        {
            var prev = pts[Math.Max(0, i - 1)];
            var next = pts[Math.Min(pts.Count - 1, i + 1)];
            // The heading spans both neighbours, or the single one at an end. They must differ in
            // plan, since a zero vector cannot be normalised.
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
                    // Relies on AddNode handing out consecutive numbers within a lane, as only the
                    // first and last are kept.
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
                // Skipping the same segment rules out U-turns onto the road just left.
                if (depart.junction != arrive.junction || depart.segment == arrive.segment) continue;
                // Straight on keeps its lane; turns end in the kerb-side lane (right) or the centre lane (left).
                var turn = SignedTurn(arrive.dir, depart.dir);
                var departLanes = Roads[depart.segment].LanesPerDirection;
                // Going straight from three lanes into two, arriving lanes 1 and 2 both end in
                // lane 1. Headings over 150 degrees apart get no link.
                var ok = MathF.Abs(turn) < 30f ? depart.lane == Math.Min(arrive.lane, departLanes - 1)
                    : MathF.Abs(turn) > 150f ? false
                    : turn > 0 ? depart.lane == departLanes - 1
                    : depart.lane == 0;
                if (ok) Lanes.AddEdge(arrive.node, depart.node, MathF.Min(Roads[arrive.segment].SpeedLimit, Design.TurnSpeedCap), LaneEdgeKind.Junction, arrive.junction);
            }
        // A lane that no turn feeds (a corner with a single movement) takes the turns of its neighbour lane.
        var fed = new HashSet<int>(Lanes.Edges.Select(e => e.To));
        foreach (var depart in departures)
        {
            // The set is not updated in this loop, so lanes copy only from siblings that real
            // turns feed, not from other copies.
            if (fed.Contains(depart.node)) continue;
            foreach (var sibling in departures)
            {
                if (sibling.segment != depart.segment || sibling.junction != depart.junction || !fed.Contains(sibling.node)) continue;
                // The matches are copied to an array first because the loop body adds to the edges
                // being searched.
                foreach (var e in Lanes.Edges.Where(e => e.To == sibling.node).ToArray()) Lanes.AddEdge(e.From, depart.node, e.SpeedLimit, LaneEdgeKind.Junction, e.Junction);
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
                // Starts past the first node and stops two short of the end, so a lane needs at
                // least 4 nodes to offer a change.
                for (var k = 1; k + 2 < from.Count; k++)
                {
                    // Parallel lanes can differ in node count on bends, so the index is scaled:
                    // from k = 1 of 5 nodes into a lane of 9, the target is 2 * 8 / 4 = 4.
                    var target = (int)MathF.Round((k + 1) * (to.Count - 1) / (float)(from.Count - 1));
                    // Leaving out the target's first node matters to LayLanes, which takes any
                    // edge into a lane's first node as proof that a turn feeds it.
                    if (target > 0 && target < to.Count - 1) Lanes.AddEdge(from[k], to[target], speedLimit, LaneEdgeKind.LaneChange);
                }
            }
    }

    /// <summary>Degrees from one heading to another seen from above; positive turns right.</summary>
    public static float SignedTurn(Vector3 from, Vector3 to)
    {
        // X comes before Z so that +Z is 0 degrees and +X is 90. From 170 to -170 the raw
        // difference of -340 wraps to 20, a slight right.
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
            // Rounding up keeps steps within the spacing: 60 m at 25 gives 3 steps of 20 m. The
            // original points all stay, and a zero-length piece still adds one.
            var steps = Math.Max(1, (int)MathF.Ceiling(len / spacing));
            for (var k = 1; k <= steps; k++) result.Add(Vector3.Lerp(line[i], line[i + 1], k / (float)steps));
        }
        return result;
    }
}
