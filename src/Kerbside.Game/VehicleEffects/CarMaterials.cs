/*
 * Builds one plain and one emissive material for head, tail, turn and reverse lamps, plus a broken
 * look for lamps and one for glass. The fields are static, so every renderer given one points at
 * the same instance: changing a colour here at run time would show on all of them, and a change of
 * lamp state has to be a swap of material.
 */
using Kerbside.Engine;

namespace Kerbside.Game.VehicleEffects;

/// <summary>Lamp and glass materials every car shares: dark (default), lit and broken looks.</summary>
public static class CarMaterials
{
    public static readonly Material HeadOff = new("HeadLamp", new Color(0.75f, 0.75f, 0.72f, 1f));
    public static readonly Material HeadOn = new("HeadLampLit", new Color(1f, 0.98f, 0.9f, 1f)) { EmissionColor = new Color(1f, 0.97f, 0.85f, 1f) };
    public static readonly Material TailOff = new("TailLamp", new Color(0.35f, 0.03f, 0.03f, 1f));
    public static readonly Material TailOn = new("TailLampLit", new Color(0.9f, 0.05f, 0.05f, 1f)) { EmissionColor = new Color(1f, 0.05f, 0.02f, 1f) };
    public static readonly Material TurnOff = new("TurnLamp", new Color(0.45f, 0.28f, 0.05f, 1f));
    public static readonly Material TurnOn = new("TurnLampLit", new Color(1f, 0.6f, 0.1f, 1f)) { EmissionColor = new Color(1f, 0.55f, 0.05f, 1f) };
    public static readonly Material ReverseOff = new("ReverseLamp", new Color(0.6f, 0.6f, 0.62f, 1f));
    public static readonly Material ReverseOn = new("ReverseLampLit", new Color(1f, 1f, 1f, 1f)) { EmissionColor = new Color(0.95f, 0.95f, 1f, 1f) };
    public static readonly Material BrokenLamp = new("BrokenLamp", new Color(0.12f, 0.12f, 0.12f, 1f));
    /// <summary>
    /// Alpha 0.8 only shows through because the shader kind is Transparent; the lamp materials keep
    /// alpha 1.
    /// </summary>
    public static readonly Material BrokenGlass = new("BrokenGlass", new Color(0.55f, 0.6f, 0.62f, 0.8f), ShaderKind.Transparent);
}
