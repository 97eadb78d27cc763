using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>The lamps of a car template, placed from its body: head, brake, indicator and reversing lamps and the lighting that runs them.</summary>
public static class CarLamps
{
    public static CarLighting Add(GameObject car, GameObject body, CarTuning tuning)
    {
        var b = tuning.Body;
        // The body's always-glowing lamp shapes give way to lamps that switch.
        body.Transform.Find("HeadLights")?.GameObject.SetActive(false);
        body.Transform.Find("TailLights")?.GameObject.SetActive(false);
        var lamps = CarBuilder.Child(body, "Lamps", Vector3.Zero);
        var (head, tail) = CarLook.LampSpots(tuning);
        var headSize = CarLook.HeadLampSize(b);
        var tailSize = CarLook.TailLampSize(b);
        var indicator = new Vector3(0.1f, 0.06f, 0.05f);
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? "L" : "R";
            var sx = i == 0 ? -1f : 1f;
            var main = Lamp(lamps, "Head" + side, CarLightType.Main, head[i], headSize, CarMaterials.HeadOff, CarMaterials.HeadOn);
            var beam = CarBuilder.Child(main.GameObject, "Beam", Vector3.Zero);
            var light = beam.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.Range = 40f;
            light.SpotAngle = 50f;
            light.Intensity = 2.2f;
            light.Color = new Color(1f, 0.96f, 0.85f, 1f);
            beam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 6f * Mathf.Deg2Rad);
            beam.SetActive(false);
            main.LightGO = beam;
            Lamp(lamps, "Brake" + side, CarLightType.Brake, tail[i], tailSize, CarMaterials.TailOff, CarMaterials.TailOn);
            var turn = i == 0 ? CarLightType.TurnLeft : CarLightType.TurnRight;
            Lamp(lamps, "TurnFront" + side, turn, head[i] + new Vector3(sx * (headSize.X / 2f + 0.06f), 0f, -0.02f), indicator, CarMaterials.TurnOff, CarMaterials.TurnOn);
            Lamp(lamps, "TurnRear" + side, turn, tail[i] + new Vector3(sx * (tailSize.X / 2f + 0.06f), 0f, 0f), indicator, CarMaterials.TurnOff, CarMaterials.TurnOn);
            Lamp(lamps, "Reverse" + side, CarLightType.Reverse, tail[i] + new Vector3(-sx * (tailSize.X / 2f + 0.05f), 0f, 0f), new Vector3(0.08f, 0.06f, 0.05f), CarMaterials.ReverseOff, CarMaterials.ReverseOn);
        }
        return car.AddComponent<CarLighting>();
    }

    private static LightObject Lamp(GameObject parent, string name, CarLightType type, Vector3 at, Vector3 size, Material off, Material on)
    {
        var go = CarBuilder.Child(parent, name, at);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = off;
        var lamp = go.AddComponent<LightObject>();
        lamp.CarLightType = type;
        lamp.OnLightMaterial = on;
        lamp.BrokenGlassMaterial = CarMaterials.BrokenLamp;
        lamp.Health = 30f;
        lamp.DestroyClip = EffectClips.Instance.LampBreak;
        return lamp;
    }
}
