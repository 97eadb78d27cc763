using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>The follow camera's formulas, free of scene objects. Every span that can be empty is guarded, so no NaN reaches the rig.</summary>
public static class CameraMath
{
    public static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Where v lies between a and b, clamped to 0..1; an empty span gives 0 below a and 1 from a on.</summary>
    public static float InverseLerpSafe(float a, float b, float v)
    {
        var span = b - a;
        if (MathF.Abs(span) < 1e-6f) return v < a ? 0f : 1f;
        return Clamp01((v - a) / span);
    }

    /// <summary>The stored preset index when it names a preset, otherwise the first preset.</summary>
    public static int ValidPresetIndex(int stored, int count) => stored >= 0 && stored < count ? stored : 0;

    /// <summary>Next preset in list order, wrapping; 0 for an empty list.</summary>
    public static int NextPresetIndex(int index, int count) => count <= 0 ? 0 : ((index + 1) % count + count) % count;

    /// <summary>Automatic yaw into a slide: half the slide angle up to 90°, then turning fully towards the travel at 180°.</summary>
    public static float SlideYaw(float slideAngle, float multiplier)
    {
        var t = Clamp01((MathF.Abs(slideAngle) - 90f) / 90f);
        return slideAngle * multiplier + (slideAngle - slideAngle * multiplier) * t;
    }

    public enum Gear { Reverse, Forward }

    /// <summary>
    /// Target yaw when nobody looks around. Stopped or airborne: ahead. Reversing: behind (first person turns the
    /// way the driver's seat lies, −180 when it is on the right). Moving forwards: into the slide. Creeping: unchanged.
    /// </summary>
    public static float AutoYaw(float currentTarget, float speedMs, bool grounded, bool reverse, float slideAngle, float multiplier, bool firstPerson, bool seatOnTheRight)
    {
        if (speedMs * 3.6f < 0.1f || !grounded) return 0f;
        if (reverse) return firstPerson && seatOnTheRight ? -180f : 180f;
        if (speedMs > 1f) return SlideYaw(slideAngle, multiplier);
        return currentTarget;
    }

    /// <summary>Look direction of a chase view: downhill looks are flattened by half, uphill ones kept.</summary>
    public static Vector3 FlattenedLook(Vector3 v)
    {
        var len = v.Length();
        if (!(len > 1e-6f)) return Vector3.UnitZ;
        var half = new Vector3(v.X, v.Y * 0.5f, v.Z);
        return Vector3.Lerp(half, v, Clamp01(v.Y / len));
    }

    /// <summary>Lens angle that widens with speed, so speed reads on screen: <paramref name="atRest"/> standing, <paramref name="atFull"/> from <paramref name="fullKph"/> on.</summary>
    public static float SpeedFieldOfView(float kph, float atRest, float atFull, float fullKph)
    {
        var t = fullKph > 1e-3f ? Clamp01(kph / fullKph) : 1f;
        // Eased in, so town speeds barely change the view and the motorway widens it.
        return atRest + (atFull - atRest) * t * t * (3f - 2f * t);
    }

    /// <summary>Wind loudness 0..1 between its start and full speeds; silent when the two are equal.</summary>
    public static float WindAmount(float speed, float start, float max)
    {
        if (MathF.Abs(max - start) < 1e-6f) return 0f;
        return Clamp01((speed - start) / (max - start));
    }

    public static float WindPitch(float amount, float startPitch, float maxPitch) => startPitch + amount * (maxPitch - startPitch);

    /// <summary>Shake strength 0..1 at a speed; an empty span is all or nothing at the start speed.</summary>
    public static float ShakeAmount(float speed, float minSpeed, float maxSpeed) => InverseLerpSafe(minSpeed, maxSpeed, speed);

    /// <summary>View offset along the view's z from speed gain (pulls back) or loss (pushes forward).</summary>
    public static float GForceShift(float smoothDelta, float accelerationMultiplier, float brakeMultiplier)
        => smoothDelta * (smoothDelta > 0f ? accelerationMultiplier : brakeMultiplier);

    /// <summary>The view's target local position from speed (already boosted), speed change and the base position.</summary>
    public static Vector3 OffsetTarget(Vector3 basePos, Vector3 velocityOffset, float speed, float smoothDelta, float accelerationMultiplier, float brakeMultiplier)
    {
        if (!float.IsFinite(speed)) speed = 0f;
        if (!float.IsFinite(smoothDelta)) smoothDelta = 0f;
        return new Vector3(
            velocityOffset.X * speed + basePos.X,
            velocityOffset.Y * speed + basePos.Y,
            speed * velocityOffset.Z + basePos.Z - GForceShift(smoothDelta, accelerationMultiplier, brakeMultiplier));
    }

    /// <summary>Lens distance the obstacle test allows: hit minus the gap (never negative), or the preferred distance.</summary>
    public static float RayResult(bool hit, float hitDistance, float preferred, float gap)
    {
        if (!hit) return preferred;
        var d = hitDistance - gap;
        return d < 0f ? hitDistance : d;
    }

    /// <summary>One step of the lens distance: quickly in towards an obstacle, slowly back out.</summary>
    public static float SmoothDistance(float current, float result, float dt, float rateIn, float rateOut)
    {
        if (!float.IsFinite(result)) return current;
        var rate = result <= current ? rateIn : rateOut;
        return current + (result - current) * Clamp01(rate * dt);
    }

    public static float SmoothStep01(float t)
    {
        t = Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Moves towards a target by at most maxStep; lands exactly on it when close enough.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxStep || len < 1e-9f) return to;
        return from + d / len * maxStep;
    }
}
