using System.Numerics;

namespace Kerbside.Engine;

/// <summary>A half-line: origin and a unit direction (normalised on construction; zero stays zero).</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 1e-12f ? direction / len : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin}, {Direction})";
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (on the hit collider's surface).</summary>
    public Vector3 Point;
    /// <summary>Unit surface normal of the hit collider at the point, facing the caster.</summary>
    public Vector3 Normal;
    /// <summary>Metres from the origin along the cast direction (for a sphere cast: how far the sphere centre travelled).</summary>
    public float Distance;
    public Collider? Collider;

    /// <summary>The body the collider belongs to; null for static scenery.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The transform of the hit collider's object.</summary>
    public readonly Transform? Transform => Collider?.Transform;
    public readonly GameObject? GameObject => Collider?.GameObject;
}
