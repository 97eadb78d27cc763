using System.Text.Json.Serialization;

namespace Kerbside.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>. Tangents are slopes (value per unit of time); an infinite tangent
/// makes the segment a step that holds the left value. JSON accepts "Infinity" for such tangents.
/// </summary>
[JsonNumberHandling(JsonNumberHandling.AllowNamedFloatingPointLiterals)]
public struct Keyframe : IEquatable<Keyframe>
{
    [JsonInclude] public float Time;
    [JsonInclude] public float Value;
    [JsonInclude] public float InTangent;
    [JsonInclude] public float OutTangent;

    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// Keyframed float curve for tuning data. Between two keys it is a cubic Hermite using the left key's out-tangent
/// and the right key's in-tangent; before the first key and after the last it holds the end value.
/// JSON form: {"Keys":[{"Time":0,"Value":0,"InTangent":0,"OutTangent":1}, ...]}.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>
    /// Copy of the keys, sorted by time. Setting sorts a copy of the given keys; JSON reads and writes this.
    /// </summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            var copy = value is null ? [] : (Keyframe[])value.Clone();
            // Stable, so keys authored at the same time keep their order.
            _keys = copy.Length > 1 ? [.. copy.OrderBy(k => k.Time)] : copy;
        }
    }

    [JsonIgnore] public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Value of the curve at <paramref name="time"/>. Allocates nothing.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        var count = keys.Length;
        if (count == 0) return 0f;
        if (count == 1 || float.IsNaN(time)) return keys[0].Value;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[count - 1].Time) return keys[count - 1].Value;

        // Last key at or before time; the loop keeps keys[lo].Time <= time < keys[hi].Time.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return EvaluateSegment(in keys[lo], in keys[hi], time);
    }

    private static float EvaluateSegment(in Keyframe left, in Keyframe right, float time)
    {
        var m0 = left.OutTangent;
        var m1 = right.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return left.Value;
        var span = right.Time - left.Time;
        var s = (time - left.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * left.Value + h10 * m0 * span + h01 * right.Value + h11 * m1 * span;
    }

    /// <summary>Adds a key with flat tangents; returns its index, or −1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; returns its index, or −1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        var index = 0;
        while (index < _keys.Length && _keys[index].Time < key.Time) index++;
        if (index < _keys.Length && _keys[index].Time == key.Time) return -1;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, next, index);
        next[index] = key;
        Array.Copy(_keys, index, next, index + 1, _keys.Length - index);
        _keys = next;
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/>, keeping time order; returns the key's new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        RemoveKey(index);
        var at = 0;
        while (at < _keys.Length && _keys[at].Time <= key.Time) at++;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, next, at);
        next[at] = key;
        Array.Copy(_keys, at, next, at + 1, _keys.Length - at);
        _keys = next;
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var next = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, next, index);
        Array.Copy(_keys, index + 1, next, index, _keys.Length - index - 1);
        _keys = next;
    }

    /// <summary>
    /// Gives the key at <paramref name="index"/> one tangent for both sides. Weight 0 takes the slope through
    /// its two neighbours (the slope of the only neighbouring segment at an end); weight 1 flattens it.
    /// </summary>
    public void SmoothTangents(int index, float weight = 0f)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var slope = SmoothSlope(_keys, index) * (1f - Mathf.Clamp01(weight));
        _keys[index].InTangent = slope;
        _keys[index].OutTangent = slope;
    }

    private static float SmoothSlope(Keyframe[] keys, int index)
    {
        var before = index > 0 ? index - 1 : index;
        var after = index < keys.Length - 1 ? index + 1 : index;
        var span = keys[after].Time - keys[before].Time;
        return span > 0f ? (keys[after].Value - keys[before].Value) / span : 0f;
    }

    /// <summary>Straight line from (t0, v0) to (t1, v1), held outside.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v0));
        var slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        t0 == t1 ? new AnimationCurve(new Keyframe(t0, v0)) : new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Curve through the given points with smooth tangents (slope through each key's neighbours).</summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var curve = new AnimationCurve(points.Select(p => new Keyframe(p.Time, p.Value)).ToArray());
        for (var i = 0; i < curve._keys.Length; i++) curve.SmoothTangents(i);
        return curve;
    }
}
