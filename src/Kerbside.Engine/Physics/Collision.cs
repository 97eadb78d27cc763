using System.Numerics;

namespace Kerbside.Engine;

/// <summary>One contact point of a collision report, in world space.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Unit normal pointing from the other collider into this one.</summary>
    public Vector3 Normal;
    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider;
    public Collider OtherCollider;
    /// <summary>Signed gap between the surfaces; negative while they overlap.</summary>
    public float Separation;
    /// <summary>Normal impulse of this contact in the last step, N·s (never negative).</summary>
    public float Impulse;
}

/// <summary>
/// A collision report as seen from the receiving body. The engine reuses one instance per dispatch:
/// copy what you need to keep beyond the callback.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] _contacts = new ContactPoint[16];
    internal int _count;

    /// <summary>The other collider (the first one touched when several colliders of the other body touch).</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null for static scenery.</summary>
    public Rigidbody? Rigidbody { get; internal set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The receiving body's own collider of the first contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>Total impulse applied to the receiving body in the last step, N·s; points from the other collider into ours.</summary>
    public Vector3 Impulse { get; internal set; }
    /// <summary>Velocity of the other body minus our own at the first contact point, m/s (points into us when we drive into a wall).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public int ContactCount => _count;
    public ReadOnlySpan<ContactPoint> Contacts => new(_contacts, 0, _count);
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    /// <summary>Copies up to the buffer's length and returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_contacts, buffer, n);
        return n;
    }

    internal void AddContact(in ContactPoint c)
    {
        if (_count == _contacts.Length) Array.Resize(ref _contacts, _count * 2);
        _contacts[_count++] = c;
    }
}
