/*
 * Renders one scene twice in a real window and compares the captures pixel by pixel. The test
 * builds the scene, then AssertMatchesRaylib captures the engine's own frame, disables the
 * renderers and captures a second one in which a RaylibReference overlay draws the same objects.
 * The engine's frame has to come first, since nothing turns the renderers on again. Camera, lights
 * and fog stay as they were between the two, so a difference points to how meshes and materials
 * are drawn.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>
/// The renderer's own draw loop (one bound program, uniforms sent only when they change) against the same scene
/// drawn object by object through Raylib's DrawMesh with the same shader: the pixels must agree.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawPathTests : IDisposable
{
    /// <summary>
    /// Serves both as the camera's background and as the colour that tells empty pixels from
    /// painted ones.
    /// </summary>
    private static readonly Color Sky = new(0.30f, 0.55f, 0.90f);

    public DrawPathTests()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
    }

    public void Dispose() => EngineLoop.Shutdown();

    private static CapturedFrame Frame(string file)
    {
        // The request goes in before the step, because the capture is made during it and read
        // straight afterwards.
        Graphics.RequestScreenshot(Path.Combine(Path.GetTempPath(), "kerbside-render-tests", file));
        EngineLoop.Step(1f / 60f);
        return Graphics.Module.LastCapture!;
    }

    [WindowFact]
    public void Alternating_materials_scaled_mirrored_and_two_part_meshes_match_raylibs_mesh_drawing()
    {
        SceneKit.MakeCamera(new Vector3(0, 4, -14), Quat.Euler(14, 0, 0), Sky);
        SceneKit.MakeSun(new Vector3(50, 30, 0));
        RenderSettings.Fog = true;
        // The row of boxes lies roughly 16 to 33 m from the camera, within the fog's range, so fog
        // tints each of them.
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 60f;
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(-2, 2, -2);
        var light = lamp.AddComponent<Light>();
        light.Range = 12f;
        light.Intensity = 2f;

        // Point filtering keeps the squares hard-edged, so a wrong texture or coordinate shows as
        // a large colour step.
        var checker = new Texture(4, 4) { PointFilter = true };
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) checker.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(40, 40, 40, 255));
        checker.Apply();
        var red = new Material("Red", new Color(0.9f, 0.1f, 0.1f));
        var blue = new Material("Blue", new Color(0.1f, 0.2f, 0.9f));
        var textured = new Material("Checker", Color.White) { Texture = checker };
        var sign = new Material("Sign", new Color(0f, 1f, 0f), ShaderKind.Unlit);
        var glow = new Material("Glow", new Color(0.2f, 0.2f, 0.2f)) { EmissionColor = new Color(0.8f, 0.4f, 0f) };
        // Near to far the draw order runs red, checker, red, blue, sign, red, glow: every material comes back after another.
        var row = new[] { red, textured, red, blue, sign, red, glow };
        for (var i = 0; i < row.Length; i++)
        {
            var box = SceneKit.MakeBox("Box " + i, new Vector3(-6 + i * 2f, 0.5f, i * 3f), new Vector3(1.5f, 1.5f, 1.5f), row[i]);
            // The red material returns here with a blue glow that belongs to this renderer alone.
            // Emission has to be sent by its final value: going by material alone could miss this
            // change.
            if (i == 5) box.EmissionOverride = new Color(0f, 0f, 0.6f);
        }
        var leaning = SceneKit.MakeBox("Leaning", new Vector3(4, 2, 2), Vector3.One, blue);
        leaning.Transform.SetPositionAndRotation(new Vector3(4, 2, 2), Quat.Euler(20, 35, 10));
        // Uneven scale on a turned box makes lighting depend on how normals are transformed, not
        // just positions.
        leaning.Transform.LocalScale = new Vector3(3f, 0.5f, 1.5f);
        // A scale of -1 on one axis reverses the triangles' winding, so the drawing code must swap
        // the culled side.
        SceneKit.MakeBox("Mirrored", new Vector3(-4, 2.5f, 4), Vector3.One * 1.5f, textured).Transform.LocalScale = new Vector3(-1, 1, 1);
        var parts = new MeshBuilder();
        parts.AddBox(new Vector3(2, 1, 3), new Vector3(0, 0.5f, 0));
        // This second submesh pairs with the second material below: the box is drawn red and the
        // cylinder in glow.
        parts.SetSubmesh(1).AddCylinder(0.5f, 0.4f, 12, Vector3.UnitX, new Vector3(1.2f, 0.3f, 1f));
        var car = new GameObject("Car");
        car.Transform.SetPositionAndRotation(new Vector3(1, 0, -4), Quat.Euler(0, 30, 0));
        car.AddComponent<MeshFilter>().SharedMesh = parts.ToMesh("Car");
        car.AddComponent<MeshRenderer>().SharedMaterials = new[] { red, glow };

        AssertMatchesRaylib("draw-path");
    }

    /// <summary>Our frame, then the same renderers through Raylib's DrawMesh.</summary>
    private static void AssertMatchesRaylib(string name)
    {
        var ours = Frame(name + "-ours.png");

        var renderers = GameObject.FindObjectsOfType<MeshRenderer>();
        // Takes the objects out of the engine's own pass. The overlay ignores Enabled and draws
        // them from the list.
        foreach (var r in renderers) r.Enabled = false;
        var reference = new RaylibReference(renderers);
        Graphics.Module.AddOverlay(reference);
        var theirs = Frame(name + "-raylib.png");
        Graphics.Module.RemoveOverlay(reference);

        var sky = (Color32)Sky;
        int painted = 0, differing = 0;
        for (var y = 0; y < ours.Height; y++)
            for (var x = 0; x < ours.Width; x++)
            {
                var a = ours.GetPixel(x, y);
                var b = theirs.GetPixel(x, y);
                // The three channel differences are summed: 4 off in each makes 12 and still
                // counts as sky.
                if (Math.Abs(a.R - sky.R) + Math.Abs(a.G - sky.G) + Math.Abs(a.B - sky.B) > 12) painted++;
                // Here each channel is judged alone: 3 off is let pass, 4 off in any one counts as
                // a difference.
                if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3) differing++;
            }
        // Two empty frames would agree perfectly, so at least a fortieth must be painted; at 1280
        // by 720 that is 23,040 pixels.
        Assert.True(painted > ours.Width * ours.Height / 40, $"the scene covers a good part of the frame ({painted} pixels)");
        // Rounding in the matrices may move an edge pixel or two; a wrong colour, texture or matrix moves thousands.
        Assert.True(differing < ours.Width * ours.Height / 1000, $"{differing} pixels differ from Raylib's own drawing");
    }

    /// <summary>Draws the renderers as the engine once did: DrawMesh per submesh with the material set on a Raylib material.</summary>
    private sealed unsafe class RaylibReference : IOverlayRenderer
    {
        private readonly IReadOnlyList<MeshRenderer> _renderers;

        public RaylibReference(IReadOnlyList<MeshRenderer> renderers) => _renderers = renderers;

        public int OverlayOrder => 0;

        public void DrawOverlay()
        {
            var cam = Camera.Main!;
            // The engine's own shader, not a copy. Only emission and unlit are set by hand below;
            // a program keeps its uniforms between uses, so light and fog values from the engine's
            // pass still apply.
            var shader = Graphics.Module.Drawer.LitShader;
            var material = RL.Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var locEmission = RL.Raylib.GetShaderLocation(shader, "emission");
            var locUnlit = RL.Raylib.GetShaderLocation(shader, "unlit");
            // Flushes what Raylib has queued; otherwise it would be drawn later with the matrices
            // set below.
            RL.Rlgl.DrawRenderBatchActive();
            var savedProjection = RL.Rlgl.GetMatrixProjection();
            var savedView = RL.Rlgl.GetMatrixModelview();
            // System.Numerics builds matrices for row vectors and Raylib expects them for column
            // vectors, so each one is transposed on the way over.
            RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
            RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
            RL.Rlgl.EnableDepthTest();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
            foreach (var r in _renderers)
            {
                var gpu = r.DrawnMesh!.Gpu!;
                var world = r.Transform.LocalToWorldMatrix;
                // 0 culls front faces and 1 back faces. The mirrored box has a negative
                // determinant, so its outer faces wind the other way and would vanish under the
                // usual setting.
                RL.Rlgl.SetCullFace(world.GetDeterminant() < 0f ? 1 : 0);
                for (var s = 0; s < gpu.Submeshes.Length; s++)
                {
                    var mat = r.GetSharedMaterial(s)!;
                    // The renderer's own emission wins over the material's: box 5 glows blue
                    // although red has no such colour.
                    var emission = r.EmissionOverride ?? mat.EmissionColor;
                    RL.Raylib.SetShaderValue(shader, locEmission, new Vector4(emission.R, emission.G, emission.B, 0f), RL.ShaderUniformDataType.Vec4);
                    RL.Raylib.SetShaderValue(shader, locUnlit, mat.Shader == ShaderKind.Unlit ? 1 : 0, RL.ShaderUniformDataType.Int);
                    material.Maps[0].Color = (Color32)mat.Color;
                    // Without a texture Raylib's white default pixel is bound, and multiplying by
                    // white leaves the material's colour as it is.
                    material.Maps[0].Texture = mat.Texture != null
                        ? mat.Texture.GetGpu()
                        : new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                    // A submesh may be held in several chunks, which share the material set above.
                    foreach (var chunk in gpu.Submeshes[s]) RL.Raylib.DrawMesh(chunk.Mesh, material, Matrix4x4.Transpose(world));
                }
            }
            // Culling, matrices and depth test are put back, since overlays and later drawing
            // share this global state.
            RL.Rlgl.SetCullFace(1);
            RL.Rlgl.SetMatrixProjection(savedProjection);
            RL.Rlgl.SetMatrixModelView(savedView);
            RL.Rlgl.DisableDepthTest();
            // The maps only: unloading the material would unload the renderer's shader with it.
            RL.Raylib.MemFree(material.Maps);
        }
    }
}
