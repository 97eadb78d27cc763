using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Vector3 helpers in degrees and in the game's left-handed frame (Y up, Z forward, X right).</summary>
public static class Vector3Ex
{
    /// <summary>Below this length a vector counts as zero for normalising.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>Unit vector along v, or zero when v is shorter than 1e-5.</summary>
    public static Vector3 NormalizedSafe(this Vector3 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    /// <summary>v shortened to at most <paramref name="maxLength"/>; direction kept.</summary>
    public static Vector3 ClampMagnitude(this Vector3 v, float maxLength)
    {
        var lengthSq = v.LengthSquared();
        if (lengthSq <= maxLength * maxLength || lengthSq == 0f) return v;
        return v * (maxLength / MathF.Sqrt(lengthSq));
    }

    /// <summary>Unsigned angle in degrees (0..180) between two directions; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive when the turn is a positive
    /// rotation about <paramref name="axis"/> (Z to X about Y is +90).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        var side = Vector3.Dot(axis, Vector3.Cross(from, to));
        return side < 0f ? -angle : angle;
    }

    /// <summary>v with its component along <paramref name="planeNormal"/> removed; v itself for a zero normal.</summary>
    public static Vector3 ProjectOnPlane(this Vector3 v, Vector3 planeNormal)
    {
        var lengthSq = planeNormal.LengthSquared();
        if (lengthSq < 1e-15f) return v;
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / lengthSq);
    }

    /// <summary>The part of v along <paramref name="onNormal"/>; zero for a zero normal.</summary>
    public static Vector3 Project(this Vector3 v, Vector3 onNormal)
    {
        var lengthSq = onNormal.LengthSquared();
        if (lengthSq < 1e-15f) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / lengthSq);
    }

    /// <summary>Moves towards the target by at most <paramref name="maxDistance"/> without passing it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var gap = target - current;
        var distanceSq = gap.LengthSquared();
        if (distanceSq == 0f || (maxDistance >= 0f && distanceSq <= maxDistance * maxDistance)) return target;
        return current + gap * (maxDistance / MathF.Sqrt(distanceSq));
    }

    /// <summary>Linear blend with t clamped to 0..1 (Vector3.Lerp does not clamp).</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathf.Clamp01(t);

    /// <summary>
    /// Catmull-Rom spline point between p1 (t = 0) and p2 (t = 1):
    /// 0.5 × (2·p1 + (p2 − p0)·t + (2·p0 − 5·p1 + 4·p2 − p3)·t² + (−p0 + 3·p1 − 3·p2 + p3)·t³).
    /// </summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1
                       + (p2 - p0) * t
                       + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2
                       + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>v on the ground plane (y = 0).</summary>
    public static Vector3 Flat(this Vector3 v) => new(v.X, 0f, v.Z);

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    /// <summary>True when the squared distance between a and b is below 1e-10 (1e-5 m apart).</summary>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);

    /// <summary>Vector form of <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>; speed is limited as a whole.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var goal = target;
        var change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        // Passing the goal means the spring overshot: stop on it.
        if (Vector3.Dot(goal - current, result - goal) > 0f)
        {
            result = goal;
            velocity = Vector3.Zero;
        }
        return result;
    }
}

/// <summary>Vector2 helpers in degrees.</summary>
public static class Vector2Ex
{
    public static Vector2 NormalizedSafe(this Vector2 v)
    {
        var length = v.Length();
        return length > Vector3Ex.NormalizeEpsilon ? v / length : Vector2.Zero;
    }

    public static Vector2 ClampMagnitude(this Vector2 v, float maxLength)
    {
        var lengthSq = v.LengthSquared();
        if (lengthSq <= maxLength * maxLength || lengthSq == 0f) return v;
        return v * (maxLength / MathF.Sqrt(lengthSq));
    }

    /// <summary>Unsigned angle in degrees (0..180); 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when turning from x towards y (counter-clockwise with y up).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var angle = Angle(from, to);
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var gap = target - current;
        var distanceSq = gap.LengthSquared();
        if (distanceSq == 0f || (maxDistance >= 0f && distanceSq <= maxDistance * maxDistance)) return target;
        return current + gap * (maxDistance / MathF.Sqrt(distanceSq));
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Mathf.Clamp01(t);

    /// <summary>v turned 90° counter-clockwise.</summary>
    public static Vector2 Perpendicular(this Vector2 v) => new(-v.Y, v.X);
}
