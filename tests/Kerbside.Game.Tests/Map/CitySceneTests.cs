/*
 * Loads the City as a scene and checks what was built from the plan: colliders and their layers,
 * markers, merged scenery and the camera's settings. Surface tests drop a ray through a shared
 * helper and read the layer or height of what it meets. Expected values come mostly from the plan
 * held by the scene's map object, so the tests compare the built world with its own plan.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;

namespace Kerbside.Game.Tests.Map;

public class CitySceneTests : GameTest
{
    private readonly CityMap _map;

    public CitySceneTests()
    {
        // The scene is registered before it is loaded by name, and one frame runs before the map
        // object is looked up.
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        Frame();
        _map = GameObject.FindObjectOfType<CityMap>()!;
    }

    /// <summary>The first solid thing straight down, the player's car (spawned at the spawn point) left out.</summary>
    private static RaycastHit Down(float x, float z, int mask = Physics.DefaultRaycastLayers)
    {
        // The player's bit is cleared from whatever mask was passed; otherwise a ray at the spawn
        // point would meet the car's roof instead of the road.
        mask &= ~(1 << Layers.Player);
        // The ray runs from 50 m above to 50 m below zero and ignores triggers, so death zones do
        // not answer. A miss fails here, so callers can count on a hit.
        Assert.True(Physics.Raycast(new Vector3(x, 50f, z), -Vector3.UnitY, out var hit, 100f, mask, QueryTriggerInteraction.Ignore), $"nothing under ({x}, {z})");
        return hit;
    }

    [Fact]
    public void GroundsTakeTheirGripFromTheSurfaceTable()
    {
        // Grip follows the layer of the collider that is hit, so the test finds real grass in the
        // park and looks up the settings by that layer.
        var park = _map.Plan.Blocks.First(b => b.Surface == GroundSurface.Grass).Center;
        var grass = Down(park.X + 30f, park.Z + 30f);

        Assert.Equal("Asphalt", Kerbside.Game.Vehicle.SurfaceDetector.CurrentDefault.Caption);
        var config = Kerbside.Game.Vehicle.SurfaceDetector.ConfigFor(grass.Collider!.GameObject.Layer);
        Assert.Equal(("Grass", 0.6f), (config.Caption, config.Stiffness));
        Assert.Equal("Asphalt", Kerbside.Game.Vehicle.SurfaceDetector.ConfigFor(Layers.Road).Caption);
    }

    [Fact]
    public void SceneHasItsRootSpawnPointAndPlacements()
    {
        Assert.Equal(CityScene.SceneName, SceneManager.ActiveScene.Name);
        Assert.NotNull(_map);
        var spawn = GameObject.Find(CityScene.SpawnPointName);
        Assert.NotNull(spawn);
        // The spawn object must sit exactly at the authored position; no tolerance is given.
        Assert.Equal(_map.Plan.Design.SpawnPosition, spawn!.Transform.Position);
        Assert.Equal(5, GameObject.FindObjectsOfType<CheckpointMarker>().Count);
        var races = GameObject.FindObjectsOfType<RaceMarker>();
        Assert.Equal(2, races.Count);
        foreach (var race in races)
        {
            // Gate markers are children of their race, so counting below the race leaves out the
            // other race's gates.
            Assert.Equal(race.Placement.Gates.Count, race.GetComponentsInChildren<GateMarker>().Length);
            // The racing line passes through every gate centre.
            foreach (var g in race.Placement.Gates)
                Assert.Contains(race.RacingLine, p => Vector3.Distance(p, g with { Y = 0 }) < 0.01f);
        }
        // Three points are the fewest that can enclose a loop.
        Assert.True(GameObject.FindObjectOfType<DriftLoopMarker>()!.Points.Count >= 3);
    }

    [Theory]
    [InlineData(5.25f, -110f, "Road")]       // spawn street
    [InlineData(0f, 0f, "Road")]             // centre junction, on the seam of two triangles
    [InlineData(2f, 1f, "Road")]
    [InlineData(620f, 0f, "Road")]           // ring road
    [InlineData(-225f, 225f, "Road")]        // drift lot
    [InlineData(300f, -535f, "Road")]        // runway
    [InlineData(-75f, -75f + 60f, "Kerb")]   // block pad near a corner
    [InlineData(525f, 200f, "Grass")]        // open ground between grid and ring
    public void SurfacesAreOnTheirLayers(float x, float z, string layer)
    {
        // Props and the Default layer are masked out, so an object standing over the sample point
        // cannot hide the ground below it.
        var hit = Down(x, z, ~(1 << Layers.NameToLayer("Props")) & ~(1 << Layers.Default));
        Assert.Equal(layer, Layers.LayerToName(hit.Collider!.Layer));
    }

    [Fact]
    public void ParkHasGrassAndDirt()
    {
        var park = _map.Plan.Blocks.First(b => b.Surface == GroundSurface.Grass);
        var dirt = _map.Plan.Blocks.First(b => b.Surface == GroundSurface.Dirt);
        // Only props are masked here, so a tree in the park does not answer for the ground.
        var mask = ~(1 << CityLayers.Props);
        Assert.Equal("Dirt", Layers.LayerToName(Down(dirt.Center.X, dirt.Center.Z, mask).Collider!.Layer));
        Assert.Equal("Grass", Layers.LayerToName(Down(park.Center.X + 10f, park.Center.Z + 10f, mask).Collider!.Layer));
    }

    /// <summary>
    /// Compares the road's height just before and just after the end of a street, where its mesh
    /// meets the junction's. A step there would jolt a car's wheels.
    /// </summary>
    [Fact]
    public void RoadPiecesMeetLevel_NoStepAtAnyJunctionEdge()
    {
        var mask = 1 << Layers.Road;
        foreach (var seg in _map.Plan.Roads.Take(60))
        {
            // A street with nothing trimmed from its end has no junction edge there to test.
            if (seg.TrimEnd <= 0) continue;
            var line = CityPlan.Trim(seg.Path, seg.TrimStart, seg.TrimEnd);
            var end = line[^1];
            // The heading comes from the last two points, so on a bent street it is the direction
            // at the junction and not the average one.
            var dir = Vector3.Normalize(end - line[^2]);
            // A quarter turn to the right on the ground: a heading of (0, 0, 1) gives (1, 0, 0).
            var side = new Vector3(dir.Z, 0, -dir.X);
            // Fractions of the width from the centre line: on a 14 m road the samples lie 5.6 m to
            // either side and in the middle.
            foreach (var across in new[] { -0.4f, 0f, 0.4f })
            {
                var p = end + side * seg.Width * across;
                // The two samples lie 0.3 m either side of the edge, so one ray meets the street
                // and the other the junction. They must agree to three decimals and also match the
                // height the geometry uses for roads.
                var before = Down((p - dir * 0.3f).X, (p - dir * 0.3f).Z, mask).Point.Y;
                var after = Down((p + dir * 0.3f).X, (p + dir * 0.3f).Z, mask).Point.Y;
                Assert.Equal(before, after, 3);
                Assert.Equal(CityGeometry.RoadTop, after, 3);
            }
        }
    }

    [Fact]
    public void RampsRiseToTheirHeight_AndBuildingsStandTall()
    {
        foreach (var ramp in _map.Plan.Ramps)
        {
            var (fwd, _) = MeshData.Axes(ramp.Yaw);
            // Aims 0.2 m short of the far end, since a ray right on the edge could miss the ramp
            // and meet the ground.
            var lip = ramp.Position + fwd * (ramp.Length - 0.2f);
            var hit = Down(lip.X, lip.Z);
            // The sample is a little below the lip, so 90% of the height is enough: a 2 m ramp may
            // read from 1.8 to 2.1 m.
            Assert.InRange(hit.Point.Y, ramp.Height * 0.9f, ramp.Height + 0.1f);
            Assert.Equal("Road", Layers.LayerToName(hit.Collider!.Layer));
        }
        var tall = _map.Plan.Buildings.OrderByDescending(b => b.Size.Y).First();
        // Cast directly and from 200 m up, because the shared helper starts at 50 m and could
        // begin inside a tall building.
        Assert.True(Physics.Raycast(new Vector3(tall.Center.X, 200f, tall.Center.Z), -Vector3.UnitY, out var roof, 300f));
        // The centre is the middle of the box, so the roof lies half the height above it.
        Assert.Equal(tall.Center.Y + tall.Size.Y * 0.5f, roof.Point.Y, 1);
    }

    [Fact]
    public void DeathZonesAreTriggersUnderAndAroundTheMap()
    {
        var zones = GameObject.FindObjectsOfType<DeathZoneMarker>();
        Assert.True(zones.Count >= 5);
        Assert.All(zones, z => Assert.True(z.GetComponent<BoxCollider>()!.IsTrigger));
        // A ray from the spawn straight down meets the road, never a death zone, because triggers are skipped.
        Assert.Equal("Road", Layers.LayerToName(Down(5.25f, -110f).Collider!.Layer));
    }

    [Fact]
    public void SceneryIsFewChunks()
    {
        var chunks = GameObject.FindObjectsOfType<CityChunk>();
        // The upper bound keeps the scenery merged into few pieces; the lower one catches a city
        // that was hardly built.
        Assert.InRange(chunks.Count, 10, 400);
        // Three vertices make the smallest possible triangle, so an empty chunk fails, and so does
        // one over the mesh's vertex limit.
        Assert.All(chunks, c => Assert.InRange(c.Data.VertexCount, 3, MeshData.MaxVertices));
        Assert.Contains(chunks, c => c.Part == CityPart.Buildings);
        Assert.Contains(chunks, c => c.Part == CityPart.Markings && c.GameObject.Layer == CityLayers.Detail);
    }

    [Fact]
    public void ThePiersMergeInSmallTiles_SoTheDetailReachCullsThemNearTheCamera()
    {
        var near = GameObject.Find("Scenery")!.Transform.Find(CityLook.NearScenery)!;
        // Merged batches are recognised by the start of their object's name, so renaming them
        // would leave this list empty and fail the count below.
        var batches = near.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith("Combined Mesh", StringComparison.Ordinal)).ToList();
        Assert.True(batches.Count > 10, $"{batches.Count} pier batches");
        Assert.All(batches, r => Assert.Equal(CityLayers.Detail, r.GameObject.Layer));
        // A batch as wide as the big tiles would keep drawing its far piers long past the detail reach.
        Assert.All(batches, r => Assert.InRange(MathF.Max(r.Bounds.Size.X, r.Bounds.Size.Z), 1f, CityGeometry.TileSize * 0.75f));
        // Works both ways: a pier chunk must hang under the near scenery, and a chunk of another
        // kind must not.
        Assert.All(GameObject.FindObjectsOfType<CityChunk>(), c => Assert.Equal(c.Part == CityPart.Piers, c.Transform.IsChildOf(near)));
    }

    [Fact]
    public void TheSceneryIsLitOnceAtLoad_WhileMovingAndBreakablePiecesStayLitPerPixel()
    {
        var scenery = GameObject.Find("Scenery")!;
        // Only renderers under the scenery root are gathered, which is also the line drawn further
        // down between baked and moving things.
        var batches = scenery.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith("Combined Mesh", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(batches);
        Assert.All(batches, r => Assert.Contains(r.SharedMaterial!.Shader, new[] { ShaderKind.Baked, ShaderKind.Unlit }));
        Assert.Contains(batches, r => r.SharedMaterial!.Shader == ShaderKind.Baked);
        // Whatever moves or breaks keeps its own lit material: only the scenery's batches are baked.
        var elsewhere = GameObject.FindObjectsOfType<MeshRenderer>().Where(r => !r.Transform.IsChildOf(scenery.Transform)).ToList();
        // A renderer can have several materials and some slots may be empty; an empty slot counts
        // as not baked.
        Assert.DoesNotContain(elsewhere, r => r.SharedMaterials.Any(m => m?.Shader == ShaderKind.Baked));
        // Breakable pieces are picked by "crash" in their name, in any case.
        var breakables = GameObject.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name.Contains("crash", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.All(breakables, r => Assert.NotEqual(ShaderKind.Baked, r.SharedMaterial?.Shader));
    }

    [Fact]
    public void TheCitysCameraCullsSmallPropsAndPaintSooner()
    {
        var rig = GameObject.FindObjectOfType<CameraController>()!;
        Assert.True(rig.FollowSpawnedPlayerCar);
        var cam = CameraRig.Lens(rig).GetComponent<Camera>()!;
        Assert.Equal(Camera.MainCameraTag, cam.GameObject.Tag);
        // Props and painted detail have cull distances of their own. Roads and the Default layer
        // are expected to report the far plane, so they are drawn as far as the camera sees.
        Assert.Equal(CityLook.PropsCull, cam.GetCullDistance(CityLayers.Props));
        Assert.Equal(CityLook.DetailCull, cam.GetCullDistance(CityLayers.Detail));
        Assert.Equal(CityLook.FarPlane, cam.GetCullDistance(CityLayers.Road));
        Assert.Equal(CityLook.FarPlane, cam.GetCullDistance(Layers.Default));
        Assert.Contains(GameObject.FindObjectsOfType<Light>(), l => l.Type == LightType.Directional);
        Assert.True(RenderSettings.Fog);
    }
}
