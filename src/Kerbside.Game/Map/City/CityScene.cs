using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>Physics and render layers the City puts its pieces on.</summary>
public static class CityLayers
{
    public static int Road => Layers.Road;
    public static int Grass => Layers.Grass;
    public static int Dirt => Layers.Dirt;
    /// <summary>The surface table asks for layer 14 by this name.</summary>
    public static int Kerb => Ensure("Kerb", 14);
    /// <summary>Poles and trees: solid, but drawn only near the camera.</summary>
    public static int Props => Ensure("Props", 20);
    /// <summary>Painted lines: no colliders, drawn only near the camera.</summary>
    public static int Detail => Ensure("Detail", 21);

    /// <summary>A named layer: the one with that name, else the preferred index if free, else the first free one.</summary>
    public static int Ensure(string name, int preferred)
    {
        var i = Layers.NameToLayer(name);
        if (i >= 0) return i;
        if (Layers.LayerToName(preferred) == "")
        {
            Layers.SetName(preferred, name);
            return preferred;
        }
        for (var l = 15; l < 32; l++)
            if (Layers.LayerToName(l) == "")
            {
                Layers.SetName(l, name);
                return l;
            }
        return Layers.Default;
    }

    public static int Of(CityPart part) => part switch
    {
        CityPart.Road or CityPart.Ramp => Road,
        CityPart.Ground or CityPart.Grass => Grass,
        CityPart.Dirt => Dirt,
        CityPart.Kerb => Kerb,
        CityPart.Poles or CityPart.Lamps or CityPart.Trees => Props,
        // The piers share the paint's layer, and so its batches and its shorter reach.
        CityPart.Markings or CityPart.Piers => Detail,
        _ => Layers.Default,
    };
}

/// <summary>Builds the "City" map scene from its design file.</summary>
public static class CityScene
{
    public const string SceneName = "City";
    public const string SpawnPointName = "SpawnPoint";

    /// <summary>Registers "City" as a playable map: the City's objects plus the map controller and its helpers.</summary>
    public static void Register() => SceneManager.Register(SceneName, MapScene.Playable(() => Build()));

    /// <summary>Creates every object of the City under one root and returns the root.</summary>
    public static GameObject Build() => Build(new CityPlan(CityDesignLoader.Load()));

    public static GameObject Build(CityPlan plan)
    {
        var geometry = new CityGeometry(plan);
        var root = new GameObject("City");
        // Grip, sounds and effects of the City's grounds come from the surface table.
        Vehicle.SurfaceDetector.CreateFromTable().Transform.SetParent(root.Transform);
        var map = root.AddComponent<CityMap>();
        map.Plan = plan;
        map.Geometry = geometry;

        BuildDrawables(root.Transform, geometry);
        BuildColliders(root.Transform, geometry);
        BuildDeathZones(root.Transform, plan);
        BuildPlacements(root.Transform, plan);
        CityCheckpoints.Build(root.Transform);
        CityBreakables.Build(root.Transform, plan);

        var spawn = new GameObject(SpawnPointName, root.Transform);
        spawn.Transform.SetPositionAndRotation(plan.Design.SpawnPosition, Quat.Euler(0, plan.Design.SpawnYaw, 0));
        CityLook.Dress(root.Transform, plan, geometry);
        CityQuality.Dress(root.Transform);
        BuildCamera(root.Transform, spawn.Transform);
        return root;
    }

    /// <summary>
    /// The follow camera of the map: it takes up the player's car when the map controller spawns it, so the
    /// player's controller needs no camera of its own.
    /// </summary>
    private static void BuildCamera(Transform root, Transform spawn)
    {
        var rig = CameraRig.Create(parent: root);
        rig.FollowSpawnedPlayerCar = true;
        rig.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        CityQuality.AddCameraQuality(CityLook.AddLens(rig));
    }

    private static void BuildDrawables(Transform root, CityGeometry geometry)
    {
        var parent = new GameObject("Scenery", root).Transform;
        // The small tiles merge in cells of their own size, so the camera still culls them tile by tile.
        var near = new GameObject(CityLook.NearScenery, parent).Transform;
        foreach (var ((part, tile), data) in geometry.Meshes.OrderBy(kv => DrawOrder(kv.Key.part)).ThenBy(kv => kv.Key.tile))
        {
            if (data.IsEmpty) continue;
            var go = new GameObject($"{part}_{tile}", CityGeometry.SmallTiled(part) ? near : parent) { Layer = CityLayers.Of(part) };
            var chunk = go.AddComponent<CityChunk>();
            chunk.Part = part;
            chunk.Data = data;
            CityLook.AttachRenderer(go, chunk);
        }
    }

    // Ground first, then whatever lies on it: where depth can no longer tell a surface from the one just under it,
    // the later draw wins. The roads' own slabs come before the lines painted on them.
    private static int DrawOrder(CityPart part) => part switch
    {
        CityPart.Ground => 0,
        CityPart.Grass => 1,
        CityPart.Dirt => 2,
        CityPart.Kerb => 3,
        CityPart.Road => 4,
        CityPart.Ramp => 5,
        CityPart.Markings => 6,
        CityPart.Buildings => 7,
        CityPart.Piers => 7,
        CityPart.Trees => 8,
        CityPart.Poles => 9,
        _ => 10,
    };

    private static void BuildColliders(Transform root, CityGeometry geometry)
    {
        var parent = new GameObject("Colliders", root).Transform;
        var ramps = new GameObject("RampColliders", parent) { Layer = CityLayers.Of(CityPart.Ramp) }.Transform;
        foreach (var wedge in geometry.Wedges)
        {
            // Convex hull around the wedge's corners, relative to its foot.
            var go = new GameObject("Ramp", ramps);
            go.Transform.Position = wedge.Foot;
            var corners = wedge.Corners();
            for (var i = 0; i < corners.Length; i++) corners[i] -= wedge.Foot;
            var mesh = go.AddComponent<MeshCollider>();
            mesh.Convex = true;
            mesh.SetMesh(corners, Array.Empty<int>());
        }
        var groups = new Dictionary<CityPart, Transform>();
        foreach (var box in geometry.Boxes)
        {
            if (!groups.TryGetValue(box.Part, out var group))
                groups[box.Part] = group = new GameObject($"{box.Part}Colliders", parent) { Layer = CityLayers.Of(box.Part) }.Transform;
            var go = new GameObject(box.Part.ToString(), group);
            go.Transform.SetPositionAndRotation(box.Center, Quat.Euler(0, box.Yaw, 0));
            go.AddComponent<BoxCollider>().Size = box.Size;
        }
    }

    private static void BuildDeathZones(Transform root, CityPlan plan)
    {
        var parent = new GameObject("DeathZones", root).Transform;
        for (var i = 0; i < plan.DeathZones.Count; i++)
        {
            var zone = plan.DeathZones[i];
            var go = new GameObject($"DeathZone_{i}", parent) { Layer = Layers.IgnoreRaycast };
            go.Transform.Position = zone.Center;
            var box = go.AddComponent<BoxCollider>();
            box.Size = zone.Size;
            box.IsTrigger = true;
            go.AddComponent<DeathZoneMarker>().Size = zone.Size;
            go.AddComponent<DeathZoneTrigger>();
        }
    }

    private static void BuildPlacements(Transform root, CityPlan plan)
    {
        var d = plan.Design;
        var checkpoints = new GameObject("Checkpoints", root).Transform;
        foreach (var c in d.Checkpoints)
        {
            var go = new GameObject($"Checkpoint_{c.Id}", checkpoints);
            go.Transform.SetPositionAndRotation(c.Position, Quat.Euler(0, c.Yaw, 0));
            go.AddComponent<CheckpointMarker>().Placement = c;
        }
        Race(root, "BotRace", RaceKind.Bot, d.BotRace);
        Race(root, "TimeRace", RaceKind.Time, d.TimeRace);
        var drift = new GameObject("DriftLoop", root);
        drift.AddComponent<DriftLoopMarker>().Points = d.DriftLoop.ToList();
    }

    private static void Race(Transform root, string name, RaceKind kind, RacePlacement race)
    {
        var go = new GameObject(name, root);
        go.Transform.SetPositionAndRotation(race.Start, Quat.Euler(0, race.StartYaw, 0));
        var marker = go.AddComponent<RaceMarker>();
        marker.Kind = kind;
        marker.Placement = race;
        marker.RacingLine = RacingLines.Build(race);
        var yaws = RacingLines.GateYaws(race);
        for (var i = 0; i < race.Gates.Count; i++)
        {
            var gate = new GameObject($"Gate_{i}", go.Transform);
            gate.Transform.SetPositionAndRotation(race.Gates[i], Quat.Euler(0, yaws[i], 0));
            var g = gate.AddComponent<GateMarker>();
            g.Index = i;
            g.Width = race.GateWidth;
        }
    }
}
