using System.Numerics;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>Runs a test only where a display is reachable (CI starts Xvfb); elsewhere it is skipped with the reason.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameWindow.HasDisplay) Skip = "no DISPLAY: window tests need an X server (run under Xvfb)";
    }
}

/// <summary>Raylib holds one window per process: it opens once for every window test and closes at the end.</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        if (GameWindow.HasDisplay) GameWindow.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, "Kerbside tests");
    }

    public void Dispose() => GameWindow.Close();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>Scene helpers shared by the rendering tests.</summary>
internal static class SceneKit
{
    public static Camera MakeCamera(Vector3 position, Quaternion rotation, Color? sky = null)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.SetPositionAndRotation(position, rotation);
        var cam = go.AddComponent<Camera>();
        if (sky.HasValue) cam.ClearColor = sky.Value;
        return cam;
    }

    public static MeshRenderer MakeBox(string name, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Light MakeSun(Vector3 euler)
    {
        var go = new GameObject("Sun");
        go.Transform.EulerAngles = euler;
        var light = go.AddComponent<Light>();
        light.Type = LightType.Directional;
        return light;
    }
}
