using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local (scaled) space; each must be above zero.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Abs(_size * scale);
        if (s.X <= 0 || s.Y <= 0 || s.Z <= 0) return null;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in metres before scale; the largest scale axis applies.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Abs(scale);
        var r = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return r > 0 ? new SphereShape(r) : null;
    }
}

/// <summary>A capsule along the object's local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    /// <summary>Total height including both caps.</summary>
    public float Height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }
    public int Direction { get => _direction; set { if (_direction == value) return; _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Abs(scale);
        var along = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        var across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        var r = _radius * across;
        if (r <= 0) return null;
        var length = MathF.Max(0f, _height * along - 2f * r);
        RigidBodyShape capsule = new CapsuleShape(r, length);
        if (_direction == 1) return capsule;
        // Jitter's capsule runs along Y; turn it onto the asked axis.
        var turn = _direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(capsule, JVector.Zero, turn);
    }
}
