namespace Kerbside.Engine;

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
