/*
 * Measures the time and memory the engine loop spends per frame on 10,000 updating components and
 * 1,000 running routines. Run starts the engine on a manual clock, creates the objects, steps 300
 * frames unmeasured, then reads the thread's allocation counter and a stopwatch around 3,000 more.
 * Objects are created only after the engine is initialised.
 */
using System.Collections;
using System.Diagnostics;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>Frame cost of many components with frame calls and many running routines.</summary>
public static class CoreBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        private static readonly WaitForSeconds Wait = new(0.05f);
        public int Ticks;
        public IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                // Odd counts yield the one static wait and even counts yield null, so looping
                // creates no object here: Ticks 1 gives the 0.05 s wait, Ticks 2 gives null.
                yield return Ticks % 2 == 0 ? null : Wait;
            }
        }
    }

    public static void Run()
    {
        Log.ToConsole = false;
        var clock = new ManualClock();
        EngineLoop.Initialize(new EngineOptions { Clock = clock });
        for (var i = 0; i < 10_000; i++) new GameObject("spinner").AddComponent<Spinner>();
        for (var i = 0; i < 1_000; i++)
        {
            var w = new GameObject("waiter").AddComponent<Waiter>();
            w.StartRoutine(w.Loop());
        }
        const double dt = 1.0 / 60.0;
        for (var i = 0; i < 300; i++) EngineLoop.Step(dt); // warm up
        const int frames = 3000;
        // Read before the stopwatch is created, so that one small object is counted too, spread
        // over 3,000 frames.
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) EngineLoop.Step(dt);
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Console.WriteLine($"core: 10000 components + 1000 routines: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {(double)bytes / frames:F1} bytes/frame allocated");
        EngineLoop.Shutdown();
    }
}
