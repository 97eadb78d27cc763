namespace Kerbside.Game.Vehicle;

/// <summary>
/// The body's lines in body space (y up from the ground, z forward): the top and bottom of the lower body and its
/// half width at each point along the car, with the wheel arches cut round the wheels at rest.
/// </summary>
public readonly struct CarBodyLines
{
    /// <summary>Least body kept above an arch.</summary>
    public const float ArchLip = 0.06f;
    /// <summary>How far the ends' rounding pulls the top down and the bottom up.</summary>
    private const float EndDrop = 0.07f;

    public readonly BodyShape Body;
    public readonly CarShape Shape;
    public readonly float HalfLength, Waist, NoseTop, TailTop, Floor;
    public readonly float FrontAxle, RearAxle, FrontRadius, RearRadius;

    public CarBodyLines(BodyShape b, float frontRadius, float rearRadius)
    {
        Body = b;
        Shape = b.Shape ?? new CarShape();
        HalfLength = b.Length / 2f;
        Waist = b.GroundClearance + b.Height;
        NoseTop = b.GroundClearance + b.Height * Shape.NoseHeight;
        TailTop = b.GroundClearance + b.Height * Shape.TailHeight;
        Floor = b.GroundClearance + 0.02f;
        FrontAxle = b.WheelBase / 2f;
        RearAxle = -b.WheelBase / 2f;
        FrontRadius = frontRadius;
        RearRadius = rearRadius;
    }

    public float ArchRadius(bool front) => (front ? FrontRadius : RearRadius) + Shape.ArchGap;

    /// <summary>0 away from the ends, rising to 1 at the very nose or tail.</summary>
    public float EndShare(float z)
    {
        var front = (z - (HalfLength - Shape.NoseRound)) / Shape.NoseRound;
        var back = ((-HalfLength + Shape.TailRound) - z) / Shape.TailRound;
        return Math.Clamp(MathF.Max(front, back), 0f, 1f);
    }

    /// <summary>Top of the lower body at its centre line (without the crown).</summary>
    public float TopAt(float z)
    {
        float y;
        if (z >= Shape.WindscreenBase)
        {
            var t = Math.Clamp((z - Shape.WindscreenBase) / MathF.Max(0.01f, HalfLength - Shape.WindscreenBase), 0f, 1f);
            y = Waist + (NoseTop - Waist) * MathF.Pow(t, 1.7f);
        }
        else if (z <= Shape.RearBase)
        {
            var t = Math.Clamp((Shape.RearBase - z) / MathF.Max(0.01f, Shape.RearBase + HalfLength), 0f, 1f);
            y = Waist + (TailTop - Waist) * t * t;
        }
        else y = Waist;
        var e = EndShare(z);
        return y - EndDrop * (1f - MathF.Sqrt(1f - e * e));
    }

    /// <summary>Underside of the body: the floor, tucked up at the ends and cut round each wheel.</summary>
    public float BottomAt(float z)
    {
        var e = EndShare(z);
        var y = Floor + 0.5f * EndDrop * e * e;
        y = MathF.Max(y, ArchAt(z));
        return MathF.Min(y, OuterTopAt(z) - ArchLip);
    }

    /// <summary>Height of the wheel arches' edge at <paramref name="z"/> (very low away from the wheels).</summary>
    public float ArchAt(float z) => MathF.Max(Arch(z, FrontAxle, FrontRadius), Arch(z, RearAxle, RearRadius));

    /// <summary>Top of the body's outer edge: the waist line, raised into a fender where a wheel stands taller than the body.</summary>
    public float OuterTopAt(float z) => MathF.Max(TopAt(z), ArchAt(z) + ArchLip + 0.02f);

    private float Arch(float z, float axle, float radius)
    {
        var r = radius + Shape.ArchGap;
        var d = z - axle;
        return MathF.Abs(d) > r ? -1f : radius + MathF.Sqrt(r * r - d * d);
    }

    /// <summary>Half the body's width at <paramref name="z"/>: full over most of the car, narrowing into the ends.</summary>
    public float HalfWidthAt(float z)
    {
        var e = EndShare(z);
        return Body.Width / 2f * (1f - Shape.PlanTaper * e * e);
    }

    /// <summary>Height of the glasshouse's roof.</summary>
    public float Roof => Waist + Body.CabinHeight;
}
