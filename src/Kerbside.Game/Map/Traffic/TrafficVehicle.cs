using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Map;

public enum TrafficVehicleState { Driving, Hit }

/// <summary>
/// One traffic vehicle: where it is on its route, how fast it goes and whether it still drives or has been hit.
/// The traffic facility moves it; the vehicle itself only hears its collisions.
/// </summary>
public sealed class TrafficVehicle : Component, ICollisionEnterHandler, ICollisionStayHandler
{
    public const int RouteLength = 8;

    public TrafficModelDesign Model = new();
    public WheelCollider[] Wheels = [];

    public TrafficVehicleState State { get; internal set; }
    /// <summary>True while it is a dynamic body on its wheels; false while it slides along its lane.</summary>
    public bool IsPhysical { get; private set; }
    /// <summary>The speed it drives at (commanded, m/s).</summary>
    public float Speed { get; internal set; }
    public Rigidbody Body { get; private set; } = null!;
    public VehicleDamageController? Damage { get; private set; }
    public MeshRenderer? View { get; private set; }
    public float HalfLength => Model.Length * 0.5f;
    public float HalfWidth => Model.Width * 0.5f;

    [NotCopied] internal TrafficSystem? System;
    internal int[] Route = new int[RouteLength];
    [NotCopied] internal int RouteCount;
    [NotCopied] internal int PrevEdge = -1;
    /// <summary>Metres along <c>Route[0]</c>.</summary>
    [NotCopied] internal float S;
    [NotCopied] internal float SpeedFactor = 1f;
    /// <summary>The car-following acceleration of this step, m/s².</summary>
    [NotCopied] internal float Acceleration;
    /// <summary>Order of appearance, to settle ties the same way every run.</summary>
    [NotCopied] internal int Serial;
    /// <summary>The junction link it has been let onto and not yet left, else −1.</summary>
    [NotCopied] internal int Held = -1;
    [NotCopied] internal int RequestEdge = -1;
    [NotCopied] internal double RequestTime;
    [NotCopied] internal bool RequestSeen;
    [NotCopied] internal double HitTime;
    [NotCopied] internal double PhysicalSince;
    /// <summary>When something that is not traffic (the player's car, say) last touched it.</summary>
    [NotCopied] internal double ExternalHitTime = double.NegativeInfinity;
    [NotCopied] internal float StillTime;
    [NotCopied] internal Vector3 BlendOffset;
    [NotCopied] internal float BlendYaw;
    // Pose of this step, read by the others' checks.
    [NotCopied] internal Vector3 Position;
    [NotCopied] internal Vector3 Forward = Vector3.UnitZ;
    [NotCopied] internal Vector3 Velocity;

    protected override void Awake()
    {
        Body = GetComponent<Rigidbody>()!;
        Damage = GetComponent<VehicleDamageController>();
        View = GetComponent<MeshRenderer>();
    }

    /// <summary>Puts the vehicle on <paramref name="edge"/> at <paramref name="s"/> metres, driving.</summary>
    internal void Begin(TrafficSystem system, int serial, int edge, float s, float speed, float factor)
    {
        Serial = serial;
        ExternalHitTime = double.NegativeInfinity;
        Acceleration = 0f;
        System = system;
        State = TrafficVehicleState.Driving;
        Route[0] = edge;
        RouteCount = 1;
        PrevEdge = -1;
        S = s;
        Speed = speed;
        SpeedFactor = factor;
        Held = -1;
        RequestEdge = -1;
        StillTime = 0f;
        BlendOffset = Vector3.Zero;
        BlendYaw = 0f;
        Damage?.RepairNow();
        SetPhysical(false);
    }

    internal void End()
    {
        System = null;
        Held = -1;
        RequestEdge = -1;
        SetPhysical(false);
    }

    /// <summary>Switches between a dynamic body on its wheels and a kinematic one that follows its lane.</summary>
    internal void SetPhysical(bool physical)
    {
        if (Body == null) return;
        var v = Forward * Speed;
        IsPhysical = physical;
        PhysicalSince = Time.FixedTime;
        Body.IsKinematic = !physical;
        foreach (var w in Wheels)
        {
            w.Enabled = physical;
            w.MotorTorque = 0f;
            w.BrakeTorque = 0f;
            w.SteerAngle = 0f;
        }
        if (physical) Body.Velocity = v;
    }

    /// <summary>A blow turns it into a plain body: no more driving, left alone until it goes.</summary>
    internal void BecomeHit()
    {
        if (State == TrafficVehicleState.Hit) return;
        State = TrafficVehicleState.Hit;
        HitTime = Time.FixedTime;
        Held = -1;
        RequestEdge = -1;
        if (!IsPhysical) SetPhysical(true);
        var brake = Model.Mass * 0.6f * TrafficModels.WheelRadius(Model) * 0.25f;
        foreach (var w in Wheels)
        {
            w.MotorTorque = 0f;
            w.SteerAngle = 0f;
            w.BrakeTorque = brake;
        }
    }

    internal string Describe() =>
        $"{Name} at {Position} ({(IsPhysical ? "on wheels" : "on its lane")}, {Speed:F1} m/s, link {Route[0]} {System?.Network?.Kind[Route[0]]}, held {Held})";

    public void OnCollisionEnter(Collision collision) => OnContact(collision, false);
    public void OnCollisionStay(Collision collision) => OnContact(collision, true);

    private void OnContact(Collision collision, bool continuing)
    {
        if (System == null) return;
        var other = collision.Rigidbody;
        var otherTraffic = other != null ? other.GetComponent<TrafficVehicle>() : null;
        if (other == null && TrafficSystem.IsGround(collision.Collider.GameObject.Layer)) return;
        if (otherTraffic == null) ExternalHitTime = Time.FixedTime;
        if (State == TrafficVehicleState.Driving && otherTraffic is { State: TrafficVehicleState.Driving, System: not null } && !continuing)
            System.NoteTrafficContact(this, otherTraffic);
        BecomeHit();
        if (otherTraffic is { State: TrafficVehicleState.Driving }) otherTraffic.BecomeHit();
        if (IsPhysical && Damage != null) Damage.OnCollision(collision, continuing);
        if (!continuing) HitTime = Time.FixedTime;
    }
}
