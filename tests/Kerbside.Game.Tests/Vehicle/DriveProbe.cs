/*
 * Measures acceleration, top speed and braking of a catalogue car and writes them to the test
 * output. It asserts nothing, and a 0-100 run that times out is printed as NaN.
 */
using System.Numerics;
using Kerbside.Game.Vehicle;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests.Vehicle;

public class DriveProbe(ITestOutputHelper output) : DrivingRig
{
    [Theory]
    [InlineData(3)]
    public void Figures(int id)
    {
        var (car, driver) = Spawn(id, TestTrack.StraightStart);
        Settle();
        driver.Acceleration = 1f;
        var gears = ""; var last = 0; var tt = 0f;
        var t100 = RunUntil(() => car.SpeedInKph >= 100f, 30f, () => { tt += Dt; if (car.CurrentGear != last) { gears += $" {car.CurrentGear}@{tt:F1}"; last = car.CurrentGear; } });
        var best = 0f; var since = 0f; var lastBest = 0f;
        // A gain of more than 0.5 km/h restarts the 6 s wait, so tt includes the wait after the
        // last such gain.
        RunUntil(() => since > 6f, 150f, () => { tt += Dt; if (car.CurrentGear != last) { gears += $" {car.CurrentGear}@{tt:F1}"; last = car.CurrentGear; } best = MathF.Max(best, car.SpeedInKph); since += Dt; if (best > lastBest + 0.5f) { lastBest = best; since = 0f; } });
        driver.Acceleration = 0f;
        // Coasting down first makes the braking distance start near 100 km/h, whatever the top
        // speed was.
        RunUntil(() => car.SpeedInKph <= 100f, 60f);
        driver.BrakeReverse = 1f;
        var s = car.Transform.Position;
        RunUntil(() => car.SpeedInMs < 0.3f, 10f);
        output.WriteLine($"car {id}: 0-100 {t100:F2} s, top {best:F1} km/h at {tt:F0} s, 100-0 {Vector3.Distance(s, car.Transform.Position):F1} m, gears{gears}, z={car.Transform.Position.Z:F0}");
    }
}
