using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.VehicleEffects;

/// <summary>The particle systems and skid-mark trail of the car effects, made in code from design values.</summary>
public static class EffectPresets
{
    /// <summary>A world-space system for a surface effect name ("Effects/TyreSmoke", "Effects/DirtDust", ...).</summary>
    public static ParticleSystem Surface(string name, Transform parent)
    {
        var short_ = name[(name.LastIndexOf('/') + 1)..];
        return short_ switch
        {
            "TyreSmoke" => System(parent, short_, new Color(0.85f, 0.85f, 0.88f, 0.55f), 2.2f, 2.4f, 0.3f, endSize: 2.5f, max: 400),
            "GrassBits" => System(parent, short_, new Color(0.3f, 0.5f, 0.2f, 0.8f), 0.3f, 0.6f, 2f, endSize: 1f, max: 120),
            "GrassSpray" => System(parent, short_, new Color(0.35f, 0.45f, 0.2f, 0.8f), 0.6f, 1f, 3f, endSize: 1.5f, max: 200),
            "DirtDust" or "SandDust" => System(parent, short_, short_ == "SandDust" ? new Color(0.85f, 0.75f, 0.55f, 0.5f) : new Color(0.55f, 0.45f, 0.32f, 0.5f), 1.2f, 1.5f, 0.5f, endSize: 2f, max: 200),
            _ => System(parent, short_, new Color(0.6f, 0.5f, 0.38f, 0.6f), 1.6f, 1.6f, 1f, endSize: 2.2f, max: 300),
        };
    }

    public static ParticleSystem Exhaust(Transform parent, Vector3 local) => At(System(parent, "Exhaust", new Color(0.45f, 0.45f, 0.48f, 0.35f), 0.25f, 0.8f, 0.6f, endSize: 3f, max: 60), local);
    public static ParticleSystem Backfire(Transform parent, Vector3 local) => At(System(parent, "Backfire", new Color(1f, 0.55f, 0.15f, 1f), 0.35f, 0.12f, 3f, endSize: 0.4f, max: 20), local);
    public static ParticleSystem BoostFlame(Transform parent, Vector3 local)
    {
        var p = At(System(parent, "BoostFlame", new Color(0.35f, 0.6f, 1f, 0.9f), 0.3f, 0.15f, 6f, endSize: 0.3f, max: 80), local);
        p.RateOverTime = 60f;
        p.ShapeAngle = 6f;
        return p;
    }

    public static ParticleSystem Sparks(Transform parent)
    {
        var p = System(parent, "Sparks", new Color(1f, 0.85f, 0.4f, 1f), 0.08f, 0.35f, 7f, endSize: 0.5f, max: 120);
        p.GravityModifier = 1f;
        p.ShapeAngle = 70f;
        p.Damping = 0.95f;
        return p;
    }

    /// <summary>Engine smoke by damage: light grey at 75 %, grey at 50 %, black at 25 %.</summary>
    public static ParticleSystem EngineSmoke(Transform parent, Vector3 local, int step)
    {
        var colour = step switch { 0 => new Color(0.8f, 0.8f, 0.8f, 0.35f), 1 => new Color(0.45f, 0.45f, 0.45f, 0.5f), _ => new Color(0.08f, 0.08f, 0.08f, 0.7f) };
        var p = At(System(parent, "EngineSmoke" + (75 - step * 25), colour, 0.5f + step * 0.3f, 1.6f, 1.2f, endSize: 3f, max: 150), local);
        p.RateOverTime = 8f + step * 8f;
        p.ShapeAngle = 12f;
        p.GravityModifier = -0.15f;
        return p;
    }

    /// <summary>The skid-mark template: a flat dark strip that fades over its time.</summary>
    public static TrailRenderer SkidMark(Transform parent)
    {
        var go = new GameObject("SkidMark", parent);
        var t = go.AddComponent<TrailRenderer>();
        t.Time = 8f;
        t.Width = 0.22f;
        t.Color = new Color(0.05f, 0.05f, 0.05f, 0.75f);
        t.MinVertexDistance = 0.15f;
        t.Alignment = TrailAlignment.Flat;
        return t;
    }

    private static ParticleSystem At(ParticleSystem p, Vector3 local)
    {
        p.Transform.LocalPosition = local;
        return p;
    }

    private static ParticleSystem System(Transform parent, string name, Color colour, float size, float lifetime, float speed, float endSize, int max)
    {
        var go = new GameObject(name, parent);
        var p = go.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.RateOverTime = 0f;
        p.StartColor = colour;
        p.StartSize = size;
        p.StartLifetime = lifetime;
        p.StartSpeed = speed;
        p.EndSizeMultiplier = endSize;
        p.MaxParticles = max;
        p.FadeOut = true;
        p.Play();
        return p;
    }
}
