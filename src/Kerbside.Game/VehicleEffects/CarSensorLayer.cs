using Kerbside.Engine;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// The layer of a car's scenery sensors. It meets only obstacles and props, so the long look-ahead volume never
/// counts as the car for checkpoints, gates or other cars, and does not rub along the road every step.
/// </summary>
public static class CarSensorLayer
{
    public const string Name = "CarSensor";

    /// <summary>The layer, named on first use (from 26 up), with its collisions set.</summary>
    public static int Ensure()
    {
        var layer = Layers.NameToLayer(Name);
        if (layer < 0)
        {
            for (var l = 26; l < 32 && layer < 0; l++)
                if (Layers.LayerToName(l) == "")
                {
                    Layers.SetName(l, Name);
                    layer = l;
                }
            if (layer < 0) return Layers.IgnoreRaycast;
        }
        var props = Layers.NameToLayer("Props");
        for (var l = 0; l < 32; l++) Physics.IgnoreLayerCollision(layer, l, l != Layers.Obstacle && l != props);
        return layer;
    }
}
