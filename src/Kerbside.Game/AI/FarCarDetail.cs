using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.AI;

/// <summary>
/// Steps an AI car's tyres with the cheap far model while it is beyond <see cref="FarRadius"/> of both the player's
/// vehicle and the camera, and with the full model again once it comes within <see cref="NearRadius"/>. Checked a
/// couple of times a second: distances change slowly, and the switch moves nothing, so no one sees it.
/// </summary>
public struct FarCarDetail
{
    public const float FarRadius = 150f;
    /// <summary>Closer than the far radius, so a car on the border does not flip every check.</summary>
    public const float NearRadius = 120f;
    public const float CheckInterval = 0.5f;

    private float _wait;

    public bool IsFar { get; private set; }

    public void Step(CarController car, float dt)
    {
        _wait -= dt;
        if (_wait > 0f) return;
        _wait = CheckInterval;
        var nearest = NearestViewerSquared(car);
        // Nobody to see it (no camera, no player): keep the full model.
        var limit = IsFar ? NearRadius : FarRadius;
        IsFar = nearest < float.PositiveInfinity && nearest > limit * limit;
        // Set every check: a wheel set up again (new wheels fitted) goes back to the full model by itself.
        TyreDetail.SetFar(car.RB, IsFar);
    }

    private static float NearestViewerSquared(CarController car)
    {
        var at = car.Transform.Position;
        var best = float.PositiveInfinity;
        if (Camera.Main is { } cam) best = Vector3.DistanceSquared(at, cam.Transform.Position);
        if (MyBehaviour.Current is { } player && player != car && player.IsAlive)
            best = MathF.Min(best, Vector3.DistanceSquared(at, player.Transform.Position));
        return best;
    }
}
