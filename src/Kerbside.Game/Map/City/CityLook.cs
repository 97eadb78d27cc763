using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>How the City looks: renderers for its chunks, sun, sky and fog, lamps, the follow camera's lens.</summary>
public static class CityLook
{
    public static readonly Color Sky = new(0.56f, 0.74f, 0.92f);
    public static readonly Color Haze = new(0.70f, 0.79f, 0.88f);
    /// <summary>Real point lights hung in the street lights nearest the spawn; the others only glow.</summary>
    public const int SpawnLampLights = 2;
    /// <summary>Far culling per layer: small props and painted lines vanish into the haze first.</summary>
    public const float FarPlane = 1400f, PropsCull = 260f, DetailCull = 200f;
    /// <summary>The part of the scenery holding the small-tiled chunks.</summary>
    public const string NearScenery = "Near";

    private static Material? _opaque, _glow, _ground;

    private static Material Opaque => _opaque ??= new Material("City/Opaque", Color.White, ShaderKind.Lit);
    /// <summary>The same look as <see cref="Opaque"/>, kept apart so the ground batches on its own and draws last.</summary>
    private static Material Ground => _ground ??= new Material("City/Ground", Color.White, ShaderKind.Lit);
    private static Material Glow => _glow ??= new Material("City/Lamp", Color.White, ShaderKind.Unlit);

    public static Mesh ToMesh(MeshData data, string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(data.Positions));
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(data.Normals));
        var colours = new Color32[data.Colours.Count];
        for (var i = 0; i < colours.Length; i++)
        {
            var c = data.Colours[i];
            colours[i] = new Color32((byte)(c >> 16), (byte)(c >> 8), (byte)c, 255);
        }
        mesh.SetColors(colours);
        mesh.Triangles = data.Indices.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    public static void AttachRenderer(GameObject go, CityChunk chunk)
    {
        go.AddComponent<MeshFilter>().SharedMesh = ToMesh(chunk.Data, go.Name);
        go.AddComponent<MeshRenderer>().SharedMaterial = chunk.Part switch
        {
            CityPart.Lamps => Glow,
            CityPart.Ground => Ground,
            _ => Opaque,
        };
    }

    /// <summary>Sun, sky, fog, the few real lamps by the spawn, and the merge of all static meshes.</summary>
    public static void Dress(Transform root, CityPlan plan, CityGeometry geometry)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Haze;
        RenderSettings.FogStartDistance = 260f;
        RenderSettings.FogEndDistance = 1300f;
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.52f);

        var sun = new GameObject("Sun", root);
        sun.Transform.Rotation = Quat.Euler(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;

        var spawn = plan.Design.SpawnPosition;
        foreach (var lamp in plan.StreetLights.OrderBy(l => Vector3.DistanceSquared(l.Position, spawn)).Take(SpawnLampLights))
        {
            var go = new GameObject("LampLight", root);
            go.Transform.Position = geometry.LampPoint(lamp);
            var point = go.AddComponent<Light>();
            point.Type = LightType.Point;
            point.Color = new Color(1f, 0.86f, 0.6f);
            point.Range = 16f;
            point.Intensity = 0.8f;
        }

        var scenery = root.Find("Scenery");
        if (scenery == null) return;
        // The rest first, the near part left out: merged after it, the near part's batches would be merged (and lit) again.
        var near = scenery.Find(NearScenery);
        near?.GameObject.SetActive(false);
        StaticBatcher.Combine(scenery.GameObject, "crash", CityGeometry.TileSize, bakeLighting: true);
        near?.GameObject.SetActive(true);
        if (near != null) StaticBatcher.Combine(near.GameObject, "crash", CityGeometry.NearTileSize, bakeLighting: true);
    }

    /// <summary>The drawing camera on the rig's lens, tagged as the main camera.</summary>
    public static Camera AddLens(CameraController rig)
    {
        var lens = CameraRig.Lens(rig).GameObject;
        lens.Tag = Camera.MainCameraTag;
        var cam = lens.AddComponent<Camera>();
        ConfigureLens(cam);
        return cam;
    }

    public static void ConfigureLens(Camera cam)
    {
        cam.ClearColor = Sky;
        cam.FieldOfView = 62f;
        // Not closer: the depth buffer's precision far away depends on it, and the streets lie 3 cm over the grass.
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = FarPlane;
        var cull = new float[32];
        cull[CityLayers.Props] = PropsCull;
        cull[CityLayers.Detail] = DetailCull;
        cam.LayerCullDistances = cull;
    }
}
