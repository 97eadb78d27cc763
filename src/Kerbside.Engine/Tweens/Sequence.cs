/*
 * Plays child tweens and callbacks against one playhead, _local, in seconds within the current
 * loop. The builder methods record items with start times and stretch _duration. Tween.ApplyAt
 * then handles delay and looping and calls SetLocal, which moves the playhead from boundary to
 * boundary and drives the children through their own ApplyAt. On a loop change, ApplyAt first runs
 * SetLocal to the end of the old loop, then OnLoopChanged prepares the children for the next.
 */
namespace Kerbside.Engine;

/// <summary>
/// A timeline of tweens and callbacks. Children are owned by the sequence and stepped only through it;
/// callbacks and child completions fire in time order even when one frame jumps over several of them.
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Holds either a tween or a callback; SetLocal takes an item with a null Tween for a callback.
    /// </summary>
    private struct Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
    }

    private static readonly Stack<Sequence> Pool = new();

    /// <summary>
    /// Kept in insertion order, not time order, so SetLocal scans the whole list for the next
    /// boundary.
    /// </summary>
    private readonly List<Item> _items = new();
    private float _lastStart;
    /// <summary>
    /// Playhead left by the last SetLocal; -1 lies before the start, so items at time 0 still pass
    /// the At &gt; from test.
    /// </summary>
    private float _local = -1f;

    internal static Sequence Create()
    {
        var s = Pool.Count > 0 ? Pool.Pop() : new Sequence();
        s.ResetState();
        s._items.Clear();
        s._lastStart = 0;
        s._local = -1f;
        return s;
    }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(_duration, tween);

    /// <summary>Adds a tween starting together with the last appended or inserted one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Adds a tween starting at a time in seconds from the sequence start.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (!Adopt(tween)) return this;
        at = MathF.Max(0f, at);
        _items.Add(new Item { At = at, Tween = tween });
        _lastStart = at;
        // Measures the child's span now, so set its delay, duration and loops before adding it.
        // Append of 2 s, then Join of 3 s, gives 3.
        _duration = MathF.Max(_duration, at + tween.ChildSpan);
        return this;
    }

    /// <summary>
    /// Moves only the end, not _lastStart: after a 1 s Append and a 0.5 s interval, Append starts
    /// at 1.5 but Join still at 0.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        _duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        at = MathF.Max(0f, at);
        _items.Add(new Item { At = at, Callback = callback });
        _duration = MathF.Max(_duration, at);
        return this;
    }

    private bool Adopt(Tween tween)
    {
        if (tween == this || tween._parent != null || tween._killed || tween._started)
        {
            Log.Error("[Sequence] a tween can join one sequence once, before it has started");
            return false;
        }
        // Having a parent also makes EffectiveLoops play an endless child just once.
        tween._parent = this;
        return true;
    }

    internal override void OnLoopChanged(int newIndex, bool wasReversed)
    {
        if (_loopType == LoopType.Restart)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var t = _items[i].Tween;
                if (t == null) continue;
                // ApplyAt only ever sets _complete, so clear it to let completion fire again.
                // _started stays set, so a started child keeps its start value.
                t._complete = false;
                t._lastLoop = 0;
                t.ApplyAt(0f, t.EffectiveLoops);
            }
            _local = -1f;
        }
        else
        {
            // The playhead stays at the turn, so a callback exactly there does not fire again on
            // the way back.
            for (var i = 0; i < _items.Count; i++)
                if (_items[i].Tween is { } t) t._complete = false;
        }
    }

    internal override void SetLocal(float local, float duration)
    {
        var from = _local;
        if (local == from) return;
        if (local > from)
        {
            while (from < local && !_killed)
            {
                // Finds the nearest start or end after from. Going from 0 to 2.5 with A over 0..1
                // and B over 1..3, the first pass stops at 1, the second puts B at 1.5.
                var next = local;
                for (var i = 0; i < _items.Count; i++)
                {
                    var it = _items[i];
                    if (it.At > from && it.At < next) next = it.At;
                    if (it.Tween != null)
                    {
                        var end = it.At + it.Tween.ChildSpan;
                        if (end > from && end < next) next = end;
                    }
                }
                // Running tweens reach the boundary first, then the callbacks there, then tweens that start on it.
                for (var i = 0; i < _items.Count && !_killed; i++)
                {
                    var it = _items[i];
                    // The _complete test also catches a child that rounding left just short of its
                    // end.
                    if (it.Tween != null && it.At < next && (from < it.At + it.Tween.ChildSpan || !it.Tween._complete))
                        it.Tween.ApplyAt(MathF.Min(next - it.At, it.Tween.ChildSpan), it.Tween.EffectiveLoops);
                }
                for (var i = 0; i < _items.Count && !_killed; i++)
                {
                    var it = _items[i];
                    if (it.Tween == null && it.At > from && it.At <= next) Guard(it.Callback);
                }
                for (var i = 0; i < _items.Count && !_killed; i++)
                {
                    var it = _items[i];
                    // Exact equality works because next is copied from At. Starting last lets a
                    // getter read what finished tweens and callbacks wrote.
                    if (it.Tween != null && it.At == next) it.Tween.ApplyAt(0f, it.Tween.EffectiveLoops);
                }
                from = next;
                _local = from;
            }
        }
        else
        {
            while (from > local && !_killed)
            {
                var next = local;
                for (var i = 0; i < _items.Count; i++)
                {
                    var it = _items[i];
                    if (it.At < from && it.At > next) next = it.At;
                    if (it.Tween != null)
                    {
                        var end = it.At + it.Tween.ChildSpan;
                        if (end < from && end > next) next = end;
                    }
                }
                for (var i = _items.Count - 1; i >= 0 && !_killed; i--)
                {
                    var it = _items[i];
                    if (it.Tween != null && it.Tween._started && from > it.At)
                    {
                        it.Tween._complete = false;
                        it.Tween.ApplyAt(MathF.Max(0f, MathF.Min(next - it.At, it.Tween.ChildSpan)), it.Tween.EffectiveLoops);
                    }
                }
                for (var i = _items.Count - 1; i >= 0 && !_killed; i--)
                {
                    var it = _items[i];
                    // Mirrors the forward test: from is excluded because it was handled on
                    // arrival, next is included.
                    if (it.Tween == null && it.At < from && it.At >= next) Guard(it.Callback);
                }
                from = next;
                _local = from;
            }
        }
    }

    internal override void Recycle()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var t = _items[i].Tween;
            if (t != null && t._recyclable)
            {
                // ResetState leaves a nested sequence's _items alone, so its Recycle can still
                // reach its own children.
                t.ResetState();
                t.Recycle();
            }
        }
        _items.Clear();
        Pool.Push(this);
    }
}
