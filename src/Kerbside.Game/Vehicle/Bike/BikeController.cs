/*
 * Keeps a two-wheeler upright and controllable on top of the car's physics. Each physics step runs
 * the car's update, checks for a crash, applies the rider's weight shift or air control, handles
 * reverse, and finally writes a corrected angular velocity. A crash stops all of that until one of
 * the two resets clears it. LateUpdate only poses the handlebar and forks, starting from the rest
 * poses that Awake recorded.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// A two-wheeler on the car's engine, gearbox, brakes and steering: it holds itself up by steering its roll rate
/// towards a lean set by speed and steering, lets the rider shift the weight with Pitch (wheelies, stoppies) and
/// turn in the air, backs up slowly, crashes on a sudden change of velocity, and moves its handlebar and forks.
/// </summary>
public class BikeController : CarController
{
    public BikeConfig Bike = new();
    public Transform? Handlebar;
    public Transform? FrontFork;
    public Transform? RearFork;
    /// <summary>
    /// May be left empty: Awake then creates a pivot for the rear fork.
    /// </summary>
    public Transform? RearForkParent;
    public Transform? FrontComPosition;
    public Transform? RearComPosition;

    /// <summary>
    /// Starts with an empty handler, so Crash can raise it without a null check.
    /// </summary>
    public event Action OnCrashAction = static () => { };

    /// <summary>
    /// Set by Crash and cleared by AfterBikeReset; while it is true FixedUpdate no longer balances
    /// the bike.
    /// </summary>
    public bool InCrash { get; private set; }
    public Quaternion HandlebarAwakeRotation { get; private set; } = Quaternion.Identity;
    public Vector3 FrontForkAwakePosition { get; private set; }
    public Quaternion RearForkAwakeLockRotation { get; private set; } = Quaternion.Identity;
    /// <summary>
    /// Velocity of the last step in the bike's own axes, used to measure the sudden change that
    /// counts as a crash.
    /// </summary>
    public Vector3 PrevVelocity { get; private set; }
    /// <summary>
    /// Added to the current pitch rate on every step, so holding the control in the air builds up
    /// the rotation.
    /// </summary>
    public float AdditionalPitchAngular { get; private set; }
    public float AdditionalYawAngular { get; private set; }

    public Wheel FrontWheel => Wheels[0];
    public Wheel RearWheel => Wheels[1];

    protected override void Awake()
    {
        base.Awake();
        if (RearFork != null && RearForkParent == null)
        {
            // The pivot takes the fork's place but has no rotation of its own, which gives
            // LateUpdate a steady frame to aim in while the fork itself turns.
            var pivot = new GameObject(RearFork.GameObject.Name + "_Parent", RearFork.Parent);
            pivot.Transform.LocalPosition = RearFork.LocalPosition;
            pivot.Transform.LocalRotation = Quaternion.Identity;
            RearFork.SetParent(pivot.Transform, true);
            RearForkParent = pivot.Transform;
        }
        if (Handlebar != null) HandlebarAwakeRotation = Handlebar.LocalRotation;
        if (FrontFork != null) FrontForkAwakePosition = FrontFork.LocalPosition;
        if (RearFork != null && Wheels.Length > 1 && Wheels[1] != null)
        {
            // Negated, so it points from the wheel to the fork's pivot, roughly along the bike's
            // forward axis.
            var toWheel = -RearFork.InverseTransformPoint(Wheels[1].Transform.Position);
            var e = Quat.ToEuler(Quat.LookRotation(SafeDirection(toWheel)));
            // Stores the rest pitch with its sign reversed, to cancel it later. If the arm rests
            // at a pitch of 10 degrees and the wheel moves it to 4, the fork is turned by -6.
            RearForkAwakeLockRotation = Quat.Euler(-Quat.Wrap360(e.X), Quat.Wrap360(e.Y), Quat.Wrap360(e.Z));
        }
    }

    /// <summary>
    /// A look rotation needs a direction, so a vector of almost no length is replaced by forward.
    /// </summary>
    private static Vector3 SafeDirection(Vector3 v) => v.LengthSquared() > 1e-10f ? v : Vector3.UnitZ;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (Wheels.Length < 2 || FrontWheel == null || RearWheel == null) return;
        var t = Transform;
        var v = t.InverseTransformDirection(RB.Velocity);
        var delta = v - PrevVelocity;
        // Updated before the crash checks return, so the next difference again covers a single
        // step.
        PrevVelocity = v;
        if (InCrash || FrontWheel.IsDead || RearWheel.IsDead) return;

        // The limit is a squared speed change: the default 100 means more than 10 m/s within one
        // step. Rolling backwards faster than 5 m/s on the ground also counts.
        if (delta.LengthSquared() > Bike.MaxSqrGForceForCrash || (v.Z < -Bike.MaxReverseSpeedForCrash && VehicleIsGrounded))
        {
            Crash();
            return;
        }

        var lean = CurrentLean();
        var target = TargetLean();

        var control = CarControl;
        if (control != null)
        {
            // Yaw depends on the front wheel alone, so it also works in a wheelie. Pitch turns the
            // bike only when the whole vehicle is off the ground; otherwise it shifts the weight.
            AdditionalYawAngular = FrontWheel.IsGrounded ? 0f : Bike.MaxYawAngularInAir * control.Horizontal;
            if (VehicleIsGrounded)
            {
                ShiftWeight(control.Pitch);
                AdditionalPitchAngular = 0f;
            }
            else AdditionalPitchAngular = Bike.MaxPitchAngularInAir * control.Pitch;
        }

        // Without a control the pedal counts as 0, which brings the bike's forward speed to rest.
        if (CurrentGear == -1) Reverse(control?.BrakeReverse ?? 0f, Time.DeltaTime);

        var error = target - lean;
        // The allowed roll rate grows with the error: 10 degrees permits 1.4 rad/s by default, so
        // a lean that is 10 short gives a roll of -1.4.
        var limit = MathF.Abs(Bike.RollAngualrLimit.Evaluate(MathF.Abs(error)));
        var local = t.InverseTransformDirection(RB.AngularVelocity);
        // A positive rate about our forward axis raises the right side, so leaning further right is a negative one.
        var roll = -Mathf.Clamp(error, -limit, limit);
        // Roll is replaced outright while the existing pitch and yaw rates are kept. The air yaw
        // turns about the world's vertical, not the bike's.
        var world = t.TransformDirection(new Vector3(local.X + AdditionalPitchAngular, local.Y, roll)) + Vector3.UnitY * AdditionalYawAngular;
        // One non-finite component would spoil the body's motion, so such a result is dropped and
        // the old rate stays.
        if (float.IsFinite(world.X) && float.IsFinite(world.Y) && float.IsFinite(world.Z)) RB.AngularVelocity = world;
    }

    /// <summary>How far the bike leans, degrees, positive to the right.</summary>
    public float CurrentLean()
    {
        var t = Transform;
        // The horizontal direction to the bike's right, against which its real right side is
        // measured. Flipping it when the bike is upside down keeps the lean within 90 degrees.
        var flat = Vector3.Cross(Vector3.UnitY, t.Forward);
        if (t.Up.Y < 0f) flat = -flat;
        // When the bike points straight up or down there is no horizontal right side, so the lean
        // reads 0.
        if (flat.LengthSquared() < 1e-10f) return 0f;
        flat = Vector3.Normalize(flat);
        var right = t.Right;
        // Rounding can push the cosine just past 1, where Acos returns NaN.
        var cos = Math.Clamp(Vector3.Dot(flat, right) / MathF.Max(right.Length(), 1e-6f), -1f, 1f);
        var angle = MathF.Acos(cos) * Mathf.Rad2Deg;
        // Right side down is a lean to the right.
        return right.Y > 0f ? -angle : angle;
    }

    /// <summary>The lean the speed and steering call for, degrees; 0 while the steer limit reads nothing (no division by it).</summary>
    public float TargetLean()
    {
        var l = Steer.EnableSteerLimit ? Steer.SteerLimitCurve.Evaluate(SpeedInMs) : 1f;
        // Written as a negated comparison so that NaN also ends here.
        if (!(MathF.Abs(l) > 1e-4f) || !(MathF.Abs(Steer.MaxSteerAngle) > 1e-4f)) return 0f;
        // Speed times the used share of the permitted steering angle. At 20 m/s with a limit of
        // 0.5, a maximum of 30 and an angle of 15 the share is 1, and the default curve at 20
        // gives 26 degrees.
        var m = Bike.SpeedRollAngle.Evaluate(SpeedInMs * CurrentSteerAngle / l / Steer.MaxSteerAngle);
        return float.IsFinite(m) ? m : 0f;
    }

    private void ShiftWeight(float pitch)
    {
        if (COM == null) return;
        var heightDiff = FrontWheel.Transform.Position.Y - RearWheel.Transform.Position.Y;
        // Height of the front wheel over the rear as a share of the permitted difference; a limit
        // of 0 turns the fading off.
        var k = Bike.MaxHeightDiffWheelsForChangeCom != 0f ? heightDiff / Bike.MaxHeightDiffWheelsForChangeCom : 0f;
        Vector3 com;
        // The shift fades as the bike tips the way the rider leans. With the rear wheel 0.5 higher
        // and a limit of 1 the weight lies halfway back to COM, and from 1 on there is no shift
        // left.
        if (pitch > 0f && FrontComPosition != null) com = Vector3.Lerp(FrontComPosition.LocalPosition, COM.LocalPosition, Mathf.Clamp01(-k));
        else if (pitch < 0f && RearComPosition != null) com = Vector3.Lerp(RearComPosition.LocalPosition, COM.LocalPosition, Mathf.Clamp01(k));
        else com = COM.LocalPosition;
        if (RB.CenterOfMass != com) RB.CenterOfMass = com;
    }

    private void Reverse(float pedal, float dt)
    {
        // The torque doesn't move the bike: it is a trace at exactly zero RPM and otherwise 0. The
        // velocity written below does the work.
        RearWheel.SetMotorTorque(RearWheel.RPM == 0f ? -0.001f : 0f, true);
        var t = Transform;
        var local = t.InverseTransformDirection(RB.Velocity);
        // Changes forward speed by 5 m/s each second, so full pedal reaches the default -3 m/s
        // from rest in 0.6 s. That target stays under the reverse speed that counts as a crash.
        local.Z = Mathf.MoveTowards(local.Z, -pedal * Bike.TargetReverseSpeed, 5f * dt);
        RB.Velocity = t.TransformDirection(local);
    }

    private void Crash()
    {
        // Set before the event, so listeners already see the crash; control is blocked once they
        // return.
        InCrash = true;
        OnCrashAction();
        SetBlockControl(true);
        if (COM != null) RB.CenterOfMass = COM.LocalPosition;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // Only the looks are posed below, so an unseen bike can skip it without affecting the
        // physics.
        if (!VehicleIsVisible) return;
        if (Handlebar != null) Handlebar.LocalRotation = HandlebarAwakeRotation * Quat.AngleAxis(CurrentSteerAngle, Vector3.UnitY);
        if (FrontFork != null && Wheels.Length > 0 && FrontWheel != null && !FrontWheel.IsDead)
        {
            var w = FrontWheel;
            var travel = w.Transform.InverseTransformPoint(w.Position);
            // Covers half of the remaining distance per frame, which smooths the suspension's
            // jolts; after four frames a sixteenth is left.
            FrontFork.LocalPosition = Vector3.Lerp(FrontFork.LocalPosition, travel + FrontForkAwakePosition, 0.5f);
        }
        if (RearFork != null && RearForkParent != null && Wheels.Length > 1 && RearWheel != null && !RearWheel.IsDead)
        {
            var toWheel = -RearForkParent.InverseTransformPoint(RearWheel.Position);
            // Aims the arm at the wheel's present position and takes off the rest pitch recorded
            // in Awake.
            var aim = RearForkAwakeLockRotation * Quat.LookRotation(SafeDirection(toWheel));
            RearFork.LocalRotation = Quaternion.Slerp(RearFork.LocalRotation, aim, 0.5f);
        }
    }

    public override void ResetOnCurrentPos()
    {
        // The car's reset comes first, so the bike's own centre of mass and released control are
        // what remain.
        base.ResetOnCurrentPos();
        AfterBikeReset();
    }

    public override void ResetToRoad(Vector3 position, Quaternion rotation)
    {
        base.ResetToRoad(position, rotation);
        AfterBikeReset();
    }

    // The car's reset has raised onReset already; once is enough for every listener.
    private void AfterBikeReset()
    {
        InCrash = false;
        SetBlockControl(false);
        // Otherwise the speed from before the reset would be compared with the new one: 20 m/s
        // dropping to 0 gives 400, over the default limit of 100, and the bike would crash again
        // at once.
        PrevVelocity = Vector3.Zero;
        if (COM != null) RB.CenterOfMass = COM.LocalPosition;
    }
}
