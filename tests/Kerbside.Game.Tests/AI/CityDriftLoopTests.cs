/*
 * Drives one full lap of the City's drift loop with the default car under DriftAIControl. The path
 * comes from the points of the DriftLoopMarker in the built scene, and frames are stepped until
 * the driver's progress has grown by one path length or 120 seconds have passed. Meanwhile the
 * test keeps the largest distance from the line, which must stay under 6 m.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.AI;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.AI;

/// <summary>The drift driver on the City's own drift loop, on the City's real surfaces.</summary>
public class CityDriftLoopTests : GameTest
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The cache is emptied before the vehicle content is registered, so nothing loaded by an
    /// earlier test is picked up, and again in Dispose so nothing is left behind.
    /// </summary>
    public CityDriftLoopTests()
    {
        Resources.ClearCache();
        VehicleContent.Register();
    }

    public override void Dispose()
    {
        Resources.ClearCache();
        base.Dispose();
    }

    /// <summary>
    /// Samples the curve at every metre and ignores height, so the result can come out slightly
    /// above the true distance but never below it.
    /// </summary>
    private static float DistanceToPath(AIPath path, Vector3 p)
    {
        var best = float.MaxValue;
        for (var d = 0f; d < path.Length; d += 1f)
            best = MathF.Min(best, ((path.GetRoutePosition(d, out _, out _, out _) - p) with { Y = 0f }).Length());
        return best;
    }

    [Fact]
    public void DriftCarLapsTheDriftLotLoop_StayingNearTheLine()
    {
        var root = CityScene.Build();
        var loop = root.GetComponentInChildren<DriftLoopMarker>()!.Points;
        Assert.True(loop.Count > 3);
        var path = AIPath.Create("DriftPath", loop, looped: true, speedLimit: 14f);
        path.AIConfigAsset = new DriftAIConfigAsset();
        Assert.Same(path, AIPath.FirstPath);

        var template = TemplateLoader.LoadCar(Kerbside.Game.Garage.Garage.DefaultCarID)!;
        var heading = Quat.LookRotation(Vector3.Normalize((loop[1] - loop[0]) with { Y = 0f }));
        var go = EngineObject.Instantiate(template, loop[0] + new Vector3(0f, 0.3f, 0f), heading);
        var car = go.GetComponent<CarController>()!;
        var driver = go.AddComponent<DriftAIControl>();
        Frame();
        Assert.True(driver.IsSetUp);
        Assert.Same(driver, car.CarControl);
        var start = driver.ProgressDistance;

        var worst = 0f;
        var t = 0f;
        var step = 0;
        // Progress is compared with its starting value, which need not be 0, and it has to keep
        // growing past the path's length instead of wrapping.
        while (t < 120f && driver.ProgressDistance < start + path.Length)
        {
            Frame(Dt);
            t += Dt;
            // Each measurement scans the whole path, so it is taken on every tenth step, which is
            // every 0.2 s.
            if (++step % 10 == 0) worst = MathF.Max(worst, DistanceToPath(path, car.Transform.Position));
        }
        Assert.True(driver.ProgressDistance >= start + path.Length, $"lap not finished in {t} s: {driver.ProgressDistance - start} of {path.Length} m");
        Assert.True(worst < 6f, $"strayed {worst} m from the loop");
        Assert.True(car.Transform.Position.Y > -1f, "still on the ground");
    }
}
