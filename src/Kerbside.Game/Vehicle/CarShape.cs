namespace Kerbside.Game.Vehicle;

/// <summary>
/// The lines the visible body is generated from (the "Shape" section of a car's "Body"): the side profile's nose,
/// tail and glasshouse points, the plan taper and the wheel-arch gap. Lengths in metres along the car from the
/// body's centre (forward +), heights as shares of the lower body's height.
/// </summary>
public sealed class CarShape
{
    /// <summary>Top of the very front, as a share of the lower body's height (1 = the waist).</summary>
    public float NoseHeight = 0.7f;
    /// <summary>Top of the very back, as a share of the lower body's height.</summary>
    public float TailHeight = 0.95f;
    /// <summary>How far back from the nose (and forward from the tail) the ends round off.</summary>
    public float NoseRound = 0.4f;
    public float TailRound = 0.25f;
    /// <summary>How much narrower the nose and the tail are than the body, as a share of the width.</summary>
    public float PlanTaper = 0.08f;
    /// <summary>Foot of the windscreen, top of the windscreen, back of the roof and foot of the rear screen.</summary>
    public float WindscreenBase = 0.6f;
    public float RoofFront = -0.1f;
    public float RoofRear = -0.9f;
    public float RearBase = -1.2f;
    /// <summary>How much narrower the roof is than the waist, as a share.</summary>
    public float TumbleHome = 0.14f;
    /// <summary>Space between the tyre and its arch.</summary>
    public float ArchGap = 0.05f;
    /// <summary>Rise of the bonnet, roof and deck at the centre line over their edges.</summary>
    public float Crown = 0.03f;
}
