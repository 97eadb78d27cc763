using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>A primitive shape placed in its body's frame, remembering the collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public ColliderShape(Collider owner, RigidBodyShape shape) : base(shape, JVector.Zero) => Owner = owner;

    // The placement is a rotation and a shift: hand the ray to the inner shape's exact test instead of the
    // general support-map cast (several times faster for boxes and spheres, which every wheel probe hits).
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, m);
        var d = JVector.TransposedTransform(direction, m);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, m);
        return true;
    }
}

/// <summary>One triangle of a static triangle mesh.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public readonly Collider Owner;
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
}
