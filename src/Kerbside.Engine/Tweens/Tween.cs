using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kerbside.Engine;

/// <summary>
/// A timed animation stepped by the <see cref="TweenModule"/>. Build one with <see cref="Tweens"/> or the
/// extension helpers, then chain settings (they return the same tween).
/// </summary>
public abstract class Tween
{
    internal float _delay;
    internal float _duration;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease = Ease.Linear;
    internal bool _unscaled;
    internal bool _paused;
    internal bool _started;
    internal bool _complete;
    internal bool _killed;
    internal bool _recyclable;
    internal bool _inModule;
    internal int _lastLoop;
    internal float _position;
    internal Sequence? _parent;
    internal EngineObject? _link;
    internal object? _target;
    internal Action? _onStart, _onUpdate, _onComplete, _onKill;

    /// <summary>Seconds of one loop, delay excluded.</summary>
    public float Duration => _duration;
    public float Delay => _delay;
    /// <summary>Seconds since the tween was started, delay included.</summary>
    public float Elapsed => _position;
    public int Loops => _loops;
    public bool IsUnscaled => _unscaled;
    public object? Target => _target;
    /// <summary>Not killed and not yet finished.</summary>
    public bool IsActive => !_killed && !_complete;
    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => !_killed && !_complete && !_paused;
    public bool IsComplete => _complete;

    /// <summary>Stops the tween where it is (no completion callback); with complete = true behaves like <see cref="Complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_complete)
        {
            Complete();
            return;
        }
        _killed = true;
        var cb = _onKill;
        _onKill = null;
        Guard(cb);
    }

    /// <summary>Jumps to the end state, fires the remaining callbacks and the completion callback, then stops.</summary>
    public void Complete()
    {
        if (_killed) return;
        if (!_complete)
        {
            var loops = EffectiveLoops;
            if (loops < 0) loops = _loopType == LoopType.Yoyo ? 2 * (_lastLoop / 2 + 1) - 1 : _lastLoop + 1;
            ApplyAt(_delay + _duration * Math.Max(1, loops), loops);
        }
        _killed = true;
        var cb = _onKill;
        _onKill = null;
        Guard(cb);
    }

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Ends of one loop in seconds including the delay; endless loops count as one inside a sequence.</summary>
    internal float ChildSpan
    {
        get
        {
            var loops = _loops < 0 ? 1 : _loops;
            return _delay + _duration * loops;
        }
    }

    internal int EffectiveLoops => _parent != null && _loops < 0 ? 1 : _loops;

    /// <summary>Advances by the frame time of this tween's clock; false once it has finished.</summary>
    internal bool Step(float dt)
    {
        if (_killed || _complete) return false;
        if (_link is not null && !_link.IsAlive)
        {
            _killed = true;
            return false;
        }
        if (_paused) return true;
        _position += dt;
        ApplyAt(_position, EffectiveLoops);
        return !_complete && !_killed;
    }

    /// <summary>Puts the tween at an absolute time since its start (delay included), firing callbacks on the way.</summary>
    internal void ApplyAt(float pos, int loops)
    {
        _position = pos;
        var t = pos - _delay;
        if (t < 0f)
        {
            if (!_started) return;
            t = 0f;
        }
        if (!_started)
        {
            _started = true;
            OnStarted();
            Guard(_onStart);
            if (_killed) return;
        }
        var d = _duration;
        int index;
        float within;
        var done = false;
        if (d <= 0f)
        {
            index = loops > 0 ? loops - 1 : 0;
            within = 0f;
            done = loops >= 0;
        }
        else if (loops >= 0 && t >= d * loops)
        {
            index = loops - 1;
            within = d;
            done = true;
        }
        else
        {
            index = (int)(t / d);
            within = t - index * d;
        }
        if (index != _lastLoop)
        {
            // Finish the loop we are leaving so its callbacks fire in order.
            var prevReversed = _loopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
            SetLocal(prevReversed ? 0f : d, d);
            OnLoopChanged(index, prevReversed);
            _lastLoop = index;
        }
        var reversed = _loopType == LoopType.Yoyo && (index & 1) == 1;
        SetLocal(reversed ? d - within : within, d);
        if (_killed) return;
        Guard(_onUpdate);
        if (done && !_complete)
        {
            _complete = true;
            Guard(_onComplete);
        }
    }

    internal virtual void OnStarted() { }
    internal virtual void OnLoopChanged(int newIndex, bool wasReversed) { }
    /// <summary>Shows the tween at a time within one loop (0..duration).</summary>
    internal abstract void SetLocal(float local, float duration);

    internal virtual void ResetState()
    {
        _delay = 0; _duration = 0; _loops = 1; _loopType = LoopType.Restart; _ease = Ease.Linear;
        _unscaled = false; _paused = false; _started = false; _complete = false; _killed = false;
        _recyclable = Tweens.RecycleByDefault; _inModule = false; _lastLoop = 0; _position = 0;
        _parent = null; _link = null; _target = null;
        _onStart = _onUpdate = _onComplete = _onKill = null;
    }

    internal virtual void Recycle() { }

    internal static void Guard(Action? cb)
    {
        if (cb == null) return;
        try
        {
            cb();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Tween] callback failed");
        }
    }
}

/// <summary>Animates one value from a start (given or read when the tween starts) to an end.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private static readonly Stack<ValueTween<T>> Pool = new();

    private Func<T>? _getter;
    private Action<T>? _setter;
    private T _from;
    private T _to;
    private bool _hasFrom;

    public T StartValue => _from;
    public T EndValue => _to;

    internal static ValueTween<T> Create(Func<T>? getter, Action<T> setter, T to, float duration)
    {
        var t = Pool.Count > 0 ? Pool.Pop() : new ValueTween<T>();
        t.ResetState();
        t._getter = getter;
        t._setter = setter;
        t._to = to;
        t._duration = MathF.Max(0f, duration);
        t._hasFrom = false;
        t._from = default;
        return t;
    }

    /// <summary>Starts from this value instead of reading the current one.</summary>
    public ValueTween<T> From(T from)
    {
        _from = from;
        _hasFrom = true;
        return this;
    }

    internal override void OnStarted()
    {
        if (!_hasFrom && _getter != null) _from = _getter();
        _hasFrom = true;
    }

    internal override void SetLocal(float local, float duration)
    {
        var p = duration <= 0f ? 1f : local / duration;
        var e = Easing.Evaluate(_ease, p);
        _setter?.Invoke(Lerp(_from, _to, e));
    }

    internal override void Recycle()
    {
        _getter = null;
        _setter = null;
        Pool.Push(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Lerp(T a, T b, float t)
    {
        if (typeof(T) == typeof(float))
        {
            var r = Unsafe.As<T, float>(ref a) + (Unsafe.As<T, float>(ref b) - Unsafe.As<T, float>(ref a)) * t;
            return Unsafe.As<float, T>(ref r);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var r = Vector2.Lerp(Unsafe.As<T, Vector2>(ref a), Unsafe.As<T, Vector2>(ref b), t);
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var r = Vector3.Lerp(Unsafe.As<T, Vector3>(ref a), Unsafe.As<T, Vector3>(ref b), t);
            return Unsafe.As<Vector3, T>(ref r);
        }
        if (typeof(T) == typeof(Vector4))
        {
            var r = Vector4.Lerp(Unsafe.As<T, Vector4>(ref a), Unsafe.As<T, Vector4>(ref b), t);
            return Unsafe.As<Vector4, T>(ref r);
        }
        if (typeof(T) == typeof(Color))
        {
            var r = Color.LerpUnclamped(Unsafe.As<T, Color>(ref a), Unsafe.As<T, Color>(ref b), t);
            return Unsafe.As<Color, T>(ref r);
        }
        throw new NotSupportedException($"no interpolation for {typeof(T).Name}");
    }
}
