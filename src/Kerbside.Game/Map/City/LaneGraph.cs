using System.Numerics;

namespace Kerbside.Game.Map;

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
