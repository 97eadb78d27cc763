namespace Kerbside.Engine;

/// <summary>Where a touching pair is in its life, which picks the Enter, Stay or Exit call.</summary>
internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>
/// One touching pair: a receiver (a trigger, a body or a static collider) and the other side, stamped with the
/// last step it was seen in.
/// </summary>
internal sealed class ContactPair
{
    public object A = null!;
    public object B = null!;
    public Collider ColliderA = null!;
    public Collider ColliderB = null!;
    public int Stamp = -1;
    public bool Entered;
    public bool Dead;
    public readonly Collision Collision = new();
}

/// <summary>
/// The live pairs of one kind (triggers or collisions), looked up by (receiver, other side) and walked in the order
/// they began. Dead pairs go back to a pool shared by both tables; every table is sized up front so pairs coming
/// and going in play do not grow them.
/// </summary>
internal sealed class PairTable
{
    private readonly Dictionary<(object, object), ContactPair> _map;
    private readonly Stack<ContactPair> _pool;
    public readonly List<ContactPair> List;

    public PairTable(int capacity, Stack<ContactPair> pool)
    {
        _map = new Dictionary<(object, object), ContactPair>(capacity);
        List = new List<ContactPair>(capacity);
        _pool = pool;
    }

    /// <summary>The pair of the key, made from the pool when it is new.</summary>
    public ContactPair GetOrAdd((object, object) key)
    {
        if (_map.TryGetValue(key, out var pair)) return pair;
        pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        pair.Stamp = -1;
        pair.Entered = false;
        pair.Dead = false;
        pair.A = key.Item1;
        pair.B = key.Item2;
        _map.Add(key, pair);
        List.Add(pair);
        return pair;
    }

    public void Remove(ContactPair p)
    {
        _map.Remove((p.A, p.B));
        p.Dead = true;
    }

    /// <summary>Forgets every pair involving a collider or body (no exit call: it was switched off).</summary>
    public void Drop(object who)
    {
        for (var i = 0; i < List.Count; i++)
        {
            var p = List[i];
            if (p.Dead) continue;
            if (p.A == who || p.B == who || p.ColliderA == who || p.ColliderB == who) Remove(p);
        }
    }

    /// <summary>Takes the dead pairs out of the walk order and back to the pool.</summary>
    public void Compact()
    {
        var w = 0;
        for (var r = 0; r < List.Count; r++)
        {
            var p = List[r];
            if (p.Dead)
            {
                p.ColliderA = null!;
                p.ColliderB = null!;
                p.A = null!;
                p.B = null!;
                _pool.Push(p);
                continue;
            }
            List[w++] = p;
        }
        if (w < List.Count) List.RemoveRange(w, List.Count - w);
    }
}
