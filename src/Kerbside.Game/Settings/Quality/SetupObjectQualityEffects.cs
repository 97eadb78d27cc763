using Kerbside.Engine;

namespace Kerbside.Game.Settings;

/// <summary>Switches its object off outside a range of quality levels, or lowers its light's shadows.</summary>
public sealed class SetupObjectQualityEffects : SetupQualityEffectBase
{
    public enum Type { ActivateObject = 0, LightShadows = 1 }

    public Type type = Type.ActivateObject;
    public GraphicsQualityLevel workQuality = GraphicsQualityLevel.Low;
    public GraphicsQualityLevel workQualityTo = GraphicsQualityLevel.VeryHigh;

    protected override void Start() => UpdateQuality();

    public bool InRange(GraphicsQualityLevel level) => level >= workQuality && level <= workQualityTo;

    public override void UpdateQuality()
    {
        var level = Level;
        // Once off it stays off: a lower level frees what the object held for the rest of the visit.
        if (!InRange(level))
        {
            GameObject.SetActive(false);
            return;
        }
        if (type != Type.LightShadows) return;
        var light = GetComponent<Light>();
        if (light != null) light.ShadowResolution = level == workQuality ? ShadowResolution.Low : ShadowResolution.Medium;
    }
}

/// <summary>Per-layer far culling of its camera: every layer at <see cref="baseDistance"/> but the listed ones.</summary>
public sealed class SetupCameraQuality : SetupQualityEffectBase
{
    public struct LayerCullingDistances
    {
        public int layerIndex;
        public float distance;
    }

    public float baseDistance = 300f;
    public LayerCullingDistances[] specialDistances = Array.Empty<LayerCullingDistances>();
    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    // Applied at start too: the option applies only on a change, which a freshly loaded map never sees.
    protected override void Start() => UpdateQuality();

    public float[] Distances()
    {
        var distances = new float[32];
        Array.Fill(distances, baseDistance);
        foreach (var special in specialDistances)
            if ((uint)special.layerIndex < 32u) distances[special.layerIndex] = special.distance;
        return distances;
    }

    public override void UpdateQuality()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera != null) _camera.LayerCullDistances = Distances();
    }
}
