/*
 * Checks the engine's rendering state through counters, bounds and visibility flags, with no
 * window open. Each test starts from a freshly initialised engine and a fixed screen size, builds
 * a small scene and calls Frame where the result only settles during an engine step.
 * Graphics.Stats then tells what the last frame would have drawn. Some answers, such as
 * IsVisibleTo, mesh bounds and Simulate, are read directly with no frame in between. Dispose shuts
 * the engine down, since cameras, quality and overlays are static state.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>Rendering state without a window: meshes, materials, culling, cameras, batching, particles, trails.</summary>
public sealed class RenderingTests : IDisposable
{
    /// <summary>
    /// The size is fixed because the camera tests depend on it: the screen centre is (640, 360) and
    /// the 16:9 shape sets the width of the frustum.
    /// </summary>
    public RenderingTests()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    public void Dispose() => EngineLoop.Shutdown();

    /// <summary>
    /// Runs one step of a sixtieth of a second, in which culling, draw counters, trails and
    /// overlays are brought up to date.
    /// </summary>
    private static void Frame() => EngineLoop.Step(1f / 60f);

    private static Material Paint(string name, Color c) => new(name, c);

    // ---- meshes ----

    [Fact]
    public void Writing_vertices_moves_the_bounds_of_the_mesh_and_the_renderer()
    {
        var box = SceneKit.MakeBox("Box", new Vector3(10, 0, 0), new Vector3(2, 2, 2), Paint("Grey", Color.Gray));
        var mesh = box.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(new Vector3(2, 2, 2), mesh.Bounds.Size);
        Assert.Equal(new Vector3(10, 0, 0), box.Bounds.Center);
        var version = mesh.Version;

        var v = mesh.Vertices;
        // The corners run from -1 to 1. Doubled and raised by 1, their heights run from -1 to 3,
        // which gives the size of 4 and the centre at 1 expected below.
        for (var i = 0; i < v.Length; i++) v[i] = v[i] * 2f + new Vector3(0, 1, 0);
        // Assigning the array is the write that raises Version and refits the bounds. The
        // renderer's bounds must follow with no frame in between.
        mesh.Vertices = v;

        Assert.True(mesh.Version > version, "a vertex write marks the mesh for upload");
        Assert.Equal(new Vector3(4, 4, 4), mesh.Bounds.Size);
        Assert.Equal(new Vector3(10, 1, 0), box.Bounds.Center);
        Assert.Equal(new Vector3(4, 4, 4), box.Bounds.Size);
    }

    [Fact]
    public void In_place_edits_need_marking_and_explicit_bounds_stay_until_recalculated()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        // This is the mesh's own storage, so the edits below bypass the setter and the mesh learns
        // of them only through MarkModified.
        var storage = mesh.GetVertexStorage();
        for (var i = 0; i < storage.Length; i++) storage[i].Y += 5f;
        mesh.MarkModified();
        Assert.Equal(5f, mesh.Bounds.Center.Y, 4);

        // Bounds set by hand win over fitted ones. The vertex write on the next line would
        // otherwise refit them to a size of 1, and only RecalculateBounds may do so.
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(100, 100, 100));
        mesh.Vertices = mesh.Vertices;
        Assert.Equal(100f, mesh.Bounds.Size.X);
        mesh.RecalculateBounds();
        Assert.Equal(1f, mesh.Bounds.Size.X, 4);
    }

    [Fact]
    public void Filter_hands_each_object_its_own_mesh_copy_on_first_access()
    {
        var shared = MeshBuilder.Box(Vector3.One);
        var a = new GameObject("A").AddComponent<MeshFilter>();
        a.SharedMesh = shared;
        // Copied before Mesh is first read, so both filters still hold the shared mesh at this
        // point.
        var copyOfA = EngineObject.Instantiate(a.GameObject).GetComponent<MeshFilter>()!;

        // The first read of Mesh makes the private copy and puts it in this filter. Later reads
        // return the same one, and the shared mesh and the other filter stay as they were.
        var own = a.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(shared, copyOfA.SharedMesh);

        var v = own.Vertices;
        v[0] = new Vector3(9, 9, 9);
        own.Vertices = v;
        Assert.NotEqual(new Vector3(9, 9, 9), shared.VertexData[0]);

        // A copy made after the first object took its own mesh still gets a separate one.
        var later = EngineObject.Instantiate(a.GameObject).GetComponent<MeshFilter>()!;
        // Reading Mesh on the new object makes yet another copy, which starts from the edited
        // vertices and not from the first shared mesh.
        Assert.NotSame(own, later.Mesh);
        Assert.Equal(new Vector3(9, 9, 9), later.Mesh!.VertexData[0]);
    }

    /// <summary>
    /// The last two entries trace one outline in opposite directions, so the extrusion has to face
    /// outwards whichever way its points are listed.
    /// </summary>
    public static TheoryData<string, Mesh> Builders() => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 3, 4)) },
        { "wedge", MeshBuilder.Wedge(new Vector3(4, 2, 6)) },
        { "cylinder along x", MeshBuilder.Cylinder(0.35f, 0.25f, 12, Vector3.UnitX) },
        { "rounded box", MeshBuilder.RoundedBox(new Vector3(2, 1, 4), 0.3f, 2) },
        { "extrusion", MeshBuilder.Extrusion(new[] { new Vector2(-2, 0), new Vector2(2, 0), new Vector2(2, 0.8f), new Vector2(0.8f, 1.4f), new Vector2(-1, 1.4f), new Vector2(-2, 0.8f) }, 1.8f) },
        { "extrusion reversed", MeshBuilder.Extrusion(new[] { new Vector2(-2, 0.8f), new Vector2(-1, 1.4f), new Vector2(0.8f, 1.4f), new Vector2(2, 0.8f), new Vector2(2, 0), new Vector2(-2, 0) }, 1.8f) },
    };

    /// <summary>Closed convex solids: every triangle's front (clockwise winding) and stored normal face outwards.</summary>
    [Theory]
    [MemberData(nameof(Builders))]
    public void Built_solids_face_outwards(string kind, Mesh mesh)
    {
        // The mean of the vertices lies inside a convex solid, so the way from it to a triangle's
        // centroid tells which side is outside. A hollow or concave shape would break this test.
        var v = mesh.VertexData;
        var center = Vector3.Zero;
        foreach (var p in v) center += p;
        center /= v.Length;
        var n = mesh.NormalData;
        var t = mesh.Triangles;
        // Triangles holds vertex indices, three to a triangle. Twelve of them make four triangles,
        // the fewest that can close a solid.
        Assert.True(t.Length >= 12, kind);
        for (var i = 0; i < t.Length; i += 3)
        {
            // For a front that winds clockwise this cross product points out of it: (0,0,0),
            // (0,0,1), (1,0,0) is clockwise seen from above and gives +Y.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle of almost no area has no dependable direction, so it is passed over.
            if (face.LengthSquared() < 1e-10f) continue;
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid - center) > 0f, $"{kind}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(n[t[i]], centroid - center) > -1e-4f, $"{kind}: normal of triangle {i / 3} points inwards");
        }
    }

    [Fact]
    public void Plane_faces_up_and_recalculated_normals_agree()
    {
        // Three segments each way need four vertices each way, hence 16.
        var plane = MeshBuilder.Plane(10, 10, 3, 3);
        Assert.Equal(16, plane.VertexCount);
        plane.RecalculateNormals();
        foreach (var n in plane.NormalData) Assert.Equal(Vector3.UnitY, n);
    }

    // ---- materials ----

    [Fact]
    public void Painting_one_copy_of_a_template_leaves_the_others_alone()
    {
        var body = Paint("Body_Paint", Color.Red);
        GameObject template;
        using (TemplateScope.Begin())
        {
            template = new GameObject("Car");
            template.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
            template.AddComponent<MeshRenderer>().SharedMaterials = new[] { body, Paint("Glass", Color.White) };
        }
        var a = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        // Instantiating alone copies no material; both cars still hold the template's.
        Assert.Same(body, a.SharedMaterial);

        // Reading Material gives this renderer its own copy and puts it in the slot, so the colour
        // reaches neither the other car nor the template. From then on SharedMaterial returns that
        // copy as well.
        a.Material!.Color = Color.Blue;
        var aMaterial = a.Material;

        Assert.Same(aMaterial, a.Material);
        Assert.Same(aMaterial, a.SharedMaterial);
        Assert.Equal(Color.Blue, a.Color);
        Assert.Equal(Color.Red, b.Color);
        Assert.Equal(Color.Red, body.Color);
        Assert.Same(body, b.SharedMaterial);
        Assert.Contains("Body_Paint", aMaterial!.Name);

        // Reading the whole array gives this renderer its own copy for its slots too. Only the
        // first word of the glass's name is compared, so a suffix added after a space does no
        // harm.
        var materials = b.Materials;
        Assert.Equal(2, materials.Length);
        Assert.NotSame(body, materials[0]);
        Assert.Equal("Glass", b.GetSharedMaterial(1)!.Name.Split(' ')[0]);
    }

    [Fact]
    public void Copying_a_material_in_place_restyles_every_user()
    {
        var original = Paint("Road", Color.Gray);
        var low = new Material("Road.Low", ShaderKind.Unlit) { Color = Color.Black, EmissionColor = Color.White };
        var r1 = SceneKit.MakeBox("A", Vector3.Zero, Vector3.One, original);
        var r2 = SceneKit.MakeBox("B", Vector3.Zero, Vector3.One, original);
        // Copies shader and colours into the existing object, so both boxes change without being
        // assigned anything. The name is not copied.
        original.CopyPropertiesFrom(low);
        Assert.Equal("Road", original.Name);
        Assert.Equal(ShaderKind.Unlit, r1.SharedMaterial!.Shader);
        Assert.Equal(Color.White, r2.SharedMaterial!.GetColor(Material.EmissionColorProperty));
    }

    [Fact]
    public void Textures_load_from_png_files_top_row_first()
    {
        // A fresh name for each run keeps parallel or aborted runs from meeting the same file.
        var path = Path.Combine(Path.GetTempPath(), "kerbside-tex-" + Guid.NewGuid().ToString("N") + ".png");
        // Three by two pixels with one red pixel at the top right: the image differs when flipped
        // either way, so a wrong row or column order is caught.
        var image = Raylib_cs.Raylib.GenImageColor(3, 2, Raylib_cs.Color.Blue);
        Raylib_cs.Raylib.ImageDrawPixel(ref image, 2, 0, Raylib_cs.Color.Red);
        Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
        try
        {
            var tex = Texture.Load(path)!;
            Assert.Equal((3, 2), (tex.Width, tex.Height));
            Assert.Equal(new Color32(230, 41, 55, 255), tex.GetPixel(2, 0));
            Assert.Equal(new Color32(0, 121, 241, 255), tex.GetPixel(0, 1));
        }
        finally
        {
            File.Delete(path);
        }
        // The file is gone by now. Load must answer null, neither throwing nor handing back the
        // texture it read before.
        Assert.Null(Texture.Load(path));
    }

    // ---- cameras ----

    /// <summary>Camera at the origin looking along +Z, 60° vertical, 16:9, far 1000; layer 8 culled at 50 m.</summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0, true)]
    [InlineData(0f, 0f, -10f, 0, false)] // behind
    [InlineData(30f, 0f, 10f, 0, false)] // off to the right
    [InlineData(11f, 0f, 10f, 0, true)] // across the right edge, partly inside
    [InlineData(0f, 8f, 10f, 0, false)] // above the top edge
    [InlineData(0f, 0f, 1500f, 0, false)] // past the far plane
    [InlineData(0f, 0f, 60f, 8, false)] // past its layer's cull distance
    [InlineData(0f, 0f, 40f, 8, true)]
    [InlineData(0f, 0f, 60f, 9, true)]
    public void Frustum_and_layer_distances_decide_visibility(float x, float y, float z, int layer, bool visible)
    {
        // At 10 m the view reaches 5.8 m up and about 10.3 m to the side. The box at x 11 begins
        // at 10 and counts as visible, while the one at y 8 begins at 7 and does not.
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity);
        // One entry for each of the 32 layers. Those left at zero fall back to the far plane, so
        // layer 9 still shows at 60 m where layer 8 does not.
        var distances = new float[32];
        distances[8] = 50f;
        cam.LayerCullDistances = distances;
        var box = SceneKit.MakeBox("Box", new Vector3(x, y, z), new Vector3(2, 2, 2), Paint("P", Color.White));
        box.GameObject.Layer = layer;

        // IsVisibleTo works the answer out at once for the given camera. IsVisible and the counter
        // report what the frame found, so they are read after it, and all three must agree.
        Assert.Equal(visible, box.IsVisibleTo(cam));
        Frame();
        Assert.Equal(visible, box.IsVisible);
        Assert.Equal(visible ? 1 : 0, Graphics.Stats.VisibleRenderers);
    }

    [Fact]
    public void Moving_objects_and_the_children_of_moving_parents_are_culled_where_they_are_now()
    {
        SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity);
        var car = SceneKit.MakeBox("Car", new Vector3(0, 0, 10), Vector3.One, Paint("P", Color.White));
        var wheel = SceneKit.MakeBox("Wheel", Vector3.Zero, Vector3.One * 0.5f, Paint("W", Color.Black));
        wheel.Transform.SetParent(car.Transform, worldPositionStays: false);
        // The local offset puts the wheel at z 10 + 12 = 22. When the car turns round, the wheel
        // swings to 10 - 12 = -2 without its own transform being touched, so cached bounds on the
        // child would be wrong.
        wheel.Transform.LocalPosition = new Vector3(0, 0, 12);
        Frame();
        Assert.True(car.IsVisible && wheel.IsVisible);

        // Turned round on the spot: the car stays in view, its wheel now sits behind the camera.
        car.Transform.Rotation = Quat.Euler(0, 180, 0);
        Frame();
        Assert.Equal((true, false), (car.IsVisible, wheel.IsVisible));

        // Still turned round, the car at -10 puts the wheel at -22, so both are behind the camera.
        car.Transform.Position = new Vector3(0, 0, -10);
        Frame();
        Assert.Equal((false, false), (car.IsVisible, wheel.IsVisible));

        car.Transform.SetPositionAndRotation(new Vector3(0, 0, 10), Quaternion.Identity);
        Frame();
        Assert.Equal((true, true), (car.IsVisible, wheel.IsVisible));
    }

    [Fact]
    public void Hidden_objects_are_not_visible_and_a_turned_camera_sees_what_is_behind()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity);
        var box = SceneKit.MakeBox("Box", new Vector3(0, 0, -10), Vector3.One, Paint("P", Color.White));
        Frame();
        Assert.False(box.IsVisible);
        cam.Transform.Rotation = Quat.Euler(0, 180, 0);
        Frame();
        Assert.True(box.IsVisible);
        box.GameObject.SetActive(false);
        // Deactivating takes effect at once, with no frame in between. Turning the renderer off
        // below is checked through the counter of the next frame.
        Assert.False(box.IsVisible);
        Assert.False(box.IsVisibleTo(cam));
        box.GameObject.SetActive(true);
        box.Enabled = false;
        Frame();
        Assert.Equal(0, Graphics.Stats.VisibleRenderers);
    }

    [Fact]
    public void World_to_screen_uses_top_left_pixels_and_depth()
    {
        // The camera is raised by 2 so that a projection which ignores its position cannot pass.
        var cam = SceneKit.MakeCamera(new Vector3(0, 2, 0), Quaternion.Identity);
        var center = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.Equal(640f, center.X, 2);
        Assert.Equal(360f, center.Y, 2);
        // Z is the distance in metres along the view, not a value between 0 and 1. It is negative
        // for points behind the camera, which callers can use to reject them.
        Assert.Equal(10f, center.Z, 4);
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 3, 10));
        // Up in the world means a smaller Y, as rows are counted from the top of the screen.
        Assert.True(rightUp.X > 640f && rightUp.Y < 360f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, -5)).Z < 0f);
        // Top edge of a 60° view at 10 m is tan(30°) × 10 above the axis.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, 2 + MathF.Tan(MathF.PI / 6) * 10, 10)).Y, 2);

        var p = new Vector3(-3, 4, 25);
        // The way back needs the depth in Z; the pixel alone would only name a ray.
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-3f);

        cam.ScreenPointToRay(new Vector2(640, 360), out var origin, out var dir);
        Assert.True(Vector3.Distance(dir, Vector3.UnitZ) < 1e-4f);
        // The ray starts on the near plane and not at the camera itself.
        Assert.Equal(cam.NearClipPlane, origin.Z - 0f, 4);
        cam.ScreenPointToRay(new Vector2(1280, 360), out _, out var edge);
        Assert.True(edge.X > 0f, "the right edge of the screen looks right");
    }

    [Fact]
    public void Main_camera_is_the_tagged_one()
    {
        var plain = new GameObject("Other").AddComponent<Camera>();
        // With no tagged camera in the scene, any active one serves as the main camera.
        Assert.Same(plain, Camera.Main);
        var main = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(main, Camera.Main);
        // A deactivated camera no longer counts even with its tag, so the untagged one takes over
        // again.
        main.GameObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
    }

    [Fact]
    public void Layer_distance_zero_means_the_far_plane()
    {
        var cam = SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity);
        var d = Enumerable.Repeat(300f, 32).ToArray();
        d[8] = 50f;
        // Zero does not mean culled at once; it stands for no limit of the layer's own.
        d[3] = 0f;
        cam.LayerCullDistances = d;
        Assert.Equal(50f, cam.GetCullDistance(8));
        Assert.Equal(300f, cam.GetCullDistance(0));
        Assert.Equal(cam.FarClipPlane, cam.GetCullDistance(3));
    }

    // ---- batching ----

    [Fact]
    public void Batching_two_thousand_boxes_draws_one_call_per_material_and_keeps_hidden_ones_hidden()
    {
        // Looks straight down on the middle of a field of 490 by 390 m from high enough to see all
        // of it. Nothing is culled, so the counters change only through batching and hiding.
        SceneKit.MakeCamera(new Vector3(245, 1500, 195), Quat.Euler(90, 0, 0)).FarClipPlane = 5000f;
        var root = new GameObject("Scenery");
        var mats = new[] { Paint("Concrete", Color.Gray), Paint("Brick", Color.Red) };
        var mesh = MeshBuilder.Box(new Vector3(8, 20, 8));
        var shown = 0;
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject(i % 97 == 0 ? "Lamp crash " + i : "Block " + i, root.Transform);
            // Fifty blocks to a row, 10 m apart: number 53 stands at (30, 0, 10).
            go.Transform.LocalPosition = new Vector3(i % 50 * 10f, 0, i / 50 * 10f);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = mats[i % 2];
            // A fifth of the blocks is hidden, half by a switched-off object and half by a
            // disabled renderer, which leaves 1600 shown. Neither kind may turn up in a batch.
            if (i % 10 == 3) go.SetActive(false);
            else if (i % 10 == 7) r.Enabled = false;
            else shown++;
        }
        Frame();
        Assert.Equal(shown, Graphics.Stats.DrawCalls);
        // Counts the shown blocks with "crash" in their name. Of the 21 such names four are
        // hidden, so 17 remain.
        var skipped = Enumerable.Range(0, 2000).Count(i => i % 97 == 0 && i % 10 != 3 && i % 10 != 7);

        // Objects whose name contains the given text are left out of the merge and go on drawing
        // one by one, giving 2 + 17 = 19 calls in place of 1600.
        var made = StaticBatcher.Combine(root, "crash", cellSize: 0);
        Frame();

        Assert.Equal(2, made.Count);
        Assert.Equal(2 + skipped, Graphics.Stats.DrawCalls);
        // Merging changes the number of calls but not the geometry: each box still has 12
        // triangles, 19200 in all.
        Assert.Equal(shown * 12, Graphics.Stats.Triangles);

        // Turning on a renderer that was off at merge time does not sneak it into the batch.
        root.Transform.GetChild(3).GameObject.SetActive(true);
        Frame();
        // Block 3 was inactive at the merge, so it now draws by itself and adds its own 12
        // triangles.
        Assert.Equal(shown * 12 + 12, Graphics.Stats.Triangles);
        // Switching a merged one off takes it out.
        root.Transform.GetChild(1).GameObject.SetActive(false);
        Frame();
        // Block 1 was merged, so its 12 triangles must leave the batch, which brings the total
        // back to the earlier figure.
        Assert.Equal(shown * 12, Graphics.Stats.Triangles);
    }

    // ---- particles ----

    [Fact]
    public void Emit_with_explicit_values_and_with_the_defaults()
    {
        var go = new GameObject("Dust");
        go.Transform.Position = new Vector3(1, 2, 3);
        var ps = go.AddComponent<ParticleSystem>();
        // With no steady emission, the only particles are the two asked for below.
        ps.RateOverTime = 0;
        ps.StartSize = 0.5f;
        ps.StartLifetime = 3f;
        ps.StartColor = new Color(1, 0.5f, 0, 1);

        // Each value differs from the system's own, so a field that was ignored would show up in
        // the first particle.
        ps.Emit(new EmitParams { Position = new Vector3(5, 0, 0), Velocity = new Vector3(0, 0, 2), StartSize = 2f, StartLifetime = 1f, StartColor = new Color32(10, 20, 30, 40) });
        ps.Emit(1);

        var p = ps.LiveParticles.ToArray();
        Assert.Equal(2, p.Length);
        Assert.Equal((new Vector3(5, 0, 0), new Vector3(0, 0, 2), 2f, 1f, new Color32(10, 20, 30, 40)), (p[0].Position, p[0].Velocity, p[0].Size, p[0].Lifetime, p[0].Color));
        // Without parameters the particle starts at the emitter's position with the system's size,
        // lifetime and colour.
        Assert.Equal((new Vector3(1, 2, 3), 0.5f, 3f, (Color32)ps.StartColor), (p[1].Position, p[1].Size, p[1].Lifetime, p[1].Color));
        // Only the speed is checked, so the test does not depend on the direction chosen.
        Assert.Equal(ps.StartSpeed, p[1].Velocity.Length(), 4);
    }

    [Fact]
    public void Particles_move_in_world_space_fall_with_gravity_and_expire()
    {
        var go = new GameObject("Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.GravityModifier = 1f;
        ps.Emit(new EmitParams { Position = Vector3.Zero, Velocity = new Vector3(1, 0, 0), StartLifetime = 1f });
        go.Transform.Position = new Vector3(100, 0, 0); // moving the emitter does not drag live particles

        // Half a second at 1 m/s moves it 0.5 m, measured from where it was emitted. Gravity adds
        // about 9.81 * 0.5 = 4.9 m/s downwards, past the limit of 4.5.
        ps.Simulate(0.5f);
        var p = ps.LiveParticles[0];
        Assert.Equal(0.5f, p.Position.X, 3);
        Assert.True(p.Velocity.Y < -4.5f);
        // The age reaches 1.1 s, more than the lifetime of 1 s.
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_stop_emission_and_capacity()
    {
        var root = new GameObject("Exhaust");
        var ps = root.AddComponent<ParticleSystem>();
        // Set on both systems, so that Simulate makes nothing until Play is called and the child
        // can only have been started by its parent.
        ps.PlayOnAwake = false;
        var child = new GameObject("Flame", root.Transform).AddComponent<ParticleSystem>();
        child.PlayOnAwake = false;
        ps.RateOverTime = 100;
        ps.StartLifetime = 10;
        ps.MaxParticles = 30;

        ps.Simulate(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Assert.True(child.IsPlaying);
        // A tenth of a second at 100 a second gives 10 particles.
        ps.Simulate(0.1f);
        Assert.Equal(10, ps.ParticleCount);
        // Stops new particles without ending the live ones, which last 10 s and so outlive the
        // whole test.
        ps.EmissionEnabled = false;
        ps.Simulate(0.1f);
        Assert.Equal(10, ps.ParticleCount);
        ps.EmissionEnabled = true;
        // A full second would add 100 to the 10 already there; MaxParticles holds the count at 30.
        ps.Simulate(1f);
        Assert.Equal(30, ps.ParticleCount);
        ps.Stop();
        Assert.False(child.IsPlaying);
        // Stop ends emission, here and in the child, but the system goes on running while
        // particles are alive. Only clearing them ends it at once.
        Assert.True(ps.IsRunning);
        ps.Stop(clear: true);
        Assert.False(ps.IsRunning);
    }

    // ---- trails ----

    [Fact]
    public void Trail_points_stay_in_the_world_across_reparenting_and_fade_out()
    {
        var wheel = new GameObject("Wheel");
        var mark = new GameObject("Skid", wheel.Transform);
        var trail = mark.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        // Each frame finds the wheel 1 m further on and adds one point, at x 0 to 4.
        for (var i = 0; i < 5; i++)
        {
            wheel.Transform.Position = new Vector3(i, 0, 0);
            Frame();
        }
        Assert.Equal(5, trail.PositionCount);
        var effects = new GameObject("Effects for Car");
        mark.Transform.SetParent(effects.Transform);
        effects.Transform.Position = new Vector3(0, 0, 50);
        // Switched off before the next frame, so the jump to z 50 adds no point. The points
        // already laid must not follow the new parent.
        trail.Emitting = false;
        Frame();
        Assert.Equal(new Vector3(4, 0, 0), trail.GetPosition(4));
        // Ten steps of 0.15 s make 1.5 s, longer than the trail's Time of 1 s, so each point has
        // faded.
        EngineLoop.Step(10, 0.15);
        Assert.Equal(0, trail.PositionCount);

        trail.Emitting = true;
        Frame();
        // A trail switched on again starts with a single point and does not join up with the old
        // ones.
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Animator_bools_are_per_object()
    {
        var lamp = new GameObject("Lamp").AddComponent<Animator>();
        var changes = new List<bool>();
        // Records the first object's events only. Setting true a second time, by hash, changes
        // nothing and must stay silent, and so must the change on the copy, which leaves one
        // entry.
        lamp.BoolChanged += (_, v) => changes.Add(v);
        lamp.SetBool("LightIsOn", true);
        lamp.SetBool(Animator.StringToHash("LightIsOn"), true);
        var copy = EngineObject.Instantiate(lamp.GameObject).GetComponent<Animator>()!;
        copy.SetBool("LightIsOn", false);
        Assert.True(lamp.GetBool("LightIsOn"));
        Assert.False(copy.GetBool("LightIsOn"));
        // A name that was never set reads as false and does not throw.
        Assert.False(lamp.GetBool("IsBroken"));
        Assert.Equal(new[] { true }, changes);
    }

    /// <summary>Ten lamps in a row ahead of the camera; the nearest ones up to the quality's count are used.</summary>
    [Theory]
    [InlineData(0, 10, 2)]
    [InlineData(2, 10, 8)]
    [InlineData(2, 5, 5)]
    public void Lamps_in_use_follow_quality_and_activation(int level, int active, int expected)
    {
        SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The sun must not count as a lamp: with five lamps active the expected number is 5, not
        // 6.
        SceneKit.MakeSun(new Vector3(50, 0, 0));
        QualitySettings.SetQualityLevel(level);
        for (var i = 0; i < 10; i++)
        {
            var go = new GameObject("Lamp " + i);
            go.Transform.Position = new Vector3(0, 1, 5 + i * 3);
            // Point and spot lights alternate, so both kinds share one limit.
            go.AddComponent<Light>().Type = i % 2 == 0 ? LightType.Point : LightType.Spot;
            // Lamps past the active count are switched off and must not take up a place.
            if (i >= active) go.SetActive(false);
        }
        Frame();
        Assert.Equal(expected, Graphics.Stats.Lights);
    }

    /// <summary>
    /// Writes its name to a list shared by the overlays, so the order of the drawing calls can be
    /// read back.
    /// </summary>
    private sealed class Overlay(string name, int order, List<string> calls) : IOverlayRenderer
    {
        public int OverlayOrder => order;
        public void DrawOverlay() => calls.Add(name);
    }

    [Fact]
    public void Overlays_draw_after_the_scene_in_their_order_every_frame()
    {
        var calls = new List<string>();
        // Added out of order on purpose: OverlayOrder decides, lowest first, and not the order of
        // adding. The event comes after the last overlay.
        Graphics.AddOverlay(new Overlay("hud", 10, calls));
        Graphics.AddOverlay(new Overlay("debug", 100, calls));
        Graphics.AddOverlay(new Overlay("background", -5, calls));
        Graphics.OverlayDrawn += () => calls.Add("event");
        Frame();
        // The second frame shows that overlays stay registered and keep their order.
        Frame();
        Assert.Equal(new[] { "background", "hud", "debug", "event", "background", "hud", "debug", "event" }, calls);
    }

    [Fact]
    public void Screenshots_without_a_window_write_nothing_and_say_so()
    {
        // The capture begins before the request so that the warning is caught whether the request
        // or the frame logs it, and ends before the checks so a failing one does not leave it
        // open.
        var log = Log.BeginCapture();
        var path = Path.Combine(Path.GetTempPath(), "kerbside-none-" + Guid.NewGuid().ToString("N") + ".png");
        Graphics.RequestScreenshot(path);
        Frame();
        Log.EndCapture();
        Assert.False(File.Exists(path));
        // The warning has to name the path, so that the reader of the log knows which picture is
        // missing.
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains(path));
    }

    // ---- quality ----

    [Fact]
    public void Quality_levels_set_light_count_and_fog()
    {
        var seen = new List<int>();
        QualitySettings.LevelChanged += seen.Add;
        QualitySettings.SetQualityLevel(0);
        Assert.Equal((2, false), (QualitySettings.PixelLightCount, QualitySettings.FogEnabled));
        QualitySettings.SetQualityLevel(3);
        Assert.Equal((8, true), (QualitySettings.PixelLightCount, QualitySettings.FogEnabled));
        // There is no level 9. The call is ignored: no event is raised, and the level stays at 3,
        // as the name read below shows.
        QualitySettings.SetQualityLevel(9);
        Assert.Equal(new[] { 0, 3 }, seen);
        Assert.Equal("VeryHigh", QualitySettings.Names[QualitySettings.Level]);
    }
}
