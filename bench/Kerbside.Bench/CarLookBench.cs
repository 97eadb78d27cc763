/*
 * Counts draw calls and triangles from the scene's renderers, without opening a window or timing
 * anything. Run first lines up one of each catalogue car on the test track, steps the engine and
 * walks their mesh renderers. It then builds each traffic model in turn, counts its submeshes by
 * the same rule and destroys it. The goals are only printed next to the figures; nothing fails
 * when one is missed.
 */
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// The draw calls each catalogue car and each traffic model costs when on screen: every active renderer's drawn
/// submeshes (as the renderer counts them), split into the body (shell, glass, lamps, trim, bumpers, shadow,
/// steering wheel) and the four wheels, with the body's triangles.
/// </summary>
public static class CarLookBench
{
    public static void Run()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Kerbside.Game.Startup.GameSession.Reset();
        Resources.ClearCache();
        VehicleContent.Register();
        TestTrack.Build();
        var cars = new List<GameObject>();
        foreach (var data in CarStorage.Instance.CarList)
        {
            var template = TemplateLoader.LoadCar(data.Id)!;
            // The count is read before the add, so the cars stand at 0, 5, 10 m and so on along X
            // from the start.
            cars.Add(EngineObject.Instantiate(template, TestTrack.StraightStart + new System.Numerics.Vector3(cars.Count * 5f, 0.05f, 0f), System.Numerics.Quaternion.Identity));
        }
        for (var i = 0; i < 30; i++) EngineLoop.Step(1f / 60f);
        foreach (var car in cars)
        {
            var id = car.GetComponent<CarController>()!.VehicleName;
            var wheels = car.Transform.Find("Wheels")!;
            int body = 0, wheel = 0, triangles = 0;
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.IsActiveAndEnabled || r.DrawnMesh == null) continue;
                // A submesh needs a material to be drawn, so the smaller count decides: 5
                // submeshes with 3 materials cost 3 calls, and 2 submeshes with 3 materials cost
                // 2.
                var calls = Math.Min(r.DrawnMesh.SubMeshCount, r.MaterialCount);
                if (r.Transform.IsChildOf(wheels)) wheel += calls;
                else
                {
                    body += calls;
                    // Three indices make a triangle. Wheel triangles are left out, so the printed
                    // figure is the body's alone.
                    triangles += r.DrawnMesh.TriangleIndexCount / 3;
                }
            }
            Console.WriteLine($"carlook {id}: body {body} draw calls ({triangles} triangles), wheels {wheel}, car {body + wheel} (goal: body <= 7)");
        }
        var design = TrafficDesignLoader.Load(TrafficDesignLoader.DefaultPath);
        // A null design only leaves out the traffic lines; the car figures are already printed.
        if (design != null)
            foreach (var m in design.Models)
            {
                var t = TrafficModels.Build(m, 0);
                var calls = t.GetComponentsInChildren<MeshRenderer>().Sum(r => Math.Min(r.DrawnMesh!.SubMeshCount, r.MaterialCount));
                var tris = t.GetComponentsInChildren<MeshRenderer>().Sum(r => r.DrawnMesh!.TriangleIndexCount / 3);
                Console.WriteLine($"carlook traffic {m.Name} ({m.Kind}): {calls} draw calls ({tris} triangles) (goal 1)");
                EngineObject.DestroyImmediate(t);
            }
        EngineLoop.Shutdown();
    }
}
