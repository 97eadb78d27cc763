using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine;

/// <summary>
/// Keeps the Jitter body of a switched-off <see cref="Rigidbody"/> for its next switch-on, so a pooled car that comes
/// and goes builds nothing. A parked body has no shapes (nothing meets it, no query finds it), is kinematic at rest
/// and stays awake: Jitter wakes a body only at the start of a step, after the broad phase, so a sleeping one would
/// miss its first step's contacts where a new body (awake from the start) makes them.
/// </summary>
internal sealed class BodyParking
{
    private readonly World _world;
    // Jitter's own sleep delay, given back on switch-on.
    private TimeSpan _sleepDelay = TimeSpan.FromSeconds(1);

    public BodyParking(World world) => _world = world;

    /// <summary>
    /// Takes the body out of play: off the broad phase and out of every contact. A body held by a joint goes from
    /// the world as before (the joint is made again with its next body).
    /// </summary>
    public void Park(Rigidbody rb, JBody body)
    {
        foreach (var c in rb._colliders)
            foreach (var s in c._shapes)
                if (s.RigidBody == body) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        if (body.Constraints.Count > 0 || body.Shapes.Count > 0)
        {
            _world.Remove(body);
            return;
        }
        body.Tag = null;
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        _sleepDelay = body.DeactivationTime;
        body.DeactivationTime = TimeSpan.MaxValue;
        body.SetActivationState(true);
        rb._parkedBody = body;
    }

    /// <summary>
    /// The parked body of <paramref name="rb"/>, ready to be configured like a new one; null when there is none or
    /// it is not awake yet (switched off and on within one step), which then leaves the world for a new one.
    /// </summary>
    public JBody? Take(Rigidbody rb)
    {
        var body = rb._parkedBody;
        if (body == null) return null;
        rb._parkedBody = null;
        if (body.World != _world || !body.IsValid) return null;
        if (!body.IsActive)
        {
            _world.Remove(body);
            return null;
        }
        body.DeactivationTime = _sleepDelay;
        // What a new body starts with: no velocity change carried over from its last step.
        ref var data = ref body.Data;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        return body;
    }

    public void Drop(Rigidbody rb)
    {
        var body = rb._parkedBody;
        rb._parkedBody = null;
        if (body != null && body.World == _world && body.IsValid) _world.Remove(body);
    }
}
