using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Steps every running tween once per frame, each on its own clock (scaled or unscaled).</summary>
public sealed class TweenModule : EngineModule
{
    private readonly List<Tween> _active = new(128);

    public override int Order => 50;
    public int ActiveCount => _active.Count;

    internal void Add(Tween t)
    {
        if (t._inModule) return;
        t._inModule = true;
        _active.Add(t);
    }

    private bool _stepping;

    public override void Update()
    {
        _stepping = true;
        try
        {
            StepAll();
        }
        finally
        {
            _stepping = false;
        }
    }

    private void StepAll()
    {
        var count = _active.Count;
        var write = 0;
        var scaled = Time.FrameDeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            var keep = t._parent == null && t.Step(t._unscaled ? unscaled : scaled);
            if (keep) _active[write++] = t;
            else Retire(t);
        }
        // Tweens made by callbacks during this pass start moving next frame.
        for (var i = count; i < _active.Count; i++) _active[write++] = _active[i];
        _active.RemoveRange(write, _active.Count - write);
    }

    private static void Retire(Tween t)
    {
        t._inModule = false;
        if (t._parent != null) return;
        if (!t._killed) t._killed = true;
        if (t._recyclable)
        {
            t.ResetState();
            t.Recycle();
        }
    }

    internal void KillWhere(object target, bool complete)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t._parent == null && ReferenceEquals(t._target, target)) t.Kill(complete);
        }
    }

    internal bool AnyFor(object target)
    {
        foreach (var t in _active)
            if (t._parent == null && t.IsActive && ReferenceEquals(t._target, target)) return true;
        return false;
    }

    internal void KillAllNow()
    {
        for (var i = 0; i < _active.Count; i++) _active[i].Kill();
        // While stepping, the pass itself drops the killed tweens.
        if (_stepping) return;
        foreach (var t in _active) t._inModule = false;
        _active.Clear();
    }

    public override void Shutdown() => KillAllNow();
}

/// <summary>Creates tweens; each starts moving at the next step of the tween module.</summary>
public static class Tweens
{
    /// <summary>Whether new tweens go back to a pool when they end. Keep off when callers hold on to finished tweens.</summary>
    public static bool RecycleByDefault { get; set; }

    public static TweenModule Module
    {
        get
        {
            var m = EngineLoop.GetModule<TweenModule>();
            if (m == null)
            {
                m = new TweenModule();
                EngineLoop.AddModule(m);
            }
            return m;
        }
    }

    private static T Start<T>(T t) where T : Tween
    {
        Module.Add(t);
        return t;
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Start(ValueTween<float>.Create(getter, setter, end, duration));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Start(ValueTween<Vector2>.Create(getter, setter, end, duration));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Start(ValueTween<Vector3>.Create(getter, setter, end, duration));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Start(ValueTween<Color>.Create(getter, setter, end, duration));

    /// <summary>A float from a given start to an end, handed to <paramref name="onValue"/> every step.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onValue)
        => Start(ValueTween<float>.Create(null, onValue, to, duration).From(from));

    public static ValueTween<Vector2> Vector(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue)
        => Start(ValueTween<Vector2>.Create(null, onValue, to, duration).From(from));

    public static ValueTween<Vector3> Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue)
        => Start(ValueTween<Vector3>.Create(null, onValue, to, duration).From(from));

    public static ValueTween<Color> Colour(Color from, Color to, float duration, Action<Color> onValue)
        => Start(ValueTween<Color>.Create(null, onValue, to, duration).From(from));

    /// <summary>Waits, then calls back (scaled time unless told otherwise).</summary>
    public static Sequence DelayedCall(float seconds, Action callback)
        => Sequence().AppendInterval(seconds).AppendCallback(callback);

    public static Sequence Sequence() => Start(Engine.Sequence.Create());

    /// <summary>Kills (or completes) every running tween whose target is <paramref name="target"/>.</summary>
    public static void Kill(object target, bool complete = false) => Module.KillWhere(target, complete);

    public static bool IsTweening(object target) => Module.AnyFor(target);

    public static void KillAll() => Module.KillAllNow();
}

/// <summary>Chained settings; each returns the same tween so calls read left to right.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t._ease = ease; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t._delay = MathF.Max(0f, seconds); return t; }

    /// <summary>Number of loops (−1 endless) and how each loop replays.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t._loops = loops < 0 ? -1 : Math.Max(1, loops);
        t._loopType = type;
        return t;
    }

    /// <summary>Runs on unscaled time (keeps moving while the time scale is 0).</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween { t._unscaled = unscaled; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t._target = target; return t; }

    /// <summary>Kills the tween silently once <paramref name="owner"/> is destroyed.</summary>
    public static T SetLink<T>(this T t, EngineObject? owner) where T : Tween { t._link = owner; t._target ??= owner; return t; }
    public static T SetRecyclable<T>(this T t, bool recyclable) where T : Tween { t._recyclable = recyclable; return t; }
    public static T OnStart<T>(this T t, Action callback) where T : Tween { t._onStart = callback; return t; }
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t._onUpdate = callback; return t; }
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t._onComplete = callback; return t; }
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t._onKill = callback; return t; }
}

/// <summary>Shortcuts on engine objects; every tween is linked to the object it animates.</summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetLink(t);

    public static ValueTween<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetLink(t);

    public static ValueTween<Vector3> TweenPosition(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetLink(t);
}
