/*
 * Builds the traffic vehicles in code, from the design's measures and a paint index to a finished
 * game object. Register stores one factory per model and paint; each factory runs Build, which
 * puts together mesh, collider, rigid body, wheel colliders and the TrafficVehicle that
 * TrafficSystem drives. BodyMesh draws in the same local space as Build: the road at y = 0, the
 * front towards +z, the origin at mid-length. Both take wheel radius, clearance, wheelbase and
 * axle shift from the same small helpers, so the drawn and the physical vehicle stay in step only
 * while those helpers remain the one source.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Map;

/// <summary>
/// The traffic vehicle templates "Traffic/{model}_{paint}": one vertex-coloured mesh each (a single draw), a box
/// collider, a rigid body that starts kinematic and four wheel colliders that only work near the player.
/// </summary>
public static class TrafficModels
{
    public const float SuspensionTravel = 0.22f;
    public const float SuspensionTarget = 0.5f;

    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Glass = new(40, 52, 64, 255);
    private static readonly Color32 Tyre = new(22, 22, 24, 255);
    private static readonly Color32 Hub = new(150, 150, 156, 255);
    private static readonly Color32 Trim = new(30, 30, 34, 255);
    private static readonly Color32 HeadLight = new(255, 246, 214, 255);
    private static readonly Color32 TailLight = new(200, 20, 18, 255);

    /// <summary>Layer of the traffic bodies.</summary>
    public static int Layer => CityLayers.Ensure("Traffic", 22);

    /// <summary>Registers a template for every model and paint of the design.</summary>
    public static void Register(TrafficDesign design)
    {
        foreach (var model in design.Models)
            for (var c = 0; c < model.Colors.Count; c++)
            {
                var m = model;
                // A for loop has a single c for all its rounds, so a lambda that captured it and
                // ran later would index Colors with c equal to Count. The copy gives each template
                // its own paint.
                var paint = c;
                Resources.RegisterTemplate(model.TemplateName(c), () => Build(m, paint));
            }
    }

    /// <summary>
    /// Besides the tyre mesh and the wheel colliders, TrafficSystem.Steer multiplies by this radius
    /// to turn wanted force into wheel torque, so a change here keeps all three matched.
    /// </summary>
    public static float WheelRadius(TrafficModelDesign m) => m.Kind switch
    {
        TrafficBodyKind.Truck => 0.5f,
        TrafficBodyKind.Van => 0.35f,
        _ => 0.31f,
    };

    public static float Clearance(TrafficModelDesign m) => m.Kind == TrafficBodyKind.Truck ? 0.4f : 0.2f;

    public static GameObject Build(TrafficModelDesign m, int paintIndex)
    {
        TrafficDesignCheck.TryParseColor(m.Colors[paintIndex], out var paint);
        var root = new GameObject(m.TemplateName(paintIndex)) { Layer = Layer };
        root.AddComponent<MeshFilter>().SharedMesh = BodyMesh(m, paint);
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material("Traffic", Color.White);

        var clearance = Clearance(m);
        var collider = new GameObject("Collider", root.Transform) { Layer = Layer };
        // The box runs from the clearance to the roof: at height 1.5 and clearance 0.2 it is 1.3
        // tall, centred at 0.85. The space left below it lets the wheels carry the vehicle rather
        // than the box scraping the road.
        collider.Transform.LocalPosition = new Vector3(0f, clearance + (m.Height - clearance) * 0.5f, 0f);
        collider.AddComponent<BoxCollider>().Size = new Vector3(m.Width, m.Height - clearance, m.Length);

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = m.Mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.IsKinematic = true;
        // Kept below the middle of the box to resist tipping: 0.5 against 0.85 for the 1.5 high
        // example.
        rb.CenterOfMass = new Vector3(0f, clearance + m.Height * 0.2f, 0f);

        var r = WheelRadius(m);
        var halfBase = WheelBase(m) * 0.5f;
        var halfTrack = m.Width * 0.5f - 0.25f;
        var wheels = new WheelCollider[4];
        // Stiffness grows with the quarter of the mass each wheel carries, so every model sags
        // alike: at 1200 kg k is 24000, and 300 kg under normal gravity presses it about 0.12 m.
        var k = m.Mass * 0.25f * 80f;
        for (var i = 0; i < 4; i++)
        {
            var go = new GameObject("Wheel" + i, root.Transform);
            // Wheels 0 and 1 are the front pair, even ones on the -x side. Steer turns only
            // indices below 2, so this order must hold.
            var x = i % 2 == 0 ? -halfTrack : halfTrack;
            var z = i < 2 ? halfBase : -halfBase;
            // The mount sits above the wheel centre by the travel left at the spring's target,
            // 0.11 m, so a wheel resting there just touches y = 0.
            go.Transform.LocalPosition = new Vector3(x, r + SuspensionTravel * (1f - SuspensionTarget), z + FrontShift(m));
            var wc = go.AddComponent<WheelCollider>();
            wc.Radius = r;
            wc.Mass = 20f + m.Mass * 0.01f;
            wc.SuspensionDistance = SuspensionTravel;
            // The damper is 0.45 of critical damping, 2 * sqrt(k * mass per wheel): about 2415 for
            // 1200 kg. Less lets the body bounce longer, more makes it stiffer over bumps.
            wc.SuspensionSpring = new JointSpring(k, 2f * 0.45f * MathF.Sqrt(k * m.Mass * 0.25f), SuspensionTarget);
            wc.Enabled = false;
            wheels[i] = wc;
        }
        root.AddComponent<VehicleDamageController>();
        var vehicle = root.AddComponent<TrafficVehicle>();
        vehicle.Model = m;
        vehicle.Wheels = wheels;
        return root;
    }

    /// <summary>
    /// TrafficSystem has its own fractions of the length for steering and lane pose, so a change
    /// here moves the wheels but not those sums.
    /// </summary>
    private static float WheelBase(TrafficModelDesign m) => m.Kind switch
    {
        TrafficBodyKind.Truck => m.Length * 0.58f,
        TrafficBodyKind.Van => m.Length * 0.62f,
        _ => m.Length * 0.64f,
    };

    /// <summary>
    /// Moves both axles, not just the front one: an 8 m truck has them at 2.96 and -1.68 instead of
    /// 2.32 either side of the middle.
    /// </summary>
    private static float FrontShift(TrafficModelDesign m) => m.Kind == TrafficBodyKind.Truck ? m.Length * 0.08f : 0f;

    /// <summary>Body, glass, lights, trim and wheels in one mesh, painted by vertex colour.</summary>
    public static Mesh BodyMesh(TrafficModelDesign m, Color32 paint)
    {
        var b = new MeshBuilder();
        var l = m.Length;
        var w = m.Width;
        var h = m.Height;
        var gc = Clearance(m);
        var hl = l * 0.5f;
        switch (m.Kind)
        {
            case TrafficBodyKind.SmallCar:
            {
                // The catalogue's body generator with a saloon's lines; its bumpers follow below.
                var body = CarBodyMesh.Build(SmallCarShape(m), WheelRadius(m), WheelRadius(m), paint);
                b.WithColor(White).AddMesh(body.Shell).AddMesh(body.Glass);
                break;
            }
            case TrafficBodyKind.Van:
            {
                var belt = gc + (h - gc) * 0.42f;
                // The tall box ends 0.6 short of the front, where the low nose box begins, so the
                // two meet without overlapping. The windscreen below pokes 0.1 out of the tall
                // box's front face.
                b.WithColor(paint).AddBox(new Vector3(w, h - gc - 0.05f, l - 0.6f), new Vector3(0f, gc + (h - gc - 0.05f) * 0.5f, -0.3f));
                b.AddBox(new Vector3(w, belt - gc, 0.6f), new Vector3(0f, (gc + belt) * 0.5f, hl - 0.3f));
                b.WithColor(Glass).AddBox(new Vector3(w * 0.92f, (h - belt) * 0.6f, 0.7f), new Vector3(0f, belt + (h - belt) * 0.3f, hl - 0.85f));
                // Slightly wider than the body, so the glass stands proud of the painted sides
                // instead of flickering in the same plane.
                b.AddBox(new Vector3(w * 1.01f, (h - belt) * 0.45f, l * 0.18f), new Vector3(0f, belt + (h - belt) * 0.3f, hl - 1.4f));
                Lamps(b, w, belt - 0.15f, hl);
                break;
            }
            default:
            {
                var cabLength = 2.2f;
                var cabTop = h * 0.82f;
                b.WithColor(paint).AddBox(new Vector3(w, cabTop - gc, cabLength), new Vector3(0f, gc + (cabTop - gc) * 0.5f, hl - cabLength * 0.5f));
                b.WithColor(Glass).AddBox(new Vector3(w * 0.9f, (cabTop - gc) * 0.32f, 0.1f), new Vector3(0f, cabTop - (cabTop - gc) * 0.25f, hl + 0.02f));
                b.AddBox(new Vector3(w * 1.01f, (cabTop - gc) * 0.28f, cabLength * 0.45f), new Vector3(0f, cabTop - (cabTop - gc) * 0.25f, hl - cabLength * 0.3f));
                // Leaves 0.3 between cab and cargo box: at 8 m the box runs from -4 to 1.5 and the
                // cab from 1.8 to 4. The trim-coloured chassis beneath bridges the gap.
                var boxLength = l - cabLength - 0.3f;
                b.WithColor(Blend(paint, new Color32(235, 235, 232, 255), 0.65f))
                    .AddBox(new Vector3(w, h - gc - 0.3f, boxLength), new Vector3(0f, gc + 0.3f + (h - gc - 0.3f) * 0.5f, -hl + boxLength * 0.5f));
                b.WithColor(Trim).AddBox(new Vector3(w * 0.8f, 0.3f, l - 0.2f), new Vector3(0f, gc + 0.15f, 0f));
                Lamps(b, w, gc + 0.35f, hl);
                break;
            }
        }
        // Bumpers, then the wheels: a tyre and a plain hub each, round so they need not spin to look right.
        if (m.Kind == TrafficBodyKind.SmallCar)
        {
            var shape = SmallCarShape(m);
            foreach (var end in new[] { 1f, -1f })
            {
                b.WithColor(White).WithTransform(new Vector3(0f, gc + CarBodyMesh.BumperRise, end * (hl + 0.03f)), Quaternion.Identity);
                b.AddMesh(CarBodyMesh.BumperMesh(shape, end));
            }
            // The builder keeps its transform between calls; without this reset the wheels would
            // be placed relative to the rear bumper.
            b.WithTransform(Matrix4x4.Identity);
        }
        else
        {
            b.WithColor(Trim).AddBox(new Vector3(w * 1.02f, 0.18f, 0.14f), new Vector3(0f, gc + 0.1f, hl));
            b.AddBox(new Vector3(w * 1.02f, 0.18f, 0.14f), new Vector3(0f, gc + 0.1f, -hl));
        }
        var r = WheelRadius(m);
        var halfBase = WheelBase(m) * 0.5f;
        // Inset by half the tyre's 0.24 width, which puts its outer face flush with the body side.
        // The hub is 0.01 wider, so it shows instead of sharing the tyre's face.
        var x = w * 0.5f - 0.12f;
        foreach (var z in new[] { halfBase + FrontShift(m), -halfBase + FrontShift(m) })
            foreach (var sx in new[] { -1f, 1f })
            {
                b.WithColor(Tyre).AddCylinder(r, 0.24f, 14, Vector3.UnitX, new Vector3(sx * x, r, z));
                b.WithColor(Hub).AddCylinder(r * 0.55f, 0.25f, 10, Vector3.UnitX, new Vector3(sx * x, r, z));
            }
        return b.ToMesh("Traffic" + m.Kind);
    }

    /// <summary>A small saloon on the traffic car's measures: three boxes, a short bonnet and a boot.</summary>
    public static BodyShape SmallCarShape(TrafficModelDesign m)
    {
        var gc = Clearance(m);
        // Splits the height above the clearance evenly between lower body and cabin, so clearance,
        // Height and CabinHeight add up to the model's height.
        var belt = gc + (m.Height - gc) * 0.5f;
        var l = m.Length;
        return new BodyShape
        {
            Style = BodyStyle.Coupe,
            Length = l,
            Width = m.Width,
            Height = belt - gc,
            GroundClearance = gc,
            CabinHeight = m.Height - belt,
            CabinLength = l * 0.5f,
            CabinOffset = -l * 0.05f,
            WheelBase = WheelBase(m),
            TrackFront = (m.Width * 0.5f - 0.12f) * 2f,
            TrackRear = (m.Width * 0.5f - 0.12f) * 2f,
            Shape = new CarShape
            {
                NoseHeight = 0.75f, TailHeight = 0.95f, NoseRound = l * 0.09f, TailRound = l * 0.06f, PlanTaper = 0.07f,
                WindscreenBase = l * 0.14f, RoofFront = -l * 0.04f, RoofRear = -l * 0.24f, RearBase = -l * 0.33f,
                TumbleHome = 0.12f, ArchGap = 0.05f, Crown = 0.03f,
            },
        };
    }

    /// <summary>
    /// Each lamp is centred 0.01 beyond the body's end, so it is partly sunk in and still visible.
    /// The builder is left on the tail light colour, so callers must set their own before adding
    /// more.
    /// </summary>
    private static void Lamps(MeshBuilder b, float w, float y, float hl)
    {
        foreach (var sx in new[] { -1f, 1f })
        {
            b.WithColor(HeadLight).AddBox(new Vector3(w * 0.2f, 0.12f, 0.05f), new Vector3(sx * w * 0.32f, y, hl + 0.01f));
            b.WithColor(TailLight).AddBox(new Vector3(w * 0.18f, 0.12f, 0.05f), new Vector3(sx * w * 0.34f, y, -hl - 0.01f));
        }
    }

    /// <summary>
    /// Needs t from 0 to 1 to stay within a byte, and the cast drops the fraction: 40 towards 235
    /// at 0.65 gives 166.
    /// </summary>
    private static Color32 Blend(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);
}
