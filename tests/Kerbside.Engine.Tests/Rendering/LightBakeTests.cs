/*
 * Checks that light baked into a static batch's vertex colours agrees with what the lit shader
 * would show, first by reading mesh data without a window and then by reading pixels from one. The
 * constructors start the engine and Dispose shuts it down, because lights, render settings and
 * quality are reached through static state. A test places its lights, builds boxes under a root,
 * has StaticBatcher.Combine merge them, and steps the engine whenever a later change has to reach
 * the batch.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>Sun and ambient baked into batched vertex colours, without a window.</summary>
public sealed class LightBakeTests : IDisposable
{
    /// <summary>
    /// Kept as a plain vector so LitShaderLight can add it. The constructor writes the same numbers
    /// to RenderSettings, so the expected and the baked light start from one ambient.
    /// </summary>
    private static readonly Vector3 Ambient = new(0.4f, 0.42f, 0.5f);

    public LightBakeTests()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        RenderSettings.AmbientLight = new Color(Ambient.X, Ambient.Y, Ambient.Z);
    }

    public void Dispose() => EngineLoop.Shutdown();

    /// <summary>
    /// Returns the light so a test can read its direction back for the expected value, or change it
    /// after the bake.
    /// </summary>
    private static Light Sun(Vector3 euler, Color color, float intensity)
    {
        var sun = SceneKit.MakeSun(euler);
        sun.Color = color;
        sun.Intensity = intensity;
        return sun;
    }

    /// <summary>The lit shader's diffuse and ambient sum, written out apart from the engine's.</summary>
    private static Vector3 LitShaderLight(Vector3 n, Light sun)
    {
        // The cosine between the normal and the way back to the sun, cut off at zero. With the sun
        // straight down an upward normal gives 1, a wall 0, and a downward normal -1, which
        // becomes 0 and leaves only the ambient.
        var facing = MathF.Max(0f, Vector3.Dot(Vector3.Normalize(n), -sun.Transform.Forward));
        // The sum may pass 1: red on a roof under a white noon sun is 0.4 + 1 = 1.4. A colour byte
        // cannot hold that directly, hence the division by Headroom in the comparison.
        return Ambient + new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity * facing;
    }

    private static Mesh CombinedMesh(GameObject batch) => batch.GetComponent<MeshFilter>()!.SharedMesh!;

    [Theory]
    // Straight down, slanting, and from low in the west, each with its own colour and strength.
    [InlineData(90f, 0f, 1f, 1f, 1f, 1f)]
    [InlineData(50f, 30f, 1f, 0.96f, 0.88f, 1.05f)]
    [InlineData(20f, 90f, 0.9f, 0.6f, 0.4f, 1.6f)]
    public void Each_vertex_carries_the_lit_shaders_light_on_its_colour(float pitch, float yaw, float r, float g, float b, float intensity)
    {
        // The sun stands before Combine is called, since the colours are read straight after it
        // with no frame in between.
        var sun = Sun(new Vector3(pitch, yaw, 0), new Color(r, g, b), intensity);
        var root = new GameObject("Block");
        var box = SceneKit.MakeBox("House", new Vector3(3, 1, 5), new Vector3(2, 3, 2), new Material("Plaster", Color.White));
        box.Transform.SetParent(root.Transform);
        // The turn makes the merged side normals differ from the box's own, so a bake that lit the
        // unturned normals would miss the expected values.
        box.Transform.Rotation = Quat.Euler(0, 25, 0);
        var source = box.GetComponent<MeshFilter>()!.SharedMesh!;
        // A window tint in the vertex colours, as the City stores its windows.
        var tint = new Color32(120, 160, 220, 255);
        source.SetColor(tint);

        // One material and a cellSize of 0 give one batch, which Single below relies on.
        var made = StaticBatcher.Combine(root, cellSize: 0, bakeLighting: true);

        var mesh = CombinedMesh(made.Single());
        var colors = mesh.ColorData;
        var normals = mesh.NormalData;
        // Red on an upward face under the first sun should be 120 * 1.4 = 168 before the division
        // by Headroom. The expected value is capped at 255 because the stored byte can go no
        // higher.
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            // Stored at 1/Headroom of its worth, within a byte's rounding.
            var want = Vector3.Min(new Vector3(tint.R, tint.G, tint.B) * LitShaderLight(normals[i], sun) / LightBake.Headroom, new Vector3(255f));
            var got = new Vector3(colors[i].R, colors[i].G, colors[i].B);
            // Rounding three channels by up to half a unit each moves the colour by at most about
            // 0.87, so 1.5 leaves a little room for float error.
            Assert.True(Vector3.Distance(got, want) <= 1.5f, $"vertex {i} (normal {normals[i]}): baked {got}, lit shader {want}");
            // Light scales the colour channels only; alpha must come through unchanged.
            Assert.Equal(255, colors[i].A);
        }
    }

    [Fact]
    public void A_face_toward_the_sun_is_brighter_than_one_away_and_the_shaded_one_keeps_the_ambient()
    {
        // At a pitch of 60 the top gets sin 60, about 0.87 of the sun, and the back face 0.5. The
        // front and the bottom get none.
        Sun(new Vector3(60, 0, 0), Color.White, 1f);
        var root = new GameObject("Block");
        SceneKit.MakeBox("House", Vector3.Zero, Vector3.One * 2, new Material("Plaster", Color.White)).Transform.SetParent(root.Transform);

        var mesh = CombinedMesh(StaticBatcher.Combine(root, cellSize: 0, bakeLighting: true).Single());

        var colors = mesh.Colors32;
        var normals = mesh.Normals;
        // Sums the channels of the first vertex whose normal lies within about 8 degrees of the
        // asked direction. It throws when there is none, so a missing face cannot pass as a dark
        // one.
        int Brightness(Vector3 facing)
        {
            for (var i = 0; i < normals.Length; i++)
                if (Vector3.Dot(normals[i], facing) > 0.99f) return colors[i].R + colors[i].G + colors[i].B;
            throw new InvalidOperationException($"no face toward {facing}");
        }
        var top = Brightness(Vector3.UnitY);
        // The sun shines forward and down: the back face looks toward it, the front face away.
        var back = Brightness(-Vector3.UnitZ);
        var front = Brightness(Vector3.UnitZ);
        var bottom = Brightness(-Vector3.UnitY);
        Assert.True(top > back && back > front, $"top {top}, back {back}, front {front}");
        // Neither face gets sun and the ambient has no direction, so the two must match exactly.
        Assert.Equal(front, bottom);
        // The ambient channels add up to 1.32, so the sum should be about 337 divided by Headroom.
        // The tolerance of 3 covers the rounding of three bytes.
        Assert.Equal(255f * (Ambient.X + Ambient.Y + Ambient.Z) / LightBake.Headroom, front, 3f);
    }

    [Fact]
    public void The_baked_batch_keeps_the_material_colour_to_multiply_and_draws_with_the_cheap_shader()
    {
        Sun(new Vector3(90, 0, 0), Color.White, 1f);
        var root = new GameObject("Block");
        // The emission is not black, so a baked material that failed to carry it over would show.
        var brick = new Material("Brick", new Color(0.6f, 0.3f, 0.2f)) { EmissionColor = new Color(0.1f, 0f, 0f) };
        // An unlit material takes no light, so its batch must keep both this very material and its
        // white vertices.
        var glow = new Material("Lamp", Color.White, ShaderKind.Unlit);
        SceneKit.MakeBox("House", Vector3.Zero, Vector3.One, brick).Transform.SetParent(root.Transform);
        SceneKit.MakeBox("Lamp", new Vector3(3, 0, 0), Vector3.One, glow).Transform.SetParent(root.Transform);

        var made = StaticBatcher.Combine(root, cellSize: 0, bakeLighting: true);

        // The baked batch draws with a material of its own, found here by the source's name at the
        // start of its name. The source cannot be looked up directly, as it must stay Lit for its
        // other users.
        var baked = made.Select(g => g.GetComponent<MeshRenderer>()!.SharedMaterial!).Single(m => m.Name.StartsWith("Brick", StringComparison.Ordinal));
        Assert.Equal((ShaderKind.Baked, brick.Color, brick.EmissionColor), (baked.Shader, baked.Color, baked.EmissionColor));
        Assert.Equal(ShaderKind.Lit, brick.Shader);
        var lamp = made.Single(g => g.GetComponent<MeshRenderer>()!.SharedMaterial == glow);
        Assert.All(CombinedMesh(lamp).ColorData.ToArray(), c => Assert.Equal(new Color32(255, 255, 255, 255), c));

        // The look follows the source material from the next frame on.
        brick.Color = Color.Blue;
        // The copy is brought up to date during a frame, so the new colour is checked after a
        // step. The refresh must take the look but not the source's Lit shader.
        EngineLoop.Step(1f / 60f);
        Assert.Equal(Color.Blue, baked.Color);
        Assert.Equal(ShaderKind.Baked, baked.Shader);
    }

    [Fact]
    public void A_change_of_sun_or_ambient_bakes_again_and_without_the_option_nothing_is_baked()
    {
        var sun = Sun(new Vector3(90, 0, 0), Color.White, 1f);
        var root = new GameObject("Block");
        SceneKit.MakeBox("House", Vector3.Zero, Vector3.One, new Material("Plaster", Color.White)).Transform.SetParent(root.Transform);
        // A root of its own keeps the shed out of the baked merge, so it can be combined without
        // the option as a control.
        var plainRoot = new GameObject("Plain");
        var plainMaterial = new Material("Plain", Color.White);
        SceneKit.MakeBox("Shed", new Vector3(5, 0, 0), Vector3.One, plainMaterial).Transform.SetParent(plainRoot.Transform);
        var made = StaticBatcher.Combine(root, cellSize: 0, bakeLighting: true).Single();
        var plain = StaticBatcher.Combine(plainRoot, cellSize: 0).Single();
        // Fetches the mesh anew on each call, so it reads the current colours whether a new bake
        // rewrites the mesh or replaces it.
        byte TopRed() => CombinedMesh(made).ColorData[FirstUp(CombinedMesh(made))].R;
        var noon = TopRed();

        // The light on the roof's red goes from 0.4 + 1 = 1.4 to 0.4 + 0.2 = 0.6, and then to 0.2
        // once the ambient is black. That remainder is why the last reading must still be above
        // zero.
        sun.Intensity = 0.2f;
        EngineLoop.Step(1f / 60f);
        var dusk = TopRed();
        RenderSettings.AmbientLight = Color.Black;
        EngineLoop.Step(1f / 60f);

        Assert.True(noon > dusk && dusk > TopRed() && TopRed() > 0, $"noon {noon}, dusk {dusk}, dark {TopRed()}");
        // Checked after both light changes, so it also shows that later frames leave an unbaked
        // batch alone.
        Assert.Equal(plainMaterial, plain.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.All(CombinedMesh(plain).ColorData.ToArray(), c => Assert.Equal(new Color32(255, 255, 255, 255), c));
    }

    [Fact]
    public void A_scene_built_in_a_creation_batch_is_merged_once_and_not_again_when_its_renderers_switch_on()
    {
        Sun(new Vector3(90, 0, 0), Color.White, 1f);
        IReadOnlyList<GameObject> made;
        MeshRenderer house;
        using (CreationBatch.Begin())
        {
            var root = new GameObject("Block");
            house = SceneKit.MakeBox("House", Vector3.Zero, Vector3.One, new Material("Plaster", Color.White));
            house.Transform.SetParent(root.Transform);
            // A second material that looks the same but is another object. Batches are split by
            // material object, so two come back and each holds a single box.
            SceneKit.MakeBox("Shed", new Vector3(3, 0, 0), Vector3.One, new Material("Plaster", Color.White)).Transform.SetParent(root.Transform);
            made = StaticBatcher.Combine(root, cellSize: 0, bakeLighting: true);
        }
        Assert.Equal(2, made.Count);
        // ToList takes the meshes now. A lazy query would run after the step and compare the later
        // meshes with themselves.
        var meshes = made.Select(CombinedMesh).ToList();

        EngineLoop.Step(1f / 60f);
        Assert.Equal(meshes, made.Select(CombinedMesh));
        Assert.False(house.IsVisible, "a merged renderer draws only through its batch");

        house.GameObject.SetActive(false);
        EngineLoop.Step(1f / 60f);
        // The list from Combine is live. The house was the only member of its batch, so switching
        // it off removes that batch and the count falls from 2 to 1.
        Assert.Single(made);
    }

    /// <summary>
    /// Finds a vertex of an upward face by its normal, so tests need not know the vertex order of a
    /// box. It throws when no normal points up.
    /// </summary>
    private static int FirstUp(Mesh mesh)
    {
        var normals = mesh.NormalData;
        for (var i = 0; i < normals.Length; i++)
            if (normals[i].Y > 0.99f) return i;
        throw new InvalidOperationException("no upward face");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void Only_the_lowest_quality_gives_up_per_pixel_light(int level, bool perPixel)
    {
        QualitySettings.SetQualityLevel(level);
        Assert.Equal(perPixel, QualitySettings.PerPixelLighting);
    }
}

/// <summary>Baked scenery on screen: drawn with the cheap shader, looking as the lit shader draws it.</summary>
[Collection(WindowCollection.Name)]
public sealed class LightBakeWindowTests : IDisposable
{
    /// <summary>
    /// Headless is off because these tests read drawn pixels. The shared collection keeps xUnit
    /// from running them in parallel with its other window tests.
    /// </summary>
    public LightBakeWindowTests() => EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });

    public void Dispose() => EngineLoop.Shutdown();

    [WindowFact]
    public void The_lowest_quality_lights_per_vertex_so_a_spot_between_the_corners_of_one_quad_goes_unseen()
    {
        // Ten up, ten back and pitched 45 degrees down, the camera looks straight at the origin,
        // where the spot lands.
        var cam = SceneKit.MakeCamera(new Vector3(0, 10, -10), Quat.Euler(45, 0, 0));
        RenderSettings.AmbientLight = new Color(0.05f, 0.05f, 0.05f);
        SceneKit.MakeSun(new Vector3(90, 0, 0)).Intensity = 0f;
        var ground = new GameObject("Ground");
        // The corners lie about 21 m from the centre, far outside the spot's range of 8, so light
        // worked out at the vertices alone cannot pick it up.
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(30, 30);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", new Color(0.7f, 0.7f, 0.7f));
        var head = new GameObject("Spot");
        head.Transform.SetPositionAndRotation(new Vector3(0, 3, 0), Quat.Euler(90, 0, 0));
        var spot = head.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.SpotAngle = 40f;
        spot.Range = 8f;
        spot.Intensity = 3f;
        var centre = cam.WorldToScreenPoint(Vector3.Zero);

        // The request comes before the step because the capture is taken while that frame is
        // drawn. Each call therefore costs one frame and reads the same pixel.
        Color32 Centre()
        {
            Graphics.RequestScreenshot(Path.Combine(Path.GetTempPath(), "kerbside-render-tests", "per-vertex.png"));
            EngineLoop.Step(1f / 60f);
            return Graphics.Module.LastCapture!.GetPixel((int)centre.X, (int)centre.Y);
        }
        QualitySettings.SetQualityLevel(3);
        var perPixel = Centre();
        QualitySettings.SetQualityLevel(0);
        var perVertex = Centre();

        // The ambient alone gives about 0.7 * 0.05 * 255 = 9, so a value under 30 means no spot
        // light and one over 100 can only come from the spot.
        Assert.True(perPixel.R > 100, $"lit per pixel, the pool shows: {perPixel}");
        Assert.True(perVertex.R < 30, $"lit at the far corners only, it does not: {perVertex}");
    }

    [WindowFact]
    public void A_baked_batch_ignores_point_lights_and_otherwise_matches_the_lit_batch()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity, new Color(0.3f, 0.55f, 0.9f));
        SceneKit.MakeSun(new Vector3(30, 0, 0)).Intensity = 0.6f;
        var grey = new Material("Grey", new Color(0.4f, 0.4f, 0.4f));
        var bakedRoot = new GameObject("Baked");
        SceneKit.MakeBox("Left", new Vector3(-2, 0, 9), new Vector3(2, 2, 2), grey).Transform.SetParent(bakedRoot.Transform);
        var litRoot = new GameObject("Lit");
        SceneKit.MakeBox("Right", new Vector3(2, 0, 9), new Vector3(2, 2, 2), grey).Transform.SetParent(litRoot.Transform);
        StaticBatcher.Combine(bakedRoot, cellSize: 0, bakeLighting: true);
        // The same batcher without baking, so the two boxes differ only in how they are lit.
        StaticBatcher.Combine(litRoot, cellSize: 0);
        var lamp = new GameObject("Lamp");
        // The lamp hangs midway between the boxes and 1 m in front of their near faces, equally
        // far from both sampled points.
        lamp.Transform.Position = new Vector3(0, 0, 7);
        var point = lamp.AddComponent<Light>();
        point.Color = Color.Red;
        point.Range = 10f;
        point.Intensity = 3f;
        var left = cam.WorldToScreenPoint(new Vector3(-2, 0, 8));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 8));

        Color32 At(Vector3 p)
        {
            Graphics.RequestScreenshot(Path.Combine(Path.GetTempPath(), "kerbside-render-tests", "baked.png"));
            EngineLoop.Step(1f / 60f);
            return Graphics.Module.LastCapture!.GetPixel((int)p.X, (int)p.Y);
        }
        var bakedUnderLamp = At(left);
        var litUnderLamp = At(right);
        lamp.SetActive(false);
        var baked = At(left);
        var lit = At(right);

        // Proves the lamp is strong enough to be seen; without this, an unchanged baked box would
        // show nothing.
        Assert.True(litUnderLamp.R > lit.R + 60, $"the lamp reddens the lit box: {litUnderLamp} against {lit}");
        Assert.Equal(baked, bakedUnderLamp);
        // Baked light passes through a byte scaled down by Headroom, so the channels may differ by
        // a few units from light computed in the shader.
        foreach (var (b, l) in new[] { (baked.R, lit.R), (baked.G, lit.G), (baked.B, lit.B) })
            Assert.True(Math.Abs(b - l) <= 4, $"baked {baked} looks as lit {lit}");
    }
}
