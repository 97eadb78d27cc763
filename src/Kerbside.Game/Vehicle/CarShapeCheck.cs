using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The body shape of a car file: every share and length in range, the glasshouse points in order along the car,
/// and each wheel arch inside the body with room above the tyre (else the generated body would be torn or the
/// wheels would poke through the bonnet).
/// </summary>
public static class CarShapeCheck
{
    private const string S = "Body.Shape.";

    public static void Check(FileCheck c, CarTuning t)
    {
        var b = t.Body;
        if (b == null || !c.NotNull("Body.Shape", b.Shape)) return;
        var s = b.Shape;
        var hl = b.Length / 2f;
        var ok = c.Range(S + "NoseHeight", s.NoseHeight, 0.2f, 1f);
        ok &= c.Range(S + "TailHeight", s.TailHeight, 0.2f, 1f);
        ok &= c.Range(S + "NoseRound", s.NoseRound, 0.05f, b.Length * 0.3f);
        ok &= c.Range(S + "TailRound", s.TailRound, 0.05f, b.Length * 0.3f);
        ok &= c.Range(S + "PlanTaper", s.PlanTaper, 0f, 0.3f);
        ok &= c.Range(S + "TumbleHome", s.TumbleHome, 0f, 0.4f);
        ok &= c.Range(S + "ArchGap", s.ArchGap, 0f, 0.3f);
        ok &= c.Range(S + "Crown", s.Crown, 0f, 0.15f);
        ok &= c.Range(S + "WindscreenBase", s.WindscreenBase, -hl + 0.3f, hl - 0.3f);
        ok &= c.Range(S + "RearBase", s.RearBase, -hl + 0.05f, hl - 0.3f);
        if (!ok) return;
        // Along the car from the back: rear screen foot, back of the roof, front of the roof, windscreen foot.
        if (s.RoofRear <= s.RearBase) c.Fault(S + "RoofRear", $"{FileCheck.F(s.RoofRear)} is not ahead of RearBase {FileCheck.F(s.RearBase)}");
        else if (s.RoofFront < s.RoofRear + 0.3f) c.Fault(S + "RoofFront", $"{FileCheck.F(s.RoofFront)} leaves a roof shorter than 0.3 m behind it");
        else if (s.WindscreenBase <= s.RoofFront) c.Fault(S + "WindscreenBase", $"{FileCheck.F(s.WindscreenBase)} is not ahead of RoofFront {FileCheck.F(s.RoofFront)}");
        Ends(c, new CarBodyLines(b, t.Front?.Radius ?? 0.3f, t.Rear?.Radius ?? 0.3f));
        if (t.Front != null) Arch(c, t, "Front", b.WheelBase / 2f, t.Front.Radius);
        if (t.Rear != null) Arch(c, t, "Rear", -b.WheelBase / 2f, t.Rear.Radius);
    }

    /// <summary>Most a fender may rise over the body's top line to clear a wheel taller than the body.</summary>
    public const float MaxFender = 0.25f;

    private static void Arch(FileCheck c, CarTuning t, string axle, float z, float radius)
    {
        var b = t.Body;
        var lines = new CarBodyLines(b, t.Front?.Radius ?? radius, t.Rear?.Radius ?? radius);
        var reach = radius + b.Shape.ArchGap;
        var name = axle.ToLowerInvariant();
        if (MathF.Abs(z) + reach > b.Length / 2f - 0.05f)
        {
            c.Fault(S + "ArchGap", $"the {name} arch ({FileCheck.F(reach)} m round the axle) runs past the end of the body");
            return;
        }
        var rise = lines.OuterTopAt(z) - lines.TopAt(z);
        if (rise > MaxFender)
            c.Fault(S + "ArchGap", $"the {name} wheel stands {FileCheck.F(rise)} m over the body's top; more than {FileCheck.F(MaxFender)} m makes a hump, not a fender");
    }

    /// <summary>Each end needs room above its bumper for the lamps.</summary>
    private static void Ends(FileCheck c, CarBodyLines lines)
    {
        var bumperTop = lines.Body.GroundClearance + CarBodyMesh.BumperRise + CarBodyMesh.BumperHeight / 2f;
        var front = lines.TopAt(lines.HalfLength) - bumperTop;
        var back = lines.TopAt(-lines.HalfLength) - bumperTop;
        if (front < CarBodyMesh.LampBand)
            c.Fault(S + "NoseHeight", $"the nose leaves {FileCheck.F(front)} m above the bumper for its lamps, less than {FileCheck.F(CarBodyMesh.LampBand)} m");
        if (back < CarBodyMesh.LampBand)
            c.Fault(S + "TailHeight", $"the tail leaves {FileCheck.F(back)} m above the bumper for its lamps, less than {FileCheck.F(CarBodyMesh.LampBand)} m");
    }
}
