/*
 * Builds the whole garage in code from generated meshes, with no stored scene. Register hands
 * Build to the scene manager; Build then loads the data, makes and merges the fixed room, and adds
 * the turntable, camera rig, show model and two canvases. The order matters, since the model needs
 * the transforms made just before it. Room and turntable parts go through Solid or Glow to Part,
 * and share materials through the static _materials cache, which Build empties first.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;

namespace Kerbside.Game.UI;

/// <summary>
/// The "MainMenu" scene: a lit workshop with a tiled floor, walls, shelves and a roller door, the show model on
/// a turntable in the middle, the camera on a turning point, and the garage's windows over it.
/// </summary>
public static class GarageScene
{
    public const string SceneName = BattleData.MainMenuSceneName;

    /// <summary>Height of the turntable's top, where the show model stands.</summary>
    public const float TurntableTop = 0.14f;

    /// <summary>
    /// These colours are also part of the material key, so parts given the same one share a
    /// material, and a slightly different shade costs another.
    /// </summary>
    private static readonly Color Floor = new(0.26f, 0.27f, 0.3f);
    private static readonly Color FloorLine = new(0.72f, 0.56f, 0.12f);
    private static readonly Color Wall = new(0.36f, 0.39f, 0.44f);
    private static readonly Color WallLow = new(0.2f, 0.22f, 0.26f);
    private static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    private static readonly Color Neon = new(0.95f, 0.58f, 0.15f);

    /// <summary>The camera views; positions are relative to the turning point at the turntable's centre.</summary>
    public static IReadOnlyList<Point> CameraPoints { get; } =
    [
        new Point(CameraSpecialPoint.Default, new Vector3(0f, 2.5f, -7.8f), new Vector3(15f, 0f, 0f)),
        new Point(CameraSpecialPoint.Windows, new Vector3(-4.2f, 1.5f, 0.2f), new Vector3(6f, 90f, 0f)),
        new Point(CameraSpecialPoint.Wheels, new Vector3(-3.1f, 0.7f, 1.7f), new Vector3(4f, 100f, 0f)),
    ];

    /// <summary>
    /// Only stores the builder under the scene's name; nothing is created until the scene is
    /// loaded.
    /// </summary>
    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build()
    {
        // The data is set up before the show model and the window templates are created further
        // down.
        GameData.Instance.Init();
        BattleData.Init();
        RenderSettings.Fog = false;
        RenderSettings.AmbientLight = new Color(0.36f, 0.37f, 0.42f);
        // The cache is static and outlives the scene. Emptying it gives this build fresh
        // materials, numbered from 0 again.
        _materials.Clear();
        var room = new GameObject("Garage");
        // Only parts that stay still belong under this object, because it is merged below. The
        // turntable is its sibling so that it can still turn.
        var walls = new GameObject("Room", room.Transform);
        BuildRoom(walls.Transform);
        BuildLights(walls.Transform);
        // The room never moves: a few merged meshes draw it.
        StaticBatcher.Combine(walls);

        var table = new GameObject("Turntable", room.Transform);
        var turntable = table.AddComponent<Turntable>();
        // The discs stack without overlap: the base fills 0 to 0.1 and the top 0.1 to 0.14, which
        // is TurntableTop. Change one height and the others, with the constant, must follow.
        Solid(table.Transform, "Base", MeshBuilder.Cylinder(3.3f, 0.1f, 48, Vector3.UnitY), new Vector3(0f, 0.05f, 0f), WallLow);
        Solid(table.Transform, "Top", MeshBuilder.Cylinder(3.1f, 0.04f, 48, Vector3.UnitY), new Vector3(0f, 0.12f, 0f), Steel);
        // Its radius lies between those of the top and the base, so it shows as a thin band around
        // the top's foot.
        Glow(table.Transform, "Ring", MeshBuilder.Cylinder(3.18f, 0.02f, 48, Vector3.UnitY), new Vector3(0f, 0.105f, 0f), Neon);
        var deck = new GameObject("Deck", table.Transform);
        // The collider is 0.1 thick and centred 0.05 below TurntableTop, which puts its upper face
        // level with the visible top.
        deck.Transform.LocalPosition = new Vector3(0f, TurntableTop - 0.05f, 0f);
        deck.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.1f, 6f);
        var modelPoint = new GameObject("ModelPoint", table.Transform);
        modelPoint.Transform.LocalPosition = new Vector3(0f, TurntableTop, 0f);
        turntable._speed = 6f;

        var pivot = new GameObject("CameraPivot", room.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var rotator = pivot.AddComponent<MenuRotator>();
        rotator._entity = pivot.Transform;
        // Starts the pivot at the rotator's own target angle, so the two agree from the first
        // frame.
        pivot.Transform.LocalRotation = Quat.Euler(0f, rotator._targetRotation, 0f);
        var cameraPoint = new GameObject("CameraPoint", pivot.Transform);
        // The camera hangs under CameraPoint, which hangs under the pivot: moving the point picks
        // the view, and turning the pivot swings that view around the table.
        var camera = new GameObject("Main Camera", cameraPoint.Transform).AddComponent<Camera>();
        camera.GameObject.Tag = Camera.MainCameraTag;
        camera.FieldOfView = 50f;
        camera.ClearColor = new Color(0.08f, 0.09f, 0.11f);
        camera.FarClipPlane = 200f;

        var model = new GameObject(nameof(MainMenuModel), room.Transform).AddComponent<MainMenuModel>();
        model._modelPoint = modelPoint.Transform;
        model._cameraPoint = cameraPoint.Transform;
        model._cameraPoints.AddRange(CameraPoints);
        // Comes after the transforms and the list of views are filled in, since the move needs
        // both.
        model.MoveCameraToPoint(CameraSpecialPoint.Default);

        // The higher sorting order keeps the wallet and the toasts above the windows canvas, which
        // has 10.
        var hud = UIFactory.Canvas("GarageHud", sortingOrder: 20);
        CurrencyPanel.Build(hud.Transform);
        GlobalMessage.Build(hud.Transform);

        var canvas = UIFactory.Canvas("Windows", sortingOrder: 10);
        var container = UIFactory.Stretch("Container", canvas.Transform);
        container.GameObject.Layer = 5;
        var manager = canvas.GameObject.AddComponent<WindowManager>();
        manager._container = container.Transform;
        manager.windowTemplates.AddRange(Templates());
    }

    /// <summary>The garage's windows, the root window first.</summary>
    public static GameObject[] Templates() =>
    [
        MainMenu.BuildTemplate(),
        UpgradeWindow.BuildTemplate(),
        CustomizeWindow.BuildTemplate(),
        MultiplayerWindow.BuildTemplate(),
        BankWindow.BuildTemplate(),
        ConfirmWindow.BuildTemplate(),
        WindowTemplates.OptionsTemplate(),
    ];

    private static void BuildRoom(Transform root)
    {
        // Half is the distance from the centre to a wall, so the room is 26 by 26 and 7 high.
        const float half = 13f, height = 7f;
        // The slab is 0.2 thick and centred at -0.1, so its surface is at y = 0, the level the
        // other heights are counted from.
        var floor = Solid(root, "Floor", MeshBuilder.Box(new Vector3(half * 2f, 0.2f, half * 2f)), new Vector3(0f, -0.1f, 0f), Floor);
        floor.AddComponent<BoxCollider>().Size = new Vector3(half * 2f, 0.2f, half * 2f);
        // Painted bay lines around the turntable.
        var lines = new MeshBuilder();
        // Each pass adds one long line and one end line. The ends are 8.52 long, twice 4.2 plus
        // the line width of 0.12, so the corners close flush; 4.44 plus half a width gives 4.5,
        // half the long line's 9.
        foreach (var s in new[] { -1f, 1f })
        {
            lines.AddBox(new Vector3(0.12f, 0.01f, 9f), new Vector3(s * 4.2f, 0.005f, 0f));
            lines.AddBox(new Vector3(8.52f, 0.01f, 0.12f), new Vector3(0f, 0.005f, s * 4.44f));
        }
        Solid(root, "BayLines", lines.ToMesh("BayLines"), Vector3.Zero, FloorLine);

        for (var side = 0; side < 4; side++)
        {
            var wall = new GameObject("Wall" + side, root);
            // Each wall is laid out as if it stood at +Z, and its parent's turn of 0, 90, 180 or
            // 270 degrees puts it in place. RollerDoor and Shelves rely on this and use the same
            // local axes.
            wall.Transform.LocalRotation = Quat.Euler(0f, side * 90f, 0f);
            // The upper part is 5.8 high and centred at 4.1, so it runs from 1.2, where the
            // skirting ends, to the ceiling at 7.
            Solid(wall.Transform, "Upper", MeshBuilder.Box(new Vector3(half * 2f, height - 1.2f, 0.3f)), new Vector3(0f, 1.2f + (height - 1.2f) / 2f, half), Wall);
            Solid(wall.Transform, "Skirting", MeshBuilder.Box(new Vector3(half * 2f, 1.2f, 0.34f)), new Vector3(0f, 0.6f, half), WallLow);
            // The wall's inner face is 0.15 in from its centre. The strip's back is 0.155 in, so
            // the two faces do not share a plane and flicker.
            Glow(wall.Transform, "Strip", MeshBuilder.Box(new Vector3(half * 1.6f, 0.08f, 0.05f)), new Vector3(0f, height - 0.6f, half - 0.18f), Neon);
            if (side == 0) RollerDoor(wall.Transform, half);
            else Shelves(wall.Transform, half, side);
        }
        Solid(root, "Ceiling", MeshBuilder.Box(new Vector3(half * 2f, 0.2f, half * 2f)), new Vector3(0f, height + 0.1f, 0f), WallLow);
    }

    private static void RollerDoor(Transform wall, float half)
    {
        var door = new MeshBuilder();
        // Slats 0.36 high at steps of 0.4 leave gaps of 0.04 that read as ribs. The twelfth ends
        // at 4.8, just under the frame, which begins at 4.9.
        for (var i = 0; i < 12; i++) door.AddBox(new Vector3(7f, 0.36f, 0.08f), new Vector3(0f, 0.22f + i * 0.4f, half - 0.2f));
        // The slats already carry their offsets inside the mesh, so the part itself stays at zero.
        // The racks, boxes and tyres do the same.
        Solid(wall, "RollerDoor", door.ToMesh("RollerDoor"), Vector3.Zero, Steel);
        Solid(wall, "DoorFrame", MeshBuilder.Box(new Vector3(7.6f, 0.3f, 0.3f)), new Vector3(0f, 5.05f, half - 0.2f), WallLow);
    }

    private static void Shelves(Transform wall, float half, int side)
    {
        var rack = new MeshBuilder();
        var boxes = new MeshBuilder();
        // Steps from -1 to 1, skipping 0, which gives two racks centred at x = -6 and x = 6.
        for (var unit = -1; unit <= 1; unit += 2)
        {
            var x = unit * 6f;
            rack.AddBox(new Vector3(0.08f, 3f, 0.6f), new Vector3(x - 2f, 1.5f, half - 0.5f));
            rack.AddBox(new Vector3(0.08f, 3f, 0.6f), new Vector3(x + 2f, 1.5f, half - 0.5f));
            for (var shelf = 0; shelf < 3; shelf++)
            {
                // Boards sit at 0.5, 1.6 and 2.7, all below the 3 high uprights.
                var y = 0.5f + shelf * 1.1f;
                rack.AddBox(new Vector3(4.1f, 0.06f, 0.6f), new Vector3(x, y, half - 0.5f));
                for (var b = 0; b < 3; b++)
                {
                    // Varies the widths without randomness, so each build looks the same. On side
                    // 1, shelf 0, the remainders 1, 2, 0 give 0.7, 0.9 and 0.5; the widest still
                    // fits the spacing of 1.25.
                    var w = 0.5f + ((b + shelf + side) % 3) * 0.2f;
                    // The lift of 0.26 is half the board (0.03) plus half the box (0.225), with
                    // 0.005 to spare so the faces do not touch.
                    boxes.AddBox(new Vector3(w, 0.45f, 0.45f), new Vector3(x - 1.3f + b * 1.25f, y + 0.26f, half - 0.5f));
                }
            }
        }
        Solid(wall, "Rack", rack.ToMesh("Rack"), Vector3.Zero, Steel);
        Solid(wall, "Boxes", boxes.ToMesh("Boxes"), Vector3.Zero, side % 2 == 0 ? new Color(0.62f, 0.16f, 0.14f) : new Color(0.16f, 0.34f, 0.6f));
        // A tyre stack at the end of each wall.
        var tyres = new MeshBuilder();
        // Tyres 0.24 high at steps of 0.26 show a thin gap between them. The stack stands beyond
        // the outer rack, which ends near x = 8.
        for (var i = 0; i < 4; i++) tyres.AddCylinder(0.38f, 0.24f, 20, Vector3.UnitY, new Vector3(10.5f, 0.13f + i * 0.26f, half - 1.2f));
        Solid(wall, "Tyres", tyres.ToMesh("Tyres"), Vector3.Zero, new Color(0.06f, 0.06f, 0.07f));
    }

    private static void BuildLights(Transform root)
    {
        var sun = new GameObject("KeyLight", root);
        // A directional light has no position that matters; only this rotation sets how the
        // shading falls.
        sun.Transform.Rotation = Quat.Euler(58f, -30f, 0f);
        var key = sun.AddComponent<Light>();
        key.Type = LightType.Directional;
        key.Color = new Color(1f, 0.97f, 0.92f);
        key.Intensity = 0.9f;
        var spots = new[] { new Vector3(0f, 6.4f, 0f), new Vector3(-6f, 6f, -6f), new Vector3(6f, 6f, 6f) };
        foreach (var p in spots)
        {
            var go = new GameObject("Lamp", root);
            go.Transform.LocalPosition = p;
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.9f, 0.75f);
            light.Range = 14f;
            light.Intensity = 0.9f;
            // The panel is only the visible fitting, half a unit above the light that does the
            // lighting. Over the middle lamp it reaches 6.93, just below the ceiling at 7, so
            // raising that lamp by 0.1 would push it in.
            Glow(root, "LampPanel", MeshBuilder.Box(new Vector3(1.6f, 0.06f, 0.5f)), p + new Vector3(0f, 0.5f, 0f), Color.White);
        }
    }

    // One material per colour, so the merged room draws in one call per colour.
    private static readonly Dictionary<(Color, ShaderKind), Material> _materials = new();

    /// <summary>
    /// The shader is part of the key because one colour can be needed both lit and unlit. Entries
    /// are not removed singly, so the count gives each new material a name unique within the build.
    /// </summary>
    private static Material MaterialOf(Color color, ShaderKind shader)
    {
        if (!_materials.TryGetValue((color, shader), out var m))
        {
            m = new Material("Garage/" + _materials.Count, color, shader);
            _materials[(color, shader)] = m;
        }
        return m;
    }

    private static GameObject Solid(Transform parent, string name, Mesh mesh, Vector3 position, Color color)
        => Part(parent, name, mesh, position, MaterialOf(color, ShaderKind.Lit));

    /// <summary>
    /// Unlit parts keep their full colour whatever the lamps do, but they cast no light on their
    /// surroundings.
    /// </summary>
    private static GameObject Glow(Transform parent, string name, Mesh mesh, Vector3 position, Color color)
        => Part(parent, name, mesh, position, MaterialOf(color, ShaderKind.Unlit));

    /// <summary>
    /// Mesh and material are assigned as shared, so editing a material later recolours each part
    /// that uses it. The object is returned so that a caller can add to it, as the floor does with
    /// its collider.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 position, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
