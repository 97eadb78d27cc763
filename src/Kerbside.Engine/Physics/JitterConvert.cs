using System.Numerics;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>Conversions between System.Numerics and Jitter2's maths types (same layout and handedness).</summary>
internal static class JitterConvert
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Puts a body at a pose with one move of its shapes: each of Jitter's pose setters takes every shape out of the
    /// broad-phase tree and puts it back, so the orientation goes in unannounced and the position's setter moves the
    /// shapes once, at the final pose.
    /// </summary>
    public static void Place(this Jitter2.Dynamics.RigidBody body, JVector position, JQuaternion orientation)
    {
        body.Data.Orientation = orientation;
        body.Position = position;
    }
}
