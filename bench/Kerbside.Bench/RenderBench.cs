/*
 * Times the engine's renderer against plain Raylib draws of one scene and prints the comparison.
 * Run opens the window, builds the scene, warms it up and counts allocations, and only then
 * creates two BareScene objects, which copy the geometry the engine has just drawn. Measure then
 * times the variants in turn, round after round, and the medians and ranges are printed once the
 * window is closed. The variants share the car transforms, which they move through Pose, and the
 * static _partsSum, which Measure clears and their frames add to, so they must run one at a time.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using RL = Raylib_cs;

namespace Kerbside.Bench;

/// <summary>
/// A city-sized scene at 1280x720: 2,000 static boxes merged by the batcher, 40 car meshes (two materials each)
/// that move every frame, 8 point and spot lights and about 200 particles. Measures our frame time beside the same
/// geometry drawn by bare Raylib calls twice: with Raylib's default (unlit) shader, and with our lit shader fed the
/// same sun, lamps and fog once a frame (the fair baseline for our renderer); and bytes allocated per frame.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Frames run before allocations are counted, which keeps loading and first-use compilation out
    /// of the per-frame figure.
    /// </summary>
    private const int Warmup = 200;
    private const int Frames = 300;
    /// <summary>
    /// Odd, so that Median finds a true middle: five sorted values give index 5 / 2 = 2, with two
    /// on either side.
    /// </summary>
    private const int Rounds = 5;
    /// <summary>
    /// Timed frames per variant and round. With the 20 settling frames in Measure and four
    /// variants, the rounds draw 5 * 4 * 140 = 2,800 frames.
    /// </summary>
    private const int RoundFrames = 120;

    /// <summary>Main-thread ms spent culling and handing draws to GL, summed over the frames of a round.</summary>
    private static double _partsSum;

    private static double Measure(Action frame) => Measure(frame, out _);

    /// <summary>
    /// Returns the mean wall time of a frame in milliseconds, while cpuParts gets the mean of what
    /// the same frames added to _partsSum.
    /// </summary>
    private static double Measure(Action frame, out double cpuParts)
    {
        // Untimed frames absorb the change of quality level or renderer, and also the screenshot
        // that a BareScene saves on its first frame.
        for (var i = 0; i < 20; i++) frame();
        // The settling frames have added to the sum too; without this reset, 140 frames of work
        // would be divided by 120.
        _partsSum = 0;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < RoundFrames; i++) frame();
        cpuParts = _partsSum / RoundFrames;
        return watch.Elapsed.TotalMilliseconds / RoundFrames;
    }

    /// <summary>
    /// Sorts the caller's list in place, so its round order is lost; ratios between variants must
    /// therefore be stored before this is called. The list must not be empty, and an even count
    /// gives the upper of the two middle values.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    public static void Run()
    {
        if (!GameWindow.HasDisplay)
        {
            Console.WriteLine("render: no DISPLAY; start Xvfb (e.g. Xvfb :99 -screen 0 1280x720x24 & export DISPLAY=:99)");
            return;
        }
        // Both limits are lifted because a capped frame would measure waiting, not work.
        QualitySettings.VSyncCount = 0;
        Application.TargetFrameRate = -1;
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Headless = false });
        var module = new RenderModule(openWindow: true);
        EngineLoop.AddModule(module);
        var cars = BuildScene();

        var frame = 0;
        void Ours()
        {
            frame++;
            for (var i = 0; i < cars.Length; i++)
            {
                // The angle grows by 0.01 radians a frame, and car i starts i radians ahead. The
                // factor 57.3 turns radians into degrees for Quat.Euler. BareScene.DrawFrame
                // repeats this formula, and the two must stay alike for the loads to match.
                var a = frame * 0.01f + i;
                cars[i].Transform.SetPositionAndRotation(Pose(i, a), Quat.Euler(0, -a * 57.3f, 0));
            }
            EngineLoop.RunFrame();
            _partsSum += module.Stats.CullMs + module.Stats.SubmitMs;
        }

        for (var i = 0; i < Warmup; i++) Ours();
        var stats = module.Stats;
        // Counts allocations of this thread only, the posing of the cars included. The screenshot
        // is requested after the second reading, so its cost stays out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) Ours();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Graphics.RequestScreenshot("render-bench.png");
        EngineLoop.RunFrame();

        // Rounds interleave the variants so load from other processes hits them alike; medians are reported.
        var bare = new BareScene(cars, lit: false);
        // Both bare scenes are made this late because their constructor reads which renderers were
        // visible and which meshes they drew. Each needs its own file name, or the second picture
        // would overwrite the first.
        var bareLit = new BareScene(cars, lit: true) { Shot = "render-bench-bare-lit.png" };
        var high = new List<double>();
        var low = new List<double>();
        var raw = new List<double>();
        var rawLit = new List<double>();
        var ratioRaw = new List<double>();
        var ratioLit = new List<double>();
        var oursParts = new List<double>();
        var bareParts = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            // Set again in every round, since the round before ended at level 0.
            QualitySettings.SetQualityLevel(2);
            high.Add(Measure(Ours, out var parts));
            oursParts.Add(parts);
            QualitySettings.SetQualityLevel(0);
            low.Add(Measure(Ours));
            raw.Add(Measure(bare.DrawFrame));
            rawLit.Add(Measure(bareLit.DrawFrame, out parts));
            bareParts.Add(parts);
            // Each ratio pairs times from the same round, so a slowdown lasting the whole round
            // largely cancels: 3.0 ms against 2.0 ms and 6.0 ms against 4.0 ms both give 1.5.
            ratioRaw.Add(high[^1] / raw[^1]);
            ratioLit.Add(high[^1] / rawLit[^1]);
        }
        // The meshes, texture and shader belong to the window's GL context, so they are released
        // before the window closes.
        bare.Dispose();
        bareLit.Dispose();
        EngineLoop.Shutdown();
        GameWindow.Close();
        static string Range(List<double> v) => $"[{v.Min():F2}-{v.Max():F2}]";
        var spreadHigh = Range(high);
        var spreadLow = Range(low);
        var spreadRaw = Range(raw);
        var spreadLit = Range(rawLit);
        var ours = Median(high);
        var lowest = Median(low);
        var bareMs = Median(raw);
        var bareLitMs = Median(rawLit);

        Console.WriteLine($"render: {Graphics.Width}x{Graphics.Height}, {stats.DrawCalls} draw calls, {stats.VisibleRenderers} visible renderers, {stats.Triangles} triangles, {stats.Lights} lights, {stats.Particles} particles");
        Console.WriteLine($"render: medians of {Rounds} interleaved rounds, min-max in brackets");
        Console.WriteLine($"render: ours {ours:F2} ms/frame {spreadHigh} ({1000 / ours:F0} fps); bare Raylib, default shader {bareMs:F2} ms {spreadRaw}; bare Raylib, our lit shader {bareLitMs:F2} ms {spreadLit}");
        Console.WriteLine($"render: ratio to bare with our shader {Median(ratioLit):F2} {Range(ratioLit)} (goal <= 1.15); ratio to bare with the default shader {Median(ratioRaw):F2} {Range(ratioRaw)}");
        // This ratio divides one median by another, whereas the two ratios printed before it are
        // medians of per-round ratios.
        Console.WriteLine($"render: ours at the lowest quality (2 lamps, no fog) {lowest:F2} ms/frame {spreadLow}, ratio to bare with our shader {lowest / bareLitMs:F2}");
        Console.WriteLine($"render: main-thread culling and submission a frame: ours {Median(oursParts):F2} ms {Range(oursParts)}, bare with our shader {Median(bareParts):F2} ms {Range(bareParts)}");
        Console.WriteLine($"render: {bytes / (double)Frames:F1} bytes allocated per frame");
    }

    /// <summary>Cars circle on the open square in front of the blocks.</summary>
    private static Vector3 Pose(int car, float angle)
    {
        // Car 0 circles at radius 12 and car 39 at 97.8. The factor 0.8 flattens the ring in z, so
        // the widest spans about -188 to -32, between the camera at -230 and the first buildings,
        // which reach no nearer than -10. The height 0.35 matches the wheels in CarMesh, which are
        // centred on y 0, so they touch the ground.
        var radius = 12f + car * 2.2f;
        return new Vector3(MathF.Cos(angle) * radius, 0.35f, -110f + MathF.Sin(angle) * radius * 0.8f);
    }

    private static GameObject[] BuildScene()
    {
        // The tag is what lets Camera.Main find this camera, which BareScene later copies.
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.SetPositionAndRotation(new Vector3(0, 22, -230), Quat.Euler(10, 0, 0));
        var cam = camGo.AddComponent<Camera>();
        // The last row of buildings stands at z 936, 1,166 from the camera, so this distance keeps
        // it inside the far plane.
        cam.FarClipPlane = 1500f;
        RenderSettings.Fog = true;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>().Type = LightType.Directional;

        var city = new GameObject("City");
        var mats = new[]
        {
            new Material("Concrete", new Color(0.7f, 0.7f, 0.68f)), new Material("Brick", new Color(0.6f, 0.32f, 0.22f)),
            new Material("Glass", new Color(0.35f, 0.45f, 0.55f)), new Material("Plaster", new Color(0.85f, 0.8f, 0.65f)),
        };
        var unit = MeshBuilder.Box(Vector3.One);
        // The fixed seed repeats the same heights and footprints on each run, which keeps results
        // comparable. Adding or reordering NextSingle calls changes the whole city.
        var rnd = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var b = new GameObject("Building " + i, city.Transform);
            var h = 6f + rnd.NextSingle() * 40f;
            // Fifty buildings to a row, 24 apart, make 40 rows: building 51 lands at x -576, z 24.
            // Footprints stay under 20, which leaves a gap of at least 4. Half the height as y
            // stands a centred box on the ground.
            b.Transform.LocalPosition = new Vector3((i % 50 - 25) * 24f, h * 0.5f, (i / 50) * 24f);
            b.Transform.LocalScale = new Vector3(14 + rnd.NextSingle() * 6, h, 14 + rnd.NextSingle() * 6);
            b.AddComponent<MeshFilter>().SharedMesh = unit;
            b.AddComponent<MeshRenderer>().SharedMaterial = mats[i % mats.Length];
        }
        var ground = new GameObject("Ground", city.Transform);
        // With 1400 a side, this centre makes the plane run from z -350 to 1050, under the camera
        // and past the last row.
        ground.Transform.LocalPosition = new Vector3(0, 0, 350);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(1400, 1400, 10, 10);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Asphalt", new Color(0.25f, 0.25f, 0.27f));
        // Runs after the buildings and the ground have been parented to the city, so that they are
        // there to be merged. The cars stay outside it because they move every frame.
        StaticBatcher.Combine(city);

        var carMesh = CarMesh();
        var paint = new Material("Body_Paint", Color.Red);
        var trim = new Material("Trim", new Color(0.1f, 0.1f, 0.1f));
        var cars = new GameObject[40];
        for (var i = 0; i < cars.Length; i++)
        {
            var car = new GameObject("Car " + i);
            car.AddComponent<MeshFilter>().SharedMesh = carMesh;
            var r = car.AddComponent<MeshRenderer>();
            // The order must follow the submeshes of CarMesh: 0 is the body, 1 the wheels.
            r.SharedMaterials = new[] { paint, trim };
            r.Color = Color.HSVToRGB(i / 40f, 0.8f, 0.9f);
            cars[i] = car;
            // Eight cars carry a lamp, four spots on even numbers and four points on odd ones. As
            // a child of its car, a lamp moves with it.
            if (i < 8)
            {
                var lamp = new GameObject("Head light", car.Transform);
                lamp.Transform.LocalPosition = new Vector3(0, 0.5f, 2.4f);
                var l = lamp.AddComponent<Light>();
                l.Type = i % 2 == 0 ? LightType.Spot : LightType.Point;
                l.Range = 25f;
                l.Intensity = 2f;
                l.SpotAngle = 60f;
                l.Color = new Color(1f, 0.95f, 0.8f);
            }
        }

        var smoke = new GameObject("Smoke");
        smoke.Transform.SetPositionAndRotation(new Vector3(0, 1, -110), Quat.Euler(-90, 0, 0));
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.MaxParticles = 200;
        // At 100 particles a second, each living 2 seconds, the count settles at 200, which is
        // also the maximum.
        ps.RateOverTime = 100f;
        ps.StartLifetime = 2f;
        ps.StartSize = 2f;
        ps.StartColor = new Color(0.8f, 0.8f, 0.8f, 0.6f);
        // Forty steps of 0.05 s simulate one full lifetime, so the measured frames start with the
        // smoke filled in.
        for (var i = 0; i < 40; i++) ps.Simulate(0.05f);
        return cars;
    }

    /// <summary>A car-sized body: rounded lower body and cabin in paint, four wheels in trim (two submeshes).</summary>
    private static Mesh CarMesh()
    {
        var b = new MeshBuilder();
        b.AddRoundedBox(new Vector3(1.8f, 0.7f, 4.4f), 0.2f, 2, new Vector3(0, 0.35f, 0));
        // The cabin starts at height 0.7, the top of the lower body, which is 0.7 high and centred
        // on 0.35.
        ReadOnlySpan<Vector2> cabin = stackalloc Vector2[] { new(-1.4f, 0.7f), new(1.0f, 0.7f), new(0.4f, 1.3f), new(-1.1f, 1.3f) };
        b.AddExtrusion(cabin, 1.6f);
        // Whatever is added from here on goes to the second submesh, so the body parts must come
        // before this call.
        b.SetSubmesh(1);
        foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
            b.AddCylinder(0.35f, 0.25f, 14, Vector3.UnitX, new Vector3(x, 0f, z));
        return b.ToMesh("Car");
    }

    /// <summary>
    /// The same meshes and poses through Raylib's own meshes, camera and billboards, with its default shader or ours:
    /// what ours drew, each mesh whole.
    /// </summary>
    private sealed unsafe class BareScene : IDisposable
    {
        /// <summary>
        /// Null selects Raylib's default shader; the lamp uniforms and the shader's release are
        /// skipped then.
        /// </summary>
        private readonly RL.Shader? _lit;
        private readonly Light[] _lamps;
        private readonly Vector4[] _lampPos = new Vector4[Shaders.MaxLights];
        private readonly Vector4[] _lampColor = new Vector4[Shaders.MaxLights];
        private readonly Vector4[] _lampSpot = new Vector4[Shaders.MaxLights];
        private int _locCount, _locPos, _locColor, _locSpot;
        /// <summary>
        /// A null Pose marks geometry that stands still and is drawn with the identity matrix, so
        /// its vertices must already be in world space.
        /// </summary>
        private readonly List<(RL.Mesh Mesh, Transform? Pose, RL.Color Color)> _chunks = new();
        private readonly GameObject[] _cars;
        private readonly RL.Material _material;
        private readonly RL.Texture2D _texture;
        private readonly RL.Camera3D _camera;
        private readonly Vector3[] _particles = new Vector3[200];
        /// <summary>
        /// Counts this scene's own frames, so its cars start the circle afresh whatever the other
        /// variants have drawn.
        /// </summary>
        private int _frame;
        /// <summary>
        /// Where the next frame is saved; DrawFrame sets it to null afterwards, so one picture is
        /// taken.
        /// </summary>
        public string? Shot = "render-bench-bare.png";

        public BareScene(GameObject[] cars, bool lit)
        {
            _cars = cars;
            // Take keeps the lamps within the uniform arrays. The directional sun is left out
            // because SetStaticUniforms sends it separately.
            _lamps = GameObject.FindObjectsOfType<Light>().Where(l => l.Type != LightType.Directional).Take(Shaders.MaxLights).ToArray();
            // The renderers ours drew in its last frame (the camera stands still; the cars always), each mesh
            // uploaded whole as Raylib's own mesh, one per submesh, and drawn without culling.
            foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
            {
                var mesh = r.DrawnMesh;
                var moving = Array.IndexOf(cars, r.GameObject) >= 0;
                // Being a car waives only the visibility test: a car out of view now may circle
                // into view later, while static geometry cannot, as the camera is fixed.
                if (mesh == null || !r.IsActiveAndEnabled || r._batch != null || !(moving || r.IsVisible)) continue;
                for (var s = 0; s < mesh.SubMeshCount; s++)
                {
                    // Each submesh in its material's colour, as ours draws it.
                    var color = (RL.Color)(Color32)(r.GetSharedMaterial(s)?.Color ?? Color.White);
                    // Every renderer gets its own upload, even where meshes are shared: a car has
                    // two submeshes, so 40 cars give 80 chunks.
                    _chunks.Add((Upload(mesh, s), moving ? r.Transform : null, color));
                }
            }
            _material = RL.Raylib.LoadMaterialDefault();
            if (lit)
            {
                _lit = RL.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
                _material.Shader = _lit.Value;
                SetStaticUniforms(_lit.Value);
                // Locations are looked up once here, so the per-frame lamp upload needs no search
                // by name.
                _locCount = RL.Raylib.GetShaderLocation(_lit.Value, "lightCount");
                _locPos = RL.Raylib.GetShaderLocation(_lit.Value, "lightPosRange");
                _locColor = RL.Raylib.GetShaderLocation(_lit.Value, "lightColor");
                _locSpot = RL.Raylib.GetShaderLocation(_lit.Value, "lightSpot");
            }
            // A plain white texture leaves the billboard's tint as its colour. The image can go
            // once the texture has been made from it.
            var image = RL.Raylib.GenImageColor(4, 4, RL.Color.White);
            _texture = RL.Raylib.LoadTextureFromImage(image);
            RL.Raylib.UnloadImage(image);
            var cam = Camera.Main!;
            _camera = new RL.Camera3D(cam.Transform.Position, cam.Transform.Position + cam.Transform.Forward, Vector3.UnitY, cam.FieldOfView, RL.CameraProjection.Perspective);
            var rnd = new Random(3);
            // Fixed points around the smoke emitter: x from -2 to 2, y from 1 to 9, z from -110 to
            // -106. They stand in for the particles without simulating them.
            for (var i = 0; i < _particles.Length; i++) _particles[i] = new Vector3(rnd.NextSingle() * 4 - 2, 1 + rnd.NextSingle() * 8, -110 + rnd.NextSingle() * 4);
        }

        public void DrawFrame()
        {
            _frame++;
            for (var i = 0; i < _cars.Length; i++)
            {
                var a = _frame * 0.01f + i;
                _cars[i].Transform.SetPositionAndRotation(Pose(i, a), Quat.Euler(0, -a * 57.3f, 0));
            }
            // The clock starts after the cars are posed and stops before EndDrawing, so the sum
            // holds uniforms and draw submission but no buffer swap.
            var start = Stopwatch.GetTimestamp();
            if (_lit is { } shader) SetLampUniforms(shader);
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.SkyBlue);
            RL.Raylib.BeginMode3D(_camera);
            // Raylib's right-handed camera mirrors our clockwise faces into its counter-clockwise fronts, so the default culling keeps the same faces.
            var material = _material;
            foreach (var (mesh, pose, color) in _chunks)
            {
                // Maps is a pointer shared by all chunks, so the colour has to be written before
                // each draw.
                material.Maps[0].Color = color;
                // System.Numerics keeps the translation in the last row and Raylib expects it in
                // the last column, hence the transpose.
                RL.Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(pose?.LocalToWorldMatrix ?? Matrix4x4.Identity));
            }
            foreach (var p in _particles) RL.Raylib.DrawBillboard(_camera, _texture, p, 2f, new RL.Color(200, 200, 200, 150));
            RL.Raylib.EndMode3D();
            _partsSum += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (Shot != null)
            {
                // Anything still batched is flushed first, and the screen is read before
                // EndDrawing swaps the buffers, so the picture holds the complete frame.
                RL.Rlgl.DrawRenderBatchActive();
                var image = RL.Raylib.LoadImageFromScreen();
                RL.Raylib.ExportImage(image, Shot);
                RL.Raylib.UnloadImage(image);
                Shot = null;
            }
            RL.Raylib.EndDrawing();
        }

        /// <summary>One submesh as a Raylib mesh holding all of the mesh's vertices (16-bit indices).</summary>
        private static RL.Mesh Upload(Mesh mesh, int submesh)
        {
            var v = mesh.RawVertices;
            var n = mesh.RawNormals;
            var uv = mesh.RawUv;
            var c = mesh.RawColors;
            var tris = mesh.RawTriangles(submesh);
            // Indices are narrowed to 16 bits below; a larger mesh would wrap around and join the
            // wrong vertices.
            if (v.Length > ushort.MaxValue) throw new InvalidOperationException($"{mesh.Name}: too many vertices for one Raylib mesh");
            var rl = new RL.Mesh { VertexCount = v.Length, TriangleCount = tris.Length / 3 };
            // Raylib frees these arrays itself in UnloadMesh, so they must come from its own
            // allocator and not from managed memory.
            rl.Vertices = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
            rl.Normals = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 3 * sizeof(float)));
            rl.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 2 * sizeof(float)));
            rl.Colors = (byte*)RL.Raylib.MemAlloc((uint)(v.Length * 4));
            rl.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (var i = 0; i < v.Length; i++)
            {
                // An attribute array whose length differs from the vertex count is replaced by
                // defaults: an upward normal, zero texture coordinates and white.
                var nn = n.Length == v.Length ? n[i] : Vector3.UnitY;
                var t = uv.Length == v.Length ? uv[i] : Vector2.Zero;
                var cc = c.Length == v.Length ? c[i] : new Color32(255, 255, 255, 255);
                (rl.Vertices[i * 3], rl.Vertices[i * 3 + 1], rl.Vertices[i * 3 + 2]) = (v[i].X, v[i].Y, v[i].Z);
                (rl.Normals[i * 3], rl.Normals[i * 3 + 1], rl.Normals[i * 3 + 2]) = (nn.X, nn.Y, nn.Z);
                (rl.TexCoords[i * 2], rl.TexCoords[i * 2 + 1]) = (t.X, t.Y);
                (rl.Colors[i * 4], rl.Colors[i * 4 + 1], rl.Colors[i * 4 + 2], rl.Colors[i * 4 + 3]) = (cc.R, cc.G, cc.B, cc.A);
            }
            for (var i = 0; i < tris.Length; i++) rl.Indices[i] = (ushort)tris[i];
            // Passing false asks for static buffers, as the vertices do not change; movement comes
            // from the matrix. The call stores the GL handles in rl, so the struct is returned
            // only afterwards.
            RL.Raylib.UploadMesh(ref rl, false);
            return rl;
        }

        public void Dispose()
        {
            foreach (var (mesh, _, _) in _chunks) RL.Raylib.UnloadMesh(mesh);
            RL.Raylib.UnloadTexture(_texture);
            if (_lit is { } shader) RL.Raylib.UnloadShader(shader);
        }

        // What our renderer sends once a frame, sent once: the sun, ambient, fog and the camera.
        private void SetStaticUniforms(RL.Shader shader)
        {
            // Throws if the scene has no directional light, so BuildScene must have run.
            var sun = GameObject.FindObjectsOfType<Light>().First(l => l.Type == LightType.Directional);
            var c = sun.Color;
            Set(shader, "sunDirection", sun.Direction);
            Set(shader, "sunColor", new Vector3(c.R, c.G, c.B) * sun.Intensity);
            var amb = RenderSettings.AmbientLight;
            Set(shader, "ambient", new Vector3(amb.R, amb.G, amb.B));
            Set(shader, "viewPosition", Camera.Main!.Transform.Position);
            // Packs three values into one vector: start, end, and 1 or 0 for fog on or off.
            Set(shader, "fogParams", new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.Fog ? 1f : 0f));
            var fc = RenderSettings.FogColor;
            Set(shader, "fogColor", new Vector3(fc.R, fc.G, fc.B));
            var unlit = 0;
            RL.Raylib.SetShaderValue(shader, RL.Raylib.GetShaderLocation(shader, "unlit"), unlit, RL.ShaderUniformDataType.Int);
            RL.Raylib.SetShaderValue(shader, RL.Raylib.GetShaderLocation(shader, "emission"), Vector4.Zero, RL.ShaderUniformDataType.Vec4);
        }

        // The car lamps move with the cars: their places and beams go up every frame, as ours do.
        private void SetLampUniforms(RL.Shader shader)
        {
            var count = _lamps.Length;
            for (var i = 0; i < count; i++)
            {
                var l = _lamps[i];
                var c = l.Color;
                _lampPos[i] = new Vector4(l.Transform.Position, l.Range);
                _lampColor[i] = new Vector4(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, 1f);
                // For a spot, w is the cosine of half the cone angle: 60 degrees * PI / 360 is 30
                // degrees in radians, giving about 0.866. For a point light, -2 lies below any
                // cosine, so no direction can fall under it.
                _lampSpot[i] = l.Type == LightType.Spot ? new Vector4(l.Direction, MathF.Cos(l.SpotAngle * MathF.PI / 360f)) : new Vector4(0, 0, 0, -2f);
            }
            RL.Raylib.SetShaderValue(shader, _locCount, count, RL.ShaderUniformDataType.Int);
            // Only the first count entries are sent; the rest of each array is unused.
            RL.Raylib.SetShaderValueV(shader, _locPos, _lampPos, RL.ShaderUniformDataType.Vec4, count);
            RL.Raylib.SetShaderValueV(shader, _locColor, _lampColor, RL.ShaderUniformDataType.Vec4, count);
            RL.Raylib.SetShaderValueV(shader, _locSpot, _lampSpot, RL.ShaderUniformDataType.Vec4, count);
        }

        private static void Set(RL.Shader shader, string name, Vector3 value) =>
            RL.Raylib.SetShaderValue(shader, RL.Raylib.GetShaderLocation(shader, name), value, RL.ShaderUniformDataType.Vec3);
    }
}
