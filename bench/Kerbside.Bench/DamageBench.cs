/*
 * Times repeated dents on one catalogue car and counts the bytes each allocates. Run loads the car
 * template, instantiates it with a damage controller and prints the mesh totals. For each speed it
 * then builds one frontal blow and applies it 50 times unmeasured and 2,000 times measured. Car
 * storage, the resource cache and content registration are dealt with before the template is
 * loaded.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Bench;

/// <summary>Cost of one dent on a catalogue car (front blows at 10, 30 and 60 m/s): microseconds and bytes per hit once warm.</summary>
public static class DamageBench
{
    private const int Warm = 50;
    private const int Measured = 2000;

    public static void Run()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        CarStorage.Reload();
        Resources.ClearCache();
        VehicleContent.Register();
        var template = TemplateLoader.LoadCar(3) ?? throw new InvalidOperationException("no car 3");
        var car = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var damage = car.AddComponent<VehicleDamageController>();
        var vertices = 0;
        foreach (var m in damage.DamageableMeshes) vertices += m.verts.Length;
        Console.WriteLine($"damage: car 3, {damage.DamageableMeshes.Length} meshes, {vertices} vertices, {Measured} hits after {Warm}");
        Console.WriteLine("speed m/s | us/hit | bytes/hit");
        foreach (var speed in new[] { 10f, 30f, 60f })
        {
            // The point is fixed on the body, 0.6 up and 2.2 forward, and converted from the car's
            // current transform for each speed, since the loop steps in between may move it.
            var data = new DamageData
            {
                DamagePoint = car.Transform.TransformPoint(new Vector3(0f, 0.6f, 2.2f)),
                DamageForce = new Vector3(0f, 0f, -speed),
                SurfaceNormal = new Vector3(0f, 0f, -1f),
                MassFactor = 1f,
            };
            for (var i = 0; i < Warm; i++) Hit(damage, data);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < Measured; i++) Hit(damage, data);
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Console.WriteLine($"{speed,9:F0} | {sw.Elapsed.TotalMilliseconds * 1000.0 / Measured,6:F1} | {(double)bytes / Measured,9:F1}");
            // Repair and stepping come after the figures are printed, so neither adds to a speed's
            // result.
            damage.TryRepair();
            EngineLoop.Step(60, 0.02);
        }
        EngineLoop.Shutdown();
    }

    /// <summary>
    /// Both calls make up one hit, so the cost per hit includes finalising after every blow.
    /// </summary>
    private static void Hit(VehicleDamageController damage, in DamageData data)
    {
        damage.ApplyDamage(data);
        damage.FinaliseDamage();
    }
}
