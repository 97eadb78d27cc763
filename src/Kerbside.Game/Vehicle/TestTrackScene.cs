using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// A flat proving ground for the cars: a long straight, a skid pad, a 10 % slope, a jump ramp and a wall,
/// with grass, dirt, sand and kerb strips beside the straight and a raised kerb pad. Used by the headless driving tests and by
/// <c>--scene TestTrack</c>.
/// </summary>
public sealed class TestTrack : Component
{
    public const string SceneName = "TestTrack";

    /// <summary>Start of the straight, facing +Z; 8 km of asphalt ahead.</summary>
    public static readonly Vector3 StraightStart = new(0f, 0f, -900f);
    public const float StraightLength = 8000f;
    /// <summary>Centre of the round asphalt pad, clear for 70 m around.</summary>
    public static readonly Vector3 SkidPadCentre = new(160f, 0f, 0f);
    /// <summary>Foot of the slope; it rises 10 % along +Z for 80 m.</summary>
    public static readonly Vector3 SlopeFoot = new(-130f, 0f, -100f);
    public const float SlopeGrade = 0.1f;
    public const float SlopeLength = 80f;
    /// <summary>Foot of the jump ramp (rises along +Z), with 200 m of landing ahead.</summary>
    public static readonly Vector3 RampFoot = new(-60f, 0f, -300f);
    public const float RampAngle = 12f;
    public const float RampLength = 8f;
    /// <summary>Face of the wall towards −Z; a lane of 150 m leads up to it from <see cref="WallLaneStart"/>.</summary>
    public static readonly Vector3 WallFace = new(60f, 0f, 200f);
    public static readonly Vector3 WallLaneStart = new(60f, 0f, 50f);
    public static readonly Vector3 GrassStart = new(-200f, 0f, 0f);
    public static readonly Vector3 DirtStart = new(-230f, 0f, 0f);
    public static readonly Vector3 KerbStart = new(-175f, 0f, 0f);
    /// <summary>Start of a 400 m sand strip along +Z.</summary>
    public static readonly Vector3 SandStart = new(245f, 0f, 0f);
    /// <summary>Near edge of a raised pad (a city sidewalk's height) lying across a lane along +Z.</summary>
    public static readonly Vector3 RaisedKerbEdge = new(-100f, 0f, 100f);
    public const float RaisedKerbHeight = 0.15f;
    /// <summary>Centre of a grass field, 120 m from the nearest asphalt.</summary>
    public static readonly Vector3 FieldCentre = new(380f, 0f, 100f);

    /// <summary>Registers the scene: the track, a sun, the player's vehicle at the start (the default car unless one was picked), the bike and the catalogue parked beside it, a camera behind.</summary>
    public static void Register() => SceneManager.Register(SceneName, () =>
    {
        Build();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
        var first = PlayerVehicle.LoadTemplate(Garage.Garage.DefaultCarID);
        if (first != null) EngineObject.Instantiate(first.GameObject, StraightStart + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        // The bike waits on the other side of the start.
        if (!PlayerVehicle.IsBike && Resources.Load<GameObject>(BikeBuilder.TemplatePath) is { } bike)
            EngineObject.Instantiate(bike, StraightStart + new Vector3(-4f, 0.05f, 0f), Quaternion.Identity);
        // The rest of the catalogue parked in a row beside the start.
        var slot = 1;
        foreach (var data in Garage.CarStorage.Instance.CarList)
        {
            if (data.Id == Garage.Garage.DefaultCarID) continue;
            var other = Garage.TemplateLoader.LoadCar(data.Id);
            if (other != null) EngineObject.Instantiate(other, StraightStart + new Vector3(slot++ * 4f, 0.05f, 0f), Quaternion.Identity);
        }
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = StraightStart + new Vector3(-5f, 3f, 9f);
        cam.Transform.LookAt(StraightStart + new Vector3(8f, 0.4f, 0f));
        cam.AddComponent<Camera>().FarClipPlane = 2500f;
    });

    /// <summary>Builds the track in the current scene.</summary>
    public static TestTrack Build()
    {
        var root = new GameObject(SceneName);
        var track = root.AddComponent<TestTrack>();
        // The surface table names its layers (the kerb's among them) before the blocks take them.
        SurfaceDetector.CreateFromTable();
        // Main asphalt: everything drives on this unless a strip lies on top.
        Block(root, "Asphalt", Layers.Road, new Vector3(0f, -0.5f, 3100f), new Vector3(520f, 1f, 8020f), Quaternion.Identity);

        var grade = MathF.Atan(SlopeGrade);
        var slopeRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -grade);
        var slopeCentre = SlopeFoot + Vector3.Transform(new Vector3(0f, -0.5f, SlopeLength / 2f), slopeRot);
        Block(root, "Slope", Layers.Road, slopeCentre, new Vector3(16f, 1f, SlopeLength), slopeRot);
        var topCentre = SlopeFoot + Vector3.Transform(new Vector3(0f, 0f, SlopeLength), slopeRot) + new Vector3(0f, -0.5f, 10f);
        Block(root, "SlopeTop", Layers.Road, topCentre, new Vector3(16f, 1f, 20f), Quaternion.Identity);

        var rampRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -RampAngle * Mathf.Deg2Rad);
        var rampCentre = RampFoot + Vector3.Transform(new Vector3(0f, -0.5f, RampLength / 2f), rampRot);
        Block(root, "Ramp", Layers.Road, rampCentre, new Vector3(8f, 1f, RampLength), rampRot);

        Block(root, "Wall", Layers.Obstacle, WallFace + new Vector3(0f, 1.5f, 0.5f), new Vector3(24f, 3f, 1f), Quaternion.Identity);

        // Surface strips, a hair above the asphalt so the wheels find them first.
        Block(root, "Kerb", Layers.NameToLayer("Kerb") is var k and >= 0 ? k : Layers.Road, KerbStart + new Vector3(0f, -0.49f, 100f), new Vector3(2f, 1f, 400f), Quaternion.Identity);
        Block(root, "Grass", Layers.Grass, GrassStart + new Vector3(0f, -0.49f, 100f), new Vector3(20f, 1f, 400f), Quaternion.Identity);
        Block(root, "Field", Layers.Grass, FieldCentre + new Vector3(0f, -0.5f, 0f), new Vector3(240f, 1f, 400f), Quaternion.Identity);
        Block(root, "Dirt", Layers.Dirt, DirtStart + new Vector3(0f, -0.49f, 100f), new Vector3(20f, 1f, 400f), Quaternion.Identity);
        Block(root, "Sand", Layers.Sand, SandStart + new Vector3(0f, -0.49f, 100f), new Vector3(20f, 1f, 400f), Quaternion.Identity);
        Block(root, "RaisedKerb", Layers.NameToLayer("Kerb") is var rk and >= 0 ? rk : Layers.Road,
            RaisedKerbEdge + new Vector3(0f, RaisedKerbHeight - 0.5f, 30f), new Vector3(10f, 1f, 60f), Quaternion.Identity);

        return track;
    }

    /// <summary>Height of the slope's surface at a distance along it.</summary>
    public static Vector3 SlopePoint(float along) => SlopeFoot + new Vector3(0f, along * SlopeGrade / MathF.Sqrt(1f + SlopeGrade * SlopeGrade), along / MathF.Sqrt(1f + SlopeGrade * SlopeGrade));

    /// <summary>Rotation facing up the slope.</summary>
    public static Quaternion SlopeRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(SlopeGrade));

    private static GameObject Block(GameObject parent, string name, int layer, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject(name, parent.Transform);
        go.Layer = layer;
        go.Transform.SetPositionAndRotation(centre, rotation);
        go.AddComponent<BoxCollider>().Size = size;
        TestTrackLook.Decorate(go, size);
        return go;
    }
}

/// <summary>How the track's blocks look: grey asphalt, striped kerb, green grass, brown dirt, a concrete wall.</summary>
public static class TestTrackLook
{
    public static void Decorate(GameObject block, Vector3 size)
    {
        var colour = block.Layer switch
        {
            Layers.Grass => new Color(0.25f, 0.5f, 0.2f, 1f),
            Layers.Dirt => new Color(0.45f, 0.33f, 0.2f, 1f),
            Layers.Sand => new Color(0.8f, 0.72f, 0.5f, 1f),
            Layers.Obstacle => new Color(0.6f, 0.6f, 0.58f, 1f),
            Layers.Road => new Color(0.22f, 0.22f, 0.24f, 1f),
            _ => new Color(0.85f, 0.15f, 0.15f, 1f),
        };
        block.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        block.AddComponent<MeshRenderer>().SharedMaterial = new Material(block.Name, colour);
    }
}
