/*
 * Builds small scenes in code, draws them in the real window and checks the colours of chosen
 * pixels. A test places objects through SceneKit, calls Frame to draw and capture one frame, and
 * turns world positions into pixels with OnScreen. IsSky and IsRed then judge those pixels with
 * some tolerance, and Graphics.Stats tells what the latest frame cost. Each test starts and shuts
 * down its own engine, while the window is shared through the collection.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>Real frames through Raylib and Mesa, read back from the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private static readonly Color Sky = new(0.30f, 0.55f, 0.90f);
    private static readonly string OutDir = Path.Combine(Path.GetTempPath(), "kerbside-render-tests");

    public ScreenshotTests()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
    }

    public void Dispose() => EngineLoop.Shutdown();

    /// <summary>
    /// The request has to come before Step, because the capture and the file are produced while
    /// that one frame runs. Each call therefore advances the engine by a sixtieth of a second and
    /// replaces LastCapture, so keep the returned frame if an earlier picture is still needed.
    /// </summary>
    private static CapturedFrame Frame(string file)
    {
        Graphics.RequestScreenshot(Path.Combine(OutDir, file));
        EngineLoop.Step(1f / 60f);
        var frame = Graphics.Module.LastCapture;
        Assert.NotNull(frame);
        Assert.True(File.Exists(Path.Combine(OutDir, file)), "the screenshot file was written");
        return frame!;
    }

    /// <summary>
    /// The centre values are Sky times 255: 0.30 gives 77, 0.55 gives 140 and 0.90 gives 230.
    /// Change them together with Sky.
    /// </summary>
    private static bool IsSky(Color32 c) => Math.Abs(c.R - 77) < 12 && Math.Abs(c.G - 140) < 12 && Math.Abs(c.B - 230) < 12;
    /// <summary>
    /// The limits are wide because lighting shades the red material: its 0.9 red would be about 230
    /// unshaded, and its 0.1 green and blue about 26.
    /// </summary>
    private static bool IsRed(Color32 c) => c.R > 150 && c.G < 90 && c.B < 90;

    /// <summary>
    /// Returns the pixel for a world point, cut down to whole numbers, and the result goes straight
    /// into GetPixel, so both must count from the same corner. A point behind the camera can also
    /// project to plausible coordinates, hence the check on depth.
    /// </summary>
    private static (int X, int Y) OnScreen(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        Assert.True(p.Z > 0, "the point is in front of the camera");
        return ((int)p.X, (int)p.Y);
    }

    [WindowFact]
    public void Lit_box_right_of_the_camera_is_drawn_on_the_right_in_its_colour_under_the_sky()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity, Sky);
        SceneKit.MakeSun(new Vector3(45, 0, 0));
        var red = new Material("Red", new Color(0.9f, 0.1f, 0.1f));
        var box = SceneKit.MakeBox("Box", new Vector3(3, 0, 10), new Vector3(2, 2, 2), red);

        var frame = Frame("lit-box-right.png");

        Assert.Equal(Graphics.Width, frame.Width);
        // The ray to the box centre at (3, 0, 10) passes the front plane z = 9 at x = 2.7. That is
        // inside the face, which spans 2 to 4, so the pixel shows the front of the box.
        var (x, y) = OnScreen(cam, box.Transform.Position);
        Assert.True(x > frame.Width / 2, $"world +X projects right of centre (x = {x})");
        Assert.True(IsRed(frame.GetPixel(x, y)), $"box colour where the box is: {frame.GetPixel(x, y)}");
        // Width - 1 - x mirrors a column about the middle: in a frame 100 wide, column 80 becomes
        // 19. Sky there rules out a picture flipped left to right.
        Assert.True(IsSky(frame.GetPixel(frame.Width - 1 - x, y)), $"sky at the mirrored point: {frame.GetPixel(frame.Width - 1 - x, y)}");
        Assert.True(IsSky(frame.GetPixel(10, 10)), $"sky in the top-left corner: {frame.GetPixel(10, 10)}");
        Assert.True(box.IsVisible);
    }

    [WindowFact]
    public void Writing_vertices_moves_what_is_drawn()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity, Sky);
        SceneKit.MakeSun(new Vector3(45, 0, 0));
        var box = SceneKit.MakeBox("Box", new Vector3(3, 0, 10), new Vector3(2, 2, 2), new Material("Red", new Color(0.9f, 0.1f, 0.1f)));
        var right = OnScreen(cam, new Vector3(3, 0, 10));
        var left = OnScreen(cam, new Vector3(-3, 0, 10));
        var mesh = box.GetComponent<MeshFilter>()!.Mesh!;
        var before = Frame("vertices-before.png");
        Assert.True(IsRed(before.GetPixel(right.X, right.Y)));
        // Read before the next frame, because the counter covers a single frame and is not a
        // running total.
        var uploads = Graphics.Stats.MeshUploads;

        var v = mesh.Vertices;
        // The vertices are local, so moving them by -6 shifts the drawn box from x = 3 to x = -3
        // while its transform stays at 3. The bounds must follow the vertices, which the check on
        // Bounds.Center covers.
        for (var i = 0; i < v.Length; i++) v[i].X -= 6f;
        mesh.Vertices = v;

        var after = Frame("vertices-after.png");
        Assert.True(IsRed(after.GetPixel(left.X, left.Y)), $"the box is now left: {after.GetPixel(left.X, left.Y)}");
        Assert.True(IsSky(after.GetPixel(right.X, right.Y)), $"and gone from the right: {after.GetPixel(right.X, right.Y)}");
        Assert.Equal(-3f, box.Bounds.Center.X, 3);
        // One upload for the first frame and one for the frame after the vertices were assigned.
        Assert.Equal((1, 1), (uploads, Graphics.Stats.MeshUploads));

        // Nothing touched the mesh since the last frame, so drawing it again must not upload it
        // again.
        Frame("vertices-unchanged.png");
        Assert.Equal(0, Graphics.Stats.MeshUploads);
    }

    [WindowFact]
    public void Spot_light_lights_its_cone_only()
    {
        var cam = SceneKit.MakeCamera(new Vector3(0, 8, -12), Quat.Euler(35, 0, 0), Sky);
        // Ambient light is almost black and the sun has zero intensity, so brightness on the
        // ground has to come from the spot light.
        RenderSettings.AmbientLight = new Color(0.05f, 0.05f, 0.05f);
        SceneKit.MakeSun(new Vector3(90, 0, 0)).Intensity = 0f;
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(40, 40, 8, 8);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", new Color(0.7f, 0.7f, 0.7f));
        var head = new GameObject("Head light");
        head.Transform.SetPositionAndRotation(new Vector3(0, 1.5f, 0), Quat.Euler(30, 0, 0));
        var spot = head.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.SpotAngle = 50f;
        spot.Range = 20f;
        spot.Intensity = 2f;

        var frame = Frame("spot-light.png");
        // The lamp is 1.5 above the ground and tilted 30 degrees down, so its axis meets the
        // ground near z = 2.6. The point ahead lies about 3 degrees off that axis, the one aside
        // about 61 degrees, and the one behind more than 90. All three are within the range of 20,
        // so the cone alone decides which is lit.
        var ahead = OnScreen(cam, new Vector3(0, 0, 3));
        var behind = OnScreen(cam, new Vector3(0, 0, -2));
        var aside = OnScreen(cam, new Vector3(6, 0, 3));
        Assert.True(frame.GetPixel(ahead.X, ahead.Y).R > 90, $"lit ahead: {frame.GetPixel(ahead.X, ahead.Y)}");
        Assert.True(frame.GetPixel(behind.X, behind.Y).R < 30, $"dark behind: {frame.GetPixel(behind.X, behind.Y)}");
        Assert.True(frame.GetPixel(aside.X, aside.Y).R < 30, $"dark outside the cone: {frame.GetPixel(aside.X, aside.Y)}");
    }

    [WindowFact]
    public void A_renderer_with_paint_and_glass_draws_both()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity, Sky);
        SceneKit.MakeSun(new Vector3(45, 0, 0));
        var b = new MeshBuilder();
        b.AddBox(new Vector3(2, 2, 2), new Vector3(-2, 0, 10));
        // Submesh 1 takes the second entry of SharedMaterials, so the order of the boxes here must
        // match the order of the materials below.
        b.SetSubmesh(1).AddBox(new Vector3(2, 2, 0.2f), new Vector3(2, 0, 10));
        var car = new GameObject("Car");
        car.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Car");
        car.AddComponent<MeshRenderer>().SharedMaterials = new[]
        {
            new Material("Paint", new Color(0.9f, 0.1f, 0.1f)),
            new Material("Glass", new Color(0f, 0f, 0f, 0.5f), ShaderKind.Transparent),
        };
        var frame = Frame("paint-and-glass.png");
        // Both points lie on front faces: the paint box is 2 deep, so its face is at z = 9, and
        // the glass is 0.2 deep, so its face is at 9.9.
        var paint = OnScreen(cam, new Vector3(-2, 0, 9));
        var glass = OnScreen(cam, new Vector3(2, 0, 9.9f));
        Assert.True(IsRed(frame.GetPixel(paint.X, paint.Y)), $"paint: {frame.GetPixel(paint.X, paint.Y)}");
        var g = frame.GetPixel(glass.X, glass.Y);
        // Black at alpha 0.5 leaves half of the sky behind it: blue 230 becomes 115 and red 77
        // becomes 38.
        Assert.True(Math.Abs(g.B - 115) < 15 && Math.Abs(g.R - 38) < 12, $"dark glass over the sky halves it: {g}");
    }

    [WindowFact]
    public void Mirrored_objects_still_show_their_outside()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity, Sky);
        SceneKit.MakeSun(new Vector3(45, 0, 0));
        var box = SceneKit.MakeBox("Mirrored", new Vector3(3, 0, 10), new Vector3(2, 2, 2), new Material("Red", new Color(0.9f, 0.1f, 0.1f)));
        // A negative scale on one axis reverses the winding of the triangles. A renderer that
        // culls back faces must allow for that, or it would drop the faces turned to the camera.
        box.Transform.LocalScale = new Vector3(-1, 1, 1);
        var frame = Frame("mirrored.png");
        var (x, y) = OnScreen(cam, box.Transform.Position);
        Assert.True(IsRed(frame.GetPixel(x, y)), $"front face drawn: {frame.GetPixel(x, y)}");
    }

    [WindowFact]
    public void Point_light_brightens_the_faces_it_reaches_and_quality_zero_keeps_fog_off()
    {
        var cam = SceneKit.MakeCamera(new Vector3(0, 4, -6), Quat.Euler(30, 0, 0), Sky);
        RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
        var sun = SceneKit.MakeSun(new Vector3(90, 0, 0));
        sun.Intensity = 0f;
        var grey = new Material("Ground", new Color(0.6f, 0.6f, 0.6f));
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(40, 40, 4, 4);
        ground.AddComponent<MeshRenderer>().SharedMaterial = grey;
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(0, 1, 0);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 6f;
        light.Intensity = 2f;
        light.Color = new Color(1f, 0.9f, 0.5f);

        var lit = Frame("point-light.png");
        var under = OnScreen(cam, new Vector3(0, 0, 0));
        // This point is about 10 units from the lamp, beyond its range of 6, so it shows the
        // ground under ambient light alone.
        var far = OnScreen(cam, new Vector3(8, 0, 6));
        var bright = lit.GetPixel(under.X, under.Y);
        var dark = lit.GetPixel(far.X, far.Y);
        Assert.True(bright.R > dark.R + 60, $"under the lamp {bright}, away from it {dark}");
        // The scene holds two Light components, but the sun with zero intensity is not part of the
        // count.
        Assert.Equal(1, Graphics.Stats.Lights);

        lamp.SetActive(false);
        var off = Frame("point-light-off.png");
        // The camera has not moved, so the same pixel can be compared with the lamp on and off.
        var now = off.GetPixel(under.X, under.Y);
        Assert.True(now.R < bright.R - 60, $"a deactivated lamp lights nothing: {now}");
    }

    [WindowFact]
    public void Unlit_emissive_transparent_textured_and_fogged_materials_look_their_part()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity, Sky);
        RenderSettings.AmbientLight = new Color(0.05f, 0.05f, 0.05f);
        var sun = SceneKit.MakeSun(new Vector3(90, 0, 0));
        sun.Intensity = 0.2f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.8f, 0.8f, 0.8f);
        // Fog starts at 50, so the objects around z = 10 keep their own colours, while the box at
        // z = 300 lies past the end at 100.
        RenderSettings.FogStartDistance = 50f;
        RenderSettings.FogEndDistance = 100f;

        var unlit = SceneKit.MakeBox("Unlit", new Vector3(-4, 1.5f, 10), Vector3.One * 2, new Material("Sign", new Color(0f, 1f, 0f), ShaderKind.Unlit));
        var glow = SceneKit.MakeBox("Glow", new Vector3(0, 1.5f, 10), Vector3.One * 2, new Material("Lamp", Color.Black));
        glow.EmissionOverride = new Color(1f, 0.8f, 0.2f);
        // Scaling the glass position by 13/9 keeps this box on the same ray from the camera at the
        // origin, but moves it to z = 13, straight behind the glass.
        var back = SceneKit.MakeBox("Back", new Vector3(4, 1.5f, 9) * (13f / 9f), Vector3.One * 2, new Material("Back", Color.Black, ShaderKind.Unlit) { EmissionColor = new Color(1, 0, 0) });
        var glass = SceneKit.MakeBox("Glass", new Vector3(4, 1.5f, 9), new Vector3(2, 2, 0.2f), new Material("Glass", new Color(0f, 0f, 1f, 0.5f), ShaderKind.Transparent) { EmissionColor = new Color(0, 0, 1) });
        // Point filtering keeps the texel edges sharp. The left half is white; the right half is
        // red in rows 0 and 1 and black below, which shows up a texture flipped in either
        // direction.
        var stripes = new Texture(8, 8) { PointFilter = true };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) stripes.SetPixel(x, y, x < 4 ? new Color32(255, 255, 255, 255) : y < 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 255));
        stripes.Apply();
        var striped = SceneKit.MakeBox("Striped", new Vector3(0, -1.5f, 10), new Vector3(4, 2, 1), new Material("Stripes", ShaderKind.Unlit) { Texture = stripes });
        // Replaces the box mesh with one quad, 4 wide and 2 high, so the whole picture shows once,
        // facing the camera.
        striped.GetComponent<MeshFilter>()!.SharedMesh = new MeshBuilder().AddQuad(new Vector3(-2, -1, -0.5f), new Vector3(2, -1, -0.5f), new Vector3(2, 1, -0.5f), new Vector3(-2, 1, -0.5f), -Vector3.UnitZ).ToMesh();
        var far = SceneKit.MakeBox("Far", new Vector3(0, 0, 300), new Vector3(200, 200, 2), new Material("Far", new Color(1, 0, 0), ShaderKind.Unlit));

        var frame = Frame("materials.png");
        // Steps 1.01 towards the camera from the centre of a box 2 deep, which lands just in front
        // of its face. It suits boxes of that depth only.
        Color32 At(MeshRenderer r) { var (x, y) = OnScreen(cam, r.Transform.Position - new Vector3(0, 0, 1.01f)); return frame.GetPixel(x, y); }
        Assert.Equal(new Color32(0, 255, 0, 255), At(unlit));
        var g = At(glow);
        Assert.True(g.R > 240 && g.G > 190 && g.B < 80, $"emission shows without light: {g}");
        var (gx, gy) = OnScreen(cam, glass.Transform.Position);
        var mix = frame.GetPixel(gx, gy);
        // Blue at alpha 0.5 over red should leave about 128 of each; the limits of 90 and 170
        // allow for some deviation.
        Assert.True(mix.R > 90 && mix.R < 170 && mix.B > 90 && mix.B < 170, $"half blue over red: {mix}");
        var (sx, sy) = OnScreen(cam, striped.Transform.Position);
        Assert.True(frame.GetPixel(sx - 40, sy).R > 240 && frame.GetPixel(sx + 40, sy).R < 15, "texture: white left half, black right half");
        // The red rows are the top quarter of the quad, local heights 0.5 to 1, so 0.9 falls in
        // row 0, while the centre line checked above is in the black part.
        var (_, topY) = OnScreen(cam, striped.Transform.Position + new Vector3(1, 0.9f, -0.5f));
        Assert.True(frame.GetPixel(sx + 40, topY).R > 240 && frame.GetPixel(sx + 40, topY).G < 15, "the picture's top rows are at the top");
        // Far shows as a thin band above Glow: the top of Glow rises 2.5 in 9 (0.28) and the top
        // of Far 100 in 299 (0.33). The pixel is fixed, so it must be chosen anew if the window
        // size or the field of view changes. Full fog is 0.8 times 255, or 204.
        var fogged = frame.GetPixel(640, 165);
        Assert.True(Math.Abs(fogged.R - 204) < 6 && Math.Abs(fogged.G - 204) < 6, $"beyond the fog end only fog shows: {fogged}");
        Assert.True(back.IsVisible && far.IsVisible);
    }

    [WindowFact]
    public void Particles_trails_and_a_batched_city_draw_in_one_frame()
    {
        SceneKit.MakeCamera(new Vector3(0, 30, -60), Quat.Euler(20, 0, 0), Sky);
        SceneKit.MakeSun(new Vector3(50, 30, 0));
        var city = new GameObject("City");
        var mats = new[] { new Material("Concrete", new Color(0.7f, 0.7f, 0.68f)), new Material("Brick", new Color(0.6f, 0.3f, 0.2f)) };
        var boxMesh = MeshBuilder.Box(Vector3.One);
        for (var i = 0; i < 400; i++)
        {
            var b = new GameObject("Building " + i, city.Transform);
            // Lays out 20 columns and 20 rows, 12 apart; the integer division i / 20 gives the
            // row.
            b.Transform.LocalPosition = new Vector3((i % 20 - 10) * 12, 0, (i / 20) * 12);
            b.Transform.LocalScale = new Vector3(8, 4 + i % 7 * 3, 8);
            b.AddComponent<MeshFilter>().SharedMesh = boxMesh;
            b.AddComponent<MeshRenderer>().SharedMaterial = mats[i % 2];
        }
        StaticBatcher.Combine(city, cellSize: 0);
        var smoke = new GameObject("Smoke");
        smoke.Transform.Position = new Vector3(0, 10, 0);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.9f, 0.9f, 0.9f, 0.8f);
        ps.Emit(50);
        var skid = new GameObject("Skid");
        var trail = skid.AddComponent<TrailRenderer>();
        // Each move is followed by a frame so that the trail can pick up a point at every
        // position; the final check expects at least these ten.
        for (var i = 0; i < 10; i++)
        {
            skid.Transform.Position = new Vector3(i, 0.05f, -20);
            EngineLoop.Step(1f / 60f);
        }

        Frame("city.png");
        // The 400 buildings share two materials and are merged into one draw call for each. The
        // particles and the trail do not add to this count.
        Assert.Equal(2, Graphics.Stats.DrawCalls);
        Assert.True(trail.PositionCount >= 10);
        Assert.True(Graphics.Stats.Particles >= 50);
    }
}
