namespace Kerbside.Engine;

/// <summary>Float helpers in the game's conventions: degrees, clamped interpolation unless named Unclamped.</summary>
public static partial class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>Smallest positive float (denormal), as used by <see cref="Approximately"/>.</summary>
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    /// <summary>True when |b − a| &lt; max(1e-6 × max(|a|, |b|), 8 × the smallest positive float).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int i) => Math.Abs(i);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to 0..1; 0 when the ends are equal.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Steps towards the target by at most <paramref name="maxDelta"/> without passing it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        var gap = target - current;
        if (MathF.Abs(gap) <= maxDelta) return target;
        return gap > 0f ? current + maxDelta : current - maxDelta;
    }

    /// <summary>Shortest signed difference between two angles, in −180..180.</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>Like <see cref="MoveTowards"/> but wraps at 360 so it turns the short way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Hermite ease between from and to: t is clamped to 0..1 and shaped as 3t² − 2t³.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, Time.DeltaTime);

    /// <summary>
    /// Critically damped approach to the target that reaches it in about <paramref name="smoothTime"/> seconds,
    /// never overshooting; <paramref name="velocity"/> carries the state between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Polynomial fit of exp(-x), good for the x a frame produces.
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var goal = target;
        var maxChange = maxSpeed * smoothTime;
        var change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        if ((goal - current > 0f) == (result > goal))
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }

    /// <summary>Wraps t into 0..length (length itself included only through rounding).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Bounces t back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>1 for zero and positive values, −1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    /// <summary>Rounds half to even, like <see cref="MathF.Round(float)"/>.</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f);
    public static float Round(float f) => MathF.Round(f);
    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
}
