using System.Numerics;

namespace Kerbside.Engine;

public static partial class Quat
{
    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    public static Quaternion Normalize(Quaternion q)
    {
        var lengthSq = q.LengthSquared();
        return lengthSq < 1e-12f ? Quaternion.Identity : q * (1f / MathF.Sqrt(lengthSq));
    }

    /// <summary>Angle in degrees (0..180) of the rotation that takes a onto b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the relative rotation stays precise for tiny angles, where acos of the dot product does not.
        var r = Quaternion.Conjugate(Normalize(a)) * Normalize(b);
        var sin = MathF.Sqrt(r.X * r.X + r.Y * r.Y + r.Z * r.Z);
        return 2f * MathF.Atan2(sin, MathF.Abs(r.W)) * Rad2Deg;
    }

    /// <summary>Spherical blend along the shorter arc, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical blend along the shorter arc; t outside 0..1 keeps turning past the ends.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        var cos = Quaternion.Dot(a, b);
        if (cos < 0f)
        {
            b = -b;
            cos = -cos;
        }
        float wa, wb;
        if (cos > 0.9999f)
        {
            // Nearly the same rotation: the sine below would vanish, a straight blend is exact enough.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            var theta = MathF.Acos(cos);
            var sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return Normalize(a * wa + b * wb);
    }

    /// <summary>Normalised straight blend along the shorter arc, t clamped to 0..1 (cheaper than slerp).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Normalize(a * (1f - t) + b * t);
    }

    /// <summary>Turns from towards to by at most <paramref name="maxDegrees"/>; a negative step turns away.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Axis and angle in degrees (0..360) of q; the X axis for identity.</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Normalize(q);
        var w = Math.Clamp(q.W, -1f, 1f);
        degrees = 2f * MathF.Acos(w) * Rad2Deg;
        var s = MathF.Sqrt(1f - w * w);
        axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
    }

    /// <summary>True when the two rotations are within a hair of each other (either sign of the quaternion).</summary>
    public static bool ApproximatelyEqual(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;
}
