using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Sets the rigid body's centre of mass from design data.</summary>
public sealed class SetCOMRB : Component
{
    public Vector3 ComPos;

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log.Error($"[{Name}.SetCOMRB] Without Rigidbody");
            Destroy(this);
            return;
        }
        rb.CenterOfMass = ComPos;
    }
}

/// <summary>Speed-scaled downforce (and optional push) applied at this object's position.</summary>
public sealed class AerodynamicForce : Component
{
    public float MaxForvardForce;
    public float MaxUpForce = -1000f;
    public float MaxSpeed = 100f;
    /// <summary>Air drag, N per (m/s)²: a force against the velocity growing with its square, so power meets drag at top speed.</summary>
    public float DragCoefficient;

    public VehicleController? Vehicle { get; private set; }

    protected override void Start()
    {
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle == null)
        {
            Log.Error("VehicleController not found");
            Destroy(this);
        }
    }

    protected override void FixedUpdate()
    {
        var v = Vehicle;
        // A parked car asleep on its springs gets no push that would wake it.
        if (v == null || v.RB.IsSleeping) return;
        var k = Mathf.Clamp01(v.SpeedInMs / MaxSpeed);
        var force = Transform.TransformDirection(new Vector3(0f, MaxUpForce, MaxForvardForce)) * k;
        v.RB.AddForceAtPosition(force, Transform.Position);
        if (DragCoefficient > 0f) v.RB.AddForce(-DragCoefficient * v.SpeedInMs * v.RB.Velocity);
    }
}
