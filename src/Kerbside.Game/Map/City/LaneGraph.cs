using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>Directed lane graph for traffic and AI paths: nodes on lane centre lines, edges in driving direction.</summary>
public sealed class LaneGraph
{
    public readonly List<Vector3> Nodes = new();
    public readonly List<LaneEdge> Edges = new();
    private List<int>[]? _outgoing;
    private List<int>[]? _outgoingEdges;

    public int AddNode(Vector3 p)
    {
        Nodes.Add(p);
        _outgoing = null;
        return Nodes.Count - 1;
    }

    public void AddEdge(int from, int to, float speedLimit, LaneEdgeKind kind = LaneEdgeKind.Lane, int junction = -1)
    {
        Edges.Add(new LaneEdge(from, to, speedLimit, kind, junction));
        _outgoing = null;
        _outgoingEdges = null;
    }

    public IReadOnlyList<int> Outgoing(int node)
    {
        Index();
        return _outgoing![node];
    }

    /// <summary>Indices into <see cref="Edges"/> of the edges leaving <paramref name="node"/>.</summary>
    public IReadOnlyList<int> OutgoingEdges(int node)
    {
        Index();
        return _outgoingEdges![node];
    }

    private void Index()
    {
        if (_outgoing != null && _outgoingEdges != null) return;
        _outgoing = new List<int>[Nodes.Count];
        _outgoingEdges = new List<int>[Nodes.Count];
        for (var i = 0; i < _outgoing.Length; i++)
        {
            _outgoing[i] = new List<int>();
            _outgoingEdges[i] = new List<int>();
        }
        for (var i = 0; i < Edges.Count; i++)
        {
            _outgoing[Edges[i].From].Add(Edges[i].To);
            _outgoingEdges[Edges[i].From].Add(i);
        }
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

/// <summary>Along a lane, across into the neighbouring lane, or through a junction square.</summary>
public enum LaneEdgeKind : byte { Lane, LaneChange, Junction }

/// <summary>One link of the lane graph; <paramref name="Junction"/> is the junction a junction link crosses, else −1.</summary>
public readonly record struct LaneEdge(int From, int To, float SpeedLimit, LaneEdgeKind Kind = LaneEdgeKind.Lane, int Junction = -1);
