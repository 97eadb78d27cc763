using System.Numerics;

namespace Kerbside.Engine;

/// <summary>The 32 physics layers by name. Index 8 is the obstacle layer the AI's forward probe looks for.</summary>
public static class Layers
{
    public const int Default = 0, TransparentFX = 1, IgnoreRaycast = 2, Water = 4, UI = 5;
    public const int Obstacle = 8, Player = 9, Road = 10, Grass = 11, Sand = 12, Dirt = 13;

    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    internal static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[Obstacle] = "Obstacle";
        Names[Player] = "Player";
        Names[Road] = "Road";
        Names[Grass] = "Grass";
        Names[Sand] = "Sand";
        Names[Dirt] = "Dirt";
    }

    /// <summary>Index of a named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Name of a layer, or "" for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Names a layer (design data can add its own surface layers).</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name ?? "";
    }

    /// <summary>Mask with the bits of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>A set of layers as bits (layer n is bit 1 &lt;&lt; n).</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public readonly int Value;
    public LayerMask(int value) => Value = value;

    public static readonly LayerMask All = new(~0);
    public static readonly LayerMask None = new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;
    public static LayerMask GetMask(params string[] names) => new(Layers.GetMask(names));
    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override int GetHashCode() => Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}

public enum QueryTriggerInteraction
{
    /// <summary>Same as <see cref="Ignore"/>: triggers are left out unless a query asks for them.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

public enum ForceMode
{
    /// <summary>Newtons, applied over the step (scaled by the step length and the mass).</summary>
    Force,
    /// <summary>Newton-seconds, applied at once (scaled by the mass).</summary>
    Impulse,
    /// <summary>m/s added at once, mass ignored.</summary>
    VelocityChange,
    /// <summary>m/s² applied over the step, mass ignored.</summary>
    Acceleration,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum RigidbodyInterpolation
{
    None,
    /// <summary>The transform shows the pose blended between the last two physics steps (drawn one step behind).</summary>
    Interpolate,
}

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

/// <summary>Trigger volume callbacks, raised once per rigid body (not per collider). Implement on a component.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }
/// <summary>All three trigger callbacks.</summary>
public interface ITriggerHandler : ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler { }

public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }
/// <summary>All three collision callbacks.</summary>
public interface ICollisionHandler : ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler { }

/// <summary>Spring settings: spring (N/m or N·m/rad), damper (N·s/m) and target position (0..1 of the travel for a wheel, degrees for a hinge).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>Hinge angle limits in degrees, with the bounciness (0..1) of hitting them.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    public float Bounciness;
}

/// <summary>
/// Marks whose engine-side state a component holds. Instantiate copies fields member by member, so a copy of a live
/// collider or body would share the original's world objects; the copy sees a token that is not its own and starts clean.
/// </summary>
internal sealed class StateToken
{
    public readonly object Owner;
    public StateToken(object owner) => Owner = owner;
    public static bool IsStale(StateToken? token, object self) => token != null && !ReferenceEquals(token.Owner, self);
}
