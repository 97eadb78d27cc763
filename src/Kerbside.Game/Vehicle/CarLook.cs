using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The visible car built from mesh parts: painted body and cabin, glass, lights, bumpers and trim,
/// a steering wheel, and the painters for body, windows and rims.
/// </summary>
public sealed class CarLook
{
    public const string PaintMaterial = "Paint";
    public const string GlassMaterial = "Glass";
    public const string RimMaterial = "Rim";

    public Transform? SteeringWheel;
    public Transform? DriverEye;
    public readonly List<MeshRenderer> PaintRenderers = new();
    public readonly List<MeshRenderer> GlassRenderers = new();
    public MeshRenderer? Shell;

    private static readonly Color32 Neutral = new(255, 255, 255, 255);

    public static CarLook Build(GameObject body, CarTuning t)
    {
        var look = new CarLook();
        var b = t.Body;
        var gc = b.GroundClearance;
        var top = gc + b.Height;
        var hl = b.Length / 2f;

        // Lower body: a side profile with a sloped nose and tail.
        var nose = NoseLength(b);
        var shellProfile = new[]
        {
            new Vector2(-hl, gc + 0.06f),
            new Vector2(hl - 0.04f, gc + 0.06f),
            new Vector2(hl, gc + b.Height * 0.45f),
            new Vector2(hl - nose, top - 0.02f),
            new Vector2(-hl + 0.15f, top),
            new Vector2(-hl, top - 0.12f),
        };
        var shell = Part(body, "Shell", new MeshBuilder().AddExtrusion(shellProfile, b.Width).ToMesh("Shell"), Paint());
        look.Shell = shell;
        look.PaintRenderers.Add(shell);

        // Cabin: a trapezoid over the body; the glass is the same shape slightly larger, cut below the roof.
        var c0 = b.CabinOffset - b.CabinLength / 2f;
        var c1 = b.CabinOffset + b.CabinLength / 2f;
        var rake = b.CabinLength * (b.Style is BodyStyle.Supercar or BodyStyle.Hypercar or BodyStyle.Coupe ? 0.32f : 0.22f);
        var rearRake = b.Style is BodyStyle.Hatchback or BodyStyle.Estate ? 0.08f : rake * 0.8f;
        var cabinTop = top + b.CabinHeight;
        var cabinProfile = new[]
        {
            new Vector2(c0, top), new Vector2(c1, top), new Vector2(c1 - rake, cabinTop), new Vector2(c0 + rearRake, cabinTop),
        };
        var cabin = Part(body, "Cabin", new MeshBuilder().AddExtrusion(cabinProfile, b.Width * 0.86f).ToMesh("Cabin"), Paint());
        look.PaintRenderers.Add(cabin);
        var g = 0.025f;
        var glassTop = cabinTop - 0.06f;
        float Along(float z0, float z1, float y) => z0 + (z1 - z0) * ((y - top) / b.CabinHeight);
        var glassProfile = new[]
        {
            new Vector2(c0 - g, top + 0.04f), new Vector2(c1 + g, top + 0.04f),
            new Vector2(Along(c1, c1 - rake, glassTop - top + top) + g, glassTop), new Vector2(Along(c0, c0 + rearRake, glassTop - top + top) - g, glassTop),
        };
        var glass = Part(body, "Glass", new MeshBuilder().AddExtrusion(glassProfile, b.Width * 0.875f).ToMesh("Glass"),
            new Material(GlassMaterial, new Color(0.15f, 0.2f, 0.25f, 0.55f), ShaderKind.Transparent));
        look.GlassRenderers.Add(glass);

        // Bumpers, sills and grille in black trim.
        var trim = new MeshBuilder();
        trim.AddBox(new Vector3(b.Width * 1.01f, 0.16f, 0.12f), new Vector3(0f, gc + 0.14f, hl - 0.02f));
        trim.AddBox(new Vector3(b.Width * 1.01f, 0.16f, 0.12f), new Vector3(0f, gc + 0.14f, -hl + 0.02f));
        trim.AddBox(new Vector3(b.Width * 1.02f, 0.08f, b.WheelBase * 0.6f), new Vector3(0f, gc + 0.08f, 0f));
        trim.AddBox(new Vector3(b.Width * 0.45f, b.Height * 0.2f, 0.04f), new Vector3(0f, gc + b.Height * 0.4f, hl + 0.005f));
        if (b.Spoiler)
        {
            trim.AddBox(new Vector3(b.Width * 0.9f, 0.04f, 0.28f), new Vector3(0f, top + 0.22f, -hl + 0.2f));
            trim.AddBox(new Vector3(0.05f, 0.2f, 0.1f), new Vector3(-b.Width * 0.32f, top + 0.1f, -hl + 0.22f));
            trim.AddBox(new Vector3(0.05f, 0.2f, 0.1f), new Vector3(b.Width * 0.32f, top + 0.1f, -hl + 0.22f));
        }
        Part(body, "Trim", trim.ToMesh("Trim"), new Material("Trim", new Color(0.06f, 0.06f, 0.07f, 1f)));
        if (b.BonnetScoop)
        {
            var scoop = Part(body, "Scoop", MeshBuilder.Box(new Vector3(0.5f, 0.08f, 0.6f)), Paint());
            scoop.Transform.LocalPosition = new Vector3(0f, top + 0.02f, hl - nose - 0.5f);
            look.PaintRenderers.Add(scoop);
        }

        // Lights: head lamps glow white, tail lamps red.
        var head = new MeshBuilder();
        var tail = new MeshBuilder();
        var spots = LampSpots(t);
        for (var i = 0; i < 2; i++)
        {
            head.AddBox(HeadLampSize(b), spots.Head[i]);
            tail.AddBox(TailLampSize(b), spots.Tail[i]);
        }
        Part(body, "HeadLights", head.ToMesh("HeadLights"), new Material("HeadLight", new Color(1f, 0.98f, 0.9f, 1f)) { EmissionColor = new Color(0.9f, 0.9f, 0.8f, 1f) });
        Part(body, "TailLights", tail.ToMesh("TailLights"), new Material("TailLight", new Color(0.8f, 0.05f, 0.05f, 1f)) { EmissionColor = new Color(0.6f, 0f, 0f, 1f) });

        // Interior: the steering wheel turns with the front wheels.
        var eyeX = -b.Width * 0.22f;
        var wheelObj = CarBuilder.Child(body, "SteeringWheel", new Vector3(eyeX, top + 0.12f, c1 - rake - 0.25f));
        wheelObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * Mathf.Deg2Rad);
        var sw = wheelObj.AddComponent<MeshFilter>();
        sw.SharedMesh = MeshBuilder.Cylinder(0.18f, 0.03f, 16, Vector3.UnitZ);
        wheelObj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Interior", new Color(0.1f, 0.1f, 0.1f, 1f));
        look.SteeringWheel = wheelObj.Transform;
        var eye = CarBuilder.Child(body, "DriverEye", new Vector3(eyeX, top + b.CabinHeight * 0.6f, b.CabinOffset));
        look.DriverEye = eye.Transform;

        // A soft dark patch on the ground under the car, so it sits on the road rather than floating over it.
        var shadow = new MeshBuilder();
        shadow.AddBox(new Vector3(b.Width * 1.08f, 0.01f, b.Length * 1.04f), new Vector3(0f, 0.015f, 0f));
        shadow.AddBox(new Vector3(b.Width * 0.9f, 0.01f, b.Length * 0.9f), new Vector3(0f, 0.02f, 0f));
        Part(body, "Shadow", shadow.ToMesh("Shadow"), ShadowMaterial);
        return look;
    }

    /// <summary>Body-space centres of the head lamps and tail lamps, left then right.</summary>
    public static (Vector3[] Head, Vector3[] Tail) LampSpots(CarTuning t)
    {
        var b = t.Body;
        var nose = NoseLength(b);
        var head = new Vector3[2];
        var tail = new Vector3[2];
        for (var i = 0; i < 2; i++)
        {
            var sx = i == 0 ? -1f : 1f;
            head[i] = new Vector3(sx * b.Width * 0.32f, b.GroundClearance + b.Height * 0.62f, b.Length / 2f - nose * 0.25f);
            tail[i] = new Vector3(sx * b.Width * 0.33f, b.GroundClearance + b.Height - 0.14f, -b.Length / 2f - 0.005f);
        }
        return (head, tail);
    }

    public static Vector3 HeadLampSize(BodyShape b) => new(b.Width * 0.22f, 0.09f, 0.05f);
    public static Vector3 TailLampSize(BodyShape b) => new(b.Width * 0.24f, 0.08f, 0.05f);

    /// <summary>How far back the bonnet's slope starts from the nose.</summary>
    public static float NoseLength(BodyShape b) => b.Style is BodyStyle.Supercar or BodyStyle.Hypercar ? 0.55f : b.Style == BodyStyle.Muscle ? 0.2f : 0.35f;

    private static readonly Material ShadowMaterial = new("CarShadow", new Color(0f, 0f, 0f, 0.28f), ShaderKind.Transparent);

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

        var brake = new GameObject("Brake", root.Transform);
        var hub = new MeshBuilder();
        hub.AddCylinder(Radius * 0.5f, 0.03f, 20, Vector3.UnitX, new Vector3(Width * 0.2f, 0f, 0f));
        Renderer(brake, "BrakeDisc", hub.ToMesh("BrakeDisc"), new Material("BrakeDisc", new Color(0.45f, 0.45f, 0.47f, 1f)));
        var caliper = new MeshBuilder();
        caliper.AddBox(new Vector3(0.06f, 0.12f, 0.08f), new Vector3(Width * 0.22f, Radius * 0.38f, -0.05f));
        Renderer(brake, "Caliper", caliper.ToMesh("Caliper"), new Material("Caliper", new Color(0.75f, 0.1f, 0.08f, 1f)));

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
