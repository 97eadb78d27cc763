using System.Numerics;

namespace Kerbside.Engine;

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>
/// A light source. The first active directional light is the sun; point and spot lights (head and brake lights)
/// light the scene while their object is active, the nearest ones to the camera first, up to the quality's count.
/// </summary>
public sealed class Light : Component
{
    internal int _registryIndex = -1;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Metres; the light fades to nothing there.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    /// <summary>Stored for authored data; shadows are not drawn.</summary>
    public LightShadows Shadows { get; set; }
    public ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Low;

    /// <summary>Direction the light shines (its object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderModule.Current.AddLight(this);
    protected override void OnDisable() => RenderModule.CurrentIfAny?.RemoveLight(this);
}

/// <summary>Scene-wide lighting: ambient light and distance fog.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f, 1f);
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.62f, 0.72f, 0.82f, 1f);
    public static float FogStartDistance { get; set; } = 150f;
    public static float FogEndDistance { get; set; } = 600f;
    /// <summary>Used when no directional light is active: light comes from above and a little behind.</summary>
    public static Vector3 DefaultSunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f));

    internal static void Reset()
    {
        AmbientLight = new Color(0.35f, 0.37f, 0.42f, 1f);
        Fog = false;
        FogColor = new Color(0.62f, 0.72f, 0.82f, 1f);
        FogStartDistance = 150f;
        FogEndDistance = 600f;
    }
}

/// <summary>
/// Graphics quality levels 0..3 ("Low", "Medium", "High", "VeryHigh"): how many point and spot lights the lit
/// shader evaluates, whether it lights per pixel or per vertex, and whether fog is drawn.
/// </summary>
public static class QualitySettings
{
    public static readonly string[] Names = { "Low", "Medium", "High", "VeryHigh" };
    private static readonly int[] LightsPerLevel = { 2, 4, 8, 8 };
    private static int _level = 2;

    public static int Level => _level;
    public static int LevelCount => Names.Length;

    /// <summary>Raised with the new level after it changes.</summary>
    public static event Action<int>? LevelChanged;

    public static void SetQualityLevel(int level)
    {
        level = Math.Clamp(level, 0, Names.Length - 1);
        if (level == _level) return;
        _level = level;
        LevelChanged?.Invoke(level);
    }

    /// <summary>Point and spot lights per frame at this level (the shader holds at most 8).</summary>
    public static int PixelLightCount => LightsPerLevel[_level];
    /// <summary>Lit materials are lit per pixel above the lowest level; at the lowest, per vertex.</summary>
    public static bool PerPixelLighting => _level > 0;
    /// <summary>Fog is skipped at the lowest level.</summary>
    public static bool FogEnabled => _level > 0;
    /// <summary>0 = off, 1 = every screen refresh; applied by the window.</summary>
    public static int VSyncCount { get; set; } = 1;

    internal static void Reset()
    {
        _level = 2;
        LevelChanged = null;
        VSyncCount = 1;
    }
}
