using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>How the City looks: renderers for its chunks, sun, sky and fog, lamps. Kept apart from the layout.</summary>
internal static class CityLook
{
    public static void AttachRenderer(GameObject go, CityChunk chunk) { }

    public static void AttachDeathZone(GameObject go) { }

    public static void Dress(Transform root, CityPlan plan, CityGeometry geometry) { }
}
