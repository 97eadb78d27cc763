using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// The lamps of a car template: head, brake, indicator and reversing lamps where the body drew them, and the
/// lighting that runs them. The lenses stay in the body's shell (no draw of their own); each lamp object owns its
/// vertex range there and shows dark, lit or broken by recolouring it.
/// </summary>
public static class CarLamps
{
    public static CarLighting Add(GameObject car, GameObject body, CarTuning tuning)
    {
        var drawn = body.GetComponent<CarBodyLamps>();
        var lamps = CarBuilder.Child(body, "Lamps", Vector3.Zero);
        if (drawn != null)
            foreach (var slot in drawn.Slots)
            {
                var side = slot.Side < 0 ? "L" : "R";
                var (name, type, off, on) = slot.Kind switch
                {
                    LampKind.Head => ("Head", CarLightType.Main, CarMaterials.HeadOff, CarMaterials.HeadOn),
                    LampKind.Tail => ("Brake", CarLightType.Brake, CarMaterials.TailOff, CarMaterials.TailOn),
                    LampKind.TurnFront => ("TurnFront", slot.Side < 0 ? CarLightType.TurnLeft : CarLightType.TurnRight, CarMaterials.TurnOff, CarMaterials.TurnOn),
                    LampKind.TurnRear => ("TurnRear", slot.Side < 0 ? CarLightType.TurnLeft : CarLightType.TurnRight, CarMaterials.TurnOff, CarMaterials.TurnOn),
                    _ => ("Reverse", CarLightType.Reverse, CarMaterials.ReverseOff, CarMaterials.ReverseOn),
                };
                var lamp = Lamp(lamps, name + side, type, slot, drawn.Shell, off, on);
                if (slot.Kind == LampKind.Head) lamp.LightGO = Beam(lamp.GameObject);
            }
        return car.AddComponent<CarLighting>();
    }

    private static GameObject Beam(GameObject lamp)
    {
        var beam = CarBuilder.Child(lamp, "Beam", Vector3.Zero);
        var light = beam.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Range = 40f;
        light.SpotAngle = 50f;
        light.Intensity = 2.2f;
        light.Color = new Color(1f, 0.96f, 0.85f, 1f);
        beam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 6f * Mathf.Deg2Rad);
        beam.SetActive(false);
        return beam;
    }

    private static LightObject Lamp(GameObject parent, string name, CarLightType type, LampSlot slot, MeshFilter? shell, Material off, Material on)
    {
        var go = CarBuilder.Child(parent, name, slot.Centre);
        var lamp = go.AddComponent<LightObject>();
        lamp.CarLightType = type;
        lamp.PatchFilter = shell;
        lamp.PatchStart = slot.Start;
        lamp.PatchCount = slot.Count;
        lamp.DefaultMaterial = off;
        lamp.OnLightMaterial = on;
        lamp.BrokenGlassMaterial = CarMaterials.BrokenLamp;
        lamp.Health = 30f;
        lamp.DestroyClip = EffectClips.Instance.LampBreak;
        return lamp;
    }
}
