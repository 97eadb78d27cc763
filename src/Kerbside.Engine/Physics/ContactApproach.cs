using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// The closing speed of pairs whose shapes are near but not yet reported as touching. A fast body is stopped by the
/// solver's speculative contacts a step or more before any contact reads as touching; its pre-step velocity by then
/// is what is left after the blow. The pair remembers the velocity of the step its arbiter appeared in, so the
/// Enter report carries the real impact speed.
/// </summary>
internal sealed class ContactApproach
{
    // An arbiter older than this (0.2 s) is a resting neighbour, not an approach.
    private const int MaxSteps = 10;

    private struct Entry
    {
        public int First;
        public int Last;
        public Vector3 Velocity;
    }

    private readonly Dictionary<(object, object), Entry> _entries = new(256);

    /// <summary>Notes that the pair's arbiter exists this step with no touching contact.</summary>
    public void Note((object, object) key, int step, Vector3 relativeVelocity)
    {
        if (_entries.TryGetValue(key, out var e) && e.Last >= step - 1)
        {
            e.Last = step;
            _entries[key] = e;
            return;
        }
        _entries[key] = new Entry { First = step, Last = step, Velocity = relativeVelocity };
    }

    /// <summary>
    /// The relative velocity an entering pair reports: the approach velocity when the arbiter has been there without
    /// a break since a recent step and the pair closed faster then, else <paramref name="now"/>.
    /// </summary>
    public Vector3 OnEnter((object, object) key, int step, Vector3 now)
    {
        if (!_entries.Remove(key, out var e)) return now;
        if (e.Last < step - 1 || step - e.First > MaxSteps) return now;
        return e.Velocity.LengthSquared() > now.LengthSquared() ? e.Velocity : now;
    }

    /// <summary>Forgets pairs whose arbiter went away.</summary>
    public void Purge(int step)
    {
        foreach (var (key, e) in _entries)
            if (e.Last < step - 1) _entries.Remove(key);
    }

    /// <summary>Forgets every pair involving a collider or body.</summary>
    public void Drop(object who)
    {
        foreach (var (key, _) in _entries)
            if (key.Item1 == who || key.Item2 == who) _entries.Remove(key);
    }
}
