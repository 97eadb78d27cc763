/*
 * Counts the bytes allocated per frame while a gravity-free car flies past twenty checkpoint
 * triggers. Run clears the preferences, places the checkpoints, builds the car, marks it as the
 * player's and attaches its behaviour, then gets the flight tracker for that behaviour. After 200
 * unmeasured frames it averages the allocation over 2,000 more. Preferences are cleared again at
 * the end.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Races;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// Bytes allocated per frame while the player's car is in a long flight with the jump length shown, and while
/// it glides past a row of live checkpoints without touching them.
/// </summary>
public static class FlightBench
{
    private const float Dt = 0.02f;
    private const int WarmFrames = 200;
    private const int MeasuredFrames = 2000;

    public static void Run()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Prefs.DeleteAll();
        for (var i = 0; i < 20; i++) CheckPoint(i);
        var car = Glider();
        car.IsMyCar = true;
        var behaviour = new MyBehaviour(car);
        car.CarBehaviour = behaviour;
        var tracker = FlightController.For(behaviour);
        for (var i = 0; i < WarmFrames; i++) EngineLoop.Step(Dt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++) EngineLoop.Step(Dt);
        // The double divisor keeps fractions: 1,000 bytes over 2,000 frames gives 0.5, not 0. The
        // counter is read before the report strings are built, so they add nothing.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MeasuredFrames;
        Console.WriteLine($"flight: {MeasuredFrames} frames in the air, readout shown {CheckPointGUIController.Instance.DistanceProgress.IsShown}, {tracker.ProgressM:F0} m flown, 20 checkpoints live");
        Console.WriteLine($"flight: {bytes:F1} bytes/frame");
        EngineLoop.Shutdown();
        Prefs.DeleteAll();
    }

    private static CarController Glider()
    {
        CarController car;
        using (CreationBatch.Begin())
        {
            var go = new GameObject("Glider");
            go.Transform.Position = new Vector3(0f, 50f, 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            rb.UseGravity = false;
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4.2f);
            car = go.AddComponent<CarController>();
        }
        // At 25 m/s a 0.02 s frame covers 0.5 m, so the warm-up takes about 100 m of the flight.
        car.RB.Velocity = new Vector3(0f, 0f, 25f);
        return car;
    }

    private static void CheckPoint(int i)
    {
        using var batch = CreationBatch.Begin();
        var go = new GameObject($"CheckPoint_{i}");
        // The box spans x 35 to 45, while the car starts at x 0 with a half-width of 0.9 and heads
        // along z, which leaves a gap of about 34. Index 19 sits at z 570.
        go.Transform.Position = new Vector3(40f, 50f, i * 30f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 6f, 4f);
        box.IsTrigger = true;
        var cp = go.AddComponent<SpeedCheckPoint>();
        cp._id = i;
        cp._threshold = 150f;
        cp._reward = 250;
        cp._trigger = go.AddComponent<Trigger>();
    }
}
