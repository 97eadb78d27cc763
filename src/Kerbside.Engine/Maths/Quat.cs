using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Quaternion helpers in the game's conventions: degrees, left-handed, Euler angles applied Z, then X, then Y.
/// </summary>
public static partial class Quat
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Identity => Quaternion.Identity;

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>; a positive angle about Y turns forward towards right.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var lengthSq = axis.LengthSquared();
        if (lengthSq < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(lengthSq), degrees * Deg2Rad);
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in 0..360 with X kept within ±90 before wrapping.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var horizontal = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
        // atan2 keeps pitch precise near ±90, where asin of forward.Y loses most of its digits.
        var x = MathF.Atan2(-forward.Y, horizontal);
        var z = 0f;
        if (horizontal > 1e-5f)
        {
            var right = Vector3.Transform(Vector3.UnitX, q);
            var up = Vector3.Transform(Vector3.UnitY, q);
            z = MathF.Atan2(right.Y, up.Y);
        }
        // Otherwise looking straight up or down: roll and yaw share an axis, so it all goes into yaw.
        // Yaw is taken from what is left once pitch and roll are undone, so the three angles rebuild q
        // even where roll is poorly defined close to ±90.
        float sx = MathF.Sin(x), cx = MathF.Cos(x), sz = MathF.Sin(z), cz = MathF.Cos(z);
        var yawForward = Vector3.Transform(new Vector3(sx * sz, sx * cz, cx), q);
        var y = MathF.Atan2(yawForward.X, yawForward.Z);
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>
    /// Rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.
    /// A zero forward gives identity; a forward parallel to up picks another up instead of failing.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var fLen = forward.Length();
        if (fLen < 1e-6f) return Quaternion.Identity;
        var f = forward / fLen;
        var upLen = up.Length();
        var u = upLen < 1e-6f ? Vector3.UnitY : up / upLen;
        var r = Vector3.Cross(u, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward is along up: use the world axis that is least parallel to it.
            u = MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
            r = Vector3.Cross(u, f);
        }
        r = Vector3.Normalize(r);
        u = Vector3.Cross(f, r);
        // Columns of the rotation matrix are the rotated basis vectors (right, up, forward).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var fl = from.Length();
        var tl = to.Length();
        if (fl < 1e-6f || tl < 1e-6f) return Quaternion.Identity;
        var f = from / fl;
        var t = to / tl;
        var dot = Math.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
