using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The visible car: the generated body (<see cref="CarBodyMesh"/>) as one shell of two materials, paint and a
/// vertex-coloured detail that holds trim, grille and lamps; its glass; a soft shadow; a steering wheel; and the
/// painters for body, windows and rims.
/// </summary>
public sealed class CarLook
{
    public const string PaintMaterial = "Paint";
    public const string GlassMaterial = "Glass";
    public const string RimMaterial = "Rim";
    public const string DetailMaterialName = "CarDetail";

    /// <summary>Trim, grille, bumpers and lamps of every car: unlit, their shading and lamp states are in the vertex colours.</summary>
    public static readonly Material DetailMaterial = new(DetailMaterialName, Color.White, ShaderKind.Unlit);

    public Transform? SteeringWheel;
    public Transform? DriverEye;
    public readonly List<MeshRenderer> PaintRenderers = new();
    public readonly List<MeshRenderer> GlassRenderers = new();
    public MeshRenderer? Shell;

    public static CarLook Build(GameObject body, CarTuning t)
    {
        var look = new CarLook();
        var b = t.Body;
        var model = CarBodyMesh.Build(b, t.Front?.Radius ?? WheelModels.Radius, t.Rear?.Radius ?? WheelModels.Radius);
        var lines = new CarBodyLines(b, 0f, 0f);

        var shell = Part(body, "Shell", model.Shell, Paint());
        shell.SharedMaterials = [shell.SharedMaterial, DetailMaterial];
        look.Shell = shell;
        look.PaintRenderers.Add(shell);
        var lamps = body.AddComponent<CarBodyLamps>();
        lamps.Shell = shell.GetComponent<MeshFilter>();
        lamps.Slots = model.Lamps;

        var glass = Part(body, "Glass", model.Glass, new Material(GlassMaterial, new Color(0.15f, 0.2f, 0.25f, 0.55f), ShaderKind.Transparent));
        look.GlassRenderers.Add(glass);

        // Interior: the steering wheel turns with the front wheels.
        var s = lines.Shape;
        var eyeX = -b.Width * 0.22f;
        var wheelZ = MathF.Min(b.CabinOffset + 0.5f, s.RoofFront + (s.WindscreenBase - s.RoofFront) * 0.3f);
        var wheelObj = CarBuilder.Child(body, "SteeringWheel", new Vector3(eyeX, lines.Waist + 0.12f, wheelZ));
        wheelObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * Mathf.Deg2Rad);
        var sw = wheelObj.AddComponent<MeshFilter>();
        sw.SharedMesh = MeshBuilder.Cylinder(0.18f, 0.03f, 16, Vector3.UnitZ);
        wheelObj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Interior", new Color(0.1f, 0.1f, 0.1f, 1f));
        look.SteeringWheel = wheelObj.Transform;
        var eye = CarBuilder.Child(body, "DriverEye", new Vector3(eyeX, lines.Waist + b.CabinHeight * 0.6f, b.CabinOffset));
        look.DriverEye = eye.Transform;

        // A soft dark patch on the ground under the car, so it sits on the road rather than floating over it.
        Part(body, "Shadow", CarBodyMesh.ShadowMesh(b), ShadowMaterial);
        return look;
    }

    private static readonly Material ShadowMaterial = new("CarShadow", new Color(0f, 0f, 0f, 0.45f), ShaderKind.Transparent);

    private static Material Paint() => new(PaintMaterial, new Color(0.8f, 0.8f, 0.82f, 1f));

    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Body, windows and (empty until the wheels are built) rim painters.</summary>
    public void AddPainters(CarCustomizeHandler customizer)
    {
        customizer.Painters.Add(new CarPartPainter(CarPart.Body, PaintMaterial, PaintRenderers.ToArray()));
        customizer.Painters.Add(new CarPartPainter(CarPart.Windows, GlassMaterial, GlassRenderers.ToArray()));
        customizer.Painters.Add(new CarPartPainter(CarPart.Wheels, RimMaterial));
    }

    /// <summary>The body shell decides whether the car is on screen.</summary>
    public void FillBaseViews(VehicleController car)
    {
        if (Shell != null) car.BaseViews = [Shell];
    }
}

/// <summary>Where the lamps are drawn in a car's shell, for the lighting that switches them.</summary>
public sealed class CarBodyLamps : Component
{
    public MeshFilter? Shell;
    public LampSlot[] Slots = [];
}

/// <summary>
/// The wheel models "Wheels/P_Wheel_{n}": a tyre and a paintable rim that spin (the disc) and a brake disc
/// with its caliper that steer but do not spin (the hub). Nominal tyre radius 0.33 m; cars scale them.
/// </summary>
public static class WheelModels
{
    public const float Radius = 0.33f;
    public const float Width = 0.22f;

    public static GameObject Build(int model)
    {
        var root = new GameObject("P_Wheel_" + model);
        var view = root.AddComponent<WheelView>();
        var disc = new GameObject("Disc", root.Transform);
        var tyre = new MeshBuilder();
        tyre.AddCylinder(Radius, Width, 24, Vector3.UnitX);
        Renderer(disc, "Tyre", tyre.ToMesh("Tyre"), new Material("Tyre", new Color(0.05f, 0.05f, 0.05f, 1f)));

        var rim = new MeshBuilder();
        var rimRadius = Radius * 0.68f;
        rim.AddCylinder(rimRadius * 0.28f, Width * 1.1f, 12, Vector3.UnitX);
        var spokes = model switch { 1 => 5, 2 => 0, 3 => 10, _ => 3 };
        if (spokes == 0) rim.AddCylinder(rimRadius, Width * 1.02f, 20, Vector3.UnitX);
        else
        {
            var thickness = model == 3 ? 0.025f : 0.05f;
            // Both faces carry the rim, so one model serves the left and the right side.
            foreach (var side in new[] { -1f, 1f })
            {
                rim.AddCylinder(rimRadius, Width * 0.12f, 20, Vector3.UnitX, new Vector3(side * Width * 0.46f, 0f, 0f));
                for (var i = 0; i < spokes; i++)
                {
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.Tau / spokes);
                    rim.WithTransform(new Vector3(side * Width * 0.53f, 0f, 0f), rot);
                    rim.AddBox(new Vector3(0.03f, thickness, rimRadius * 0.95f), new Vector3(0f, 0f, rimRadius * 0.5f));
                }
                rim.WithTransform(Matrix4x4.Identity);
            }
        }
        Renderer(disc, "Rim", rim.ToMesh("Rim"), new Material(CarLook.RimMaterial, new Color(0.75f, 0.75f, 0.78f, 1f)));

        // Brake disc and caliper in one mesh, coloured in its vertices: one draw for the hub.
        var brake = new GameObject("Brake", root.Transform);
        var hub = new MeshBuilder { Color = new Color32(115, 115, 120, 255) };
        hub.AddCylinder(Radius * 0.5f, 0.03f, 20, Vector3.UnitX, new Vector3(Width * 0.2f, 0f, 0f));
        hub.Color = new Color32(190, 26, 20, 255);
        hub.AddBox(new Vector3(0.06f, 0.12f, 0.08f), new Vector3(Width * 0.22f, Radius * 0.38f, -0.05f));
        Renderer(brake, "BrakeDisc", hub.ToMesh("BrakeDisc"), new Material("BrakeDisc", Color.White));

        view.Disc = disc.Transform;
        view.Brake = brake.Transform;
        return root;
    }

    private static void Renderer(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
