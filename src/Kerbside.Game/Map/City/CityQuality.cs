using Kerbside.Engine;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Map;

/// <summary>
/// What of the City each quality level draws: trees, painted lines and the piers between the windows from Medium up, the real lamp lights from
/// High up, lamps glowing only above Low; the sun's shadows and the lens's per-layer culling follow the level too.
/// </summary>
public static class CityQuality
{
    private static Material? _lampLook;

    public static void Dress(Transform root)
    {
        var scenery = root.Find("Scenery");
        Material? lamp = null;
        if (scenery != null)
        {
            foreach (var chunk in scenery.GameObject.GetComponentsInChildren<CityChunk>(includeInactive: true))
            {
                switch (chunk.Part)
                {
                    case CityPart.Trees or CityPart.Markings or CityPart.Piers:
                        Range(chunk.GameObject, GraphicsQualityLevel.Medium);
                        break;
                    case CityPart.Lamps:
                        lamp ??= chunk.GetComponent<MeshRenderer>()?.SharedMaterial;
                        break;
                }
            }
        }
        foreach (var light in root.GameObject.GetComponentsInChildren<Light>(includeInactive: true))
        {
            if (light.Type == LightType.Directional) Range(light.GameObject, GraphicsQualityLevel.Low).type = SetupObjectQualityEffects.Type.LightShadows;
            else Range(light.GameObject, GraphicsQualityLevel.High);
        }
        if (lamp != null)
        {
            // Unlit lamp heads at Low: the glow is the first thing to go on a weak device.
            // The shared lamp material outlives the map, so its authored look is taken once, before any level changed it.
            _lampLook ??= new Material(lamp);
            var plain = new Material(_lampLook) { EmissionColor = Color.Black, Color = new Color(0.55f, 0.55f, 0.5f) };
            var setup = new SetupMaterialReplace { MaterialSets = { GlobalMaterialSet.Build(lamp, plain, _lampLook) } };
            root.GameObject.AddComponent<SetupMaterialReplacer>()._setups = new[] { setup };
        }
    }

    /// <summary>Per-layer culling of the lens as it was configured, kept by the quality component from now on.</summary>
    public static SetupCameraQuality AddCameraQuality(Camera camera)
    {
        var quality = camera.AddComponent<SetupCameraQuality>();
        quality.baseDistance = CityLook.FarPlane;
        quality.specialDistances = new[]
        {
            new SetupCameraQuality.LayerCullingDistances { layerIndex = CityLayers.Props, distance = CityLook.PropsCull },
            new SetupCameraQuality.LayerCullingDistances { layerIndex = CityLayers.Detail, distance = CityLook.DetailCull },
        };
        return quality;
    }

    private static SetupObjectQualityEffects Range(GameObject go, GraphicsQualityLevel from)
    {
        var effect = go.AddComponent<SetupObjectQualityEffects>();
        effect.workQuality = from;
        effect.workQualityTo = GraphicsQualityLevel.VeryHigh;
        return effect;
    }
}
