using System.Numerics;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>
/// Draws one camera's view through Raylib: the sun and the nearest point and spot lights, fog, the opaque pass,
/// particles and trails, then the transparent pass. Lit materials take the per-pixel lit shader (the vertex-lit one
/// where the quality turns per-pixel light off), unlit and baked ones the cheap shader. Holds the GPU state of one
/// window generation.
/// </summary>
internal sealed unsafe class SceneDrawer
{
    private readonly RenderModule _module;
    private readonly Light?[] _frameLights = new Light?[Shaders.MaxLights];
    private readonly float[] _lightDistance = new float[Shaders.MaxLights];
    private int _gpuGeneration = -1;
    private ShaderProgram? _lit, _vertexLit, _vertexLitPlain, _baked, _bakedPlain;
    private ShaderProgram[] _programs = Array.Empty<ShaderProgram>();
    private Texture? _particleTexture;
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[Shaders.MaxLights];

    public SceneDrawer(RenderModule module) => _module = module;

    /// <summary>The shader a material of this kind is drawn with now (tests draw references with it).</summary>
    internal ShaderProgram ProgramOf(ShaderKind kind, bool textured) => ProgramFor(kind, textured);

    /// <summary>True when the shader belongs to the window that is open now.</summary>
    public bool HasGpuState => _gpuGeneration == GameWindow.Generation;

    /// <summary>Frees the shaders; the window must still be open.</summary>
    public void Unload()
    {
        foreach (var program in _programs) program.Unload();
    }

    public void EnsureGpu()
    {
        if (_gpuGeneration == GameWindow.Generation) return;
        _gpuGeneration = GameWindow.Generation;
        _lit = ShaderProgram.Load("lit", Shaders.LitVertex, Shaders.LitFragment);
        _vertexLit = ShaderProgram.Load("vertex-lit", Shaders.VertexLitVertex, Shaders.CheapFragment);
        _vertexLitPlain = ShaderProgram.Load("vertex-lit plain", Shaders.VertexLitVertex, Shaders.CheapPlainFragment);
        _baked = ShaderProgram.Load("baked", Shaders.BakedVertex, Shaders.CheapFragment);
        _bakedPlain = ShaderProgram.Load("baked plain", Shaders.BakedVertex, Shaders.CheapPlainFragment);
        _programs = new[] { _lit, _vertexLit, _vertexLitPlain, _baked, _bakedPlain };
        _particleTexture ??= MakeSoftDot();
    }

    private static Texture MakeSoftDot()
    {
        const int size = 32;
        var tex = new Texture(size, size) { Name = "Particle" };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * (3f - 2f * a) * 255f)));
            }
        tex.Apply();
        return tex;
    }

    public void DrawCamera(Camera cam, bool overlay, ViewCuller view)
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (overlay && cam.ClearFlags != CameraClearFlags.Nothing)
        {
            if (cam.ClearFlags == CameraClearFlags.SolidColor) RL.Raylib.ClearBackground((Color32)cam.ClearColor);
            else RL.Rlgl.ClearScreenBuffers();
        }
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedView = RL.Rlgl.GetMatrixModelview();
        var projection = cam.ProjectionMatrix;
        var viewMatrix = cam.ViewMatrix;
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewMatrix));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        // The view mirrors z, so clockwise front faces reach GL as counter-clockwise back faces.
        RL.Rlgl.SetCullFace(0);

        SetFrameUniforms(cam);
        _viewProjection = viewMatrix * projection;
        BeginMeshes();
        for (var i = 0; i < view.OpaqueCount; i++) DrawRenderer(view.Opaque[i], false);
        EndMeshes();

        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        DrawEffects(cam);
        RL.Rlgl.EnableBackfaceCulling();
        if (view.TransparentCount > 0)
        {
            RL.Rlgl.EnableColorBlend();
            BeginMeshes();
            for (var i = 0; i < view.TransparentCount; i++) DrawRenderer(view.Transparent[i], true);
            EndMeshes();
        }
        RL.Rlgl.EnableDepthMask();

        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedView);
        RL.Rlgl.DisableDepthTest();
    }

    private Light? _sun;
    private int _lightCount;

    /// <summary>The sun and the point and spot lights nearest the camera, up to the quality's count.</summary>
    public int SelectLights(Camera cam, List<Light> lights)
    {
        Light? sun = null;
        var camPos = cam.Transform.Position;
        var max = Math.Min(QualitySettings.PixelLightCount, Shaders.MaxLights);
        var count = 0;
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            if (l.Type == LightType.Directional)
            {
                sun ??= l;
                continue;
            }
            if (max == 0 || l.Intensity <= 0f) continue;
            var d = Vector3.DistanceSquared(l.Transform.Position, camPos);
            // Keep the nearest lights: insertion into a short sorted list.
            if (count == max && d >= _lightDistance[count - 1]) continue;
            var at = count < max ? count++ : count - 1;
            while (at > 0 && _lightDistance[at - 1] > d)
            {
                _lightDistance[at] = _lightDistance[at - 1];
                _frameLights[at] = _frameLights[at - 1];
                at--;
            }
            _lightDistance[at] = d;
            _frameLights[at] = l;
        }
        for (var i = 0; i < count; i++)
        {
            var l = _frameLights[i]!;
            var c = l.Color;
            _lightPos[i] = new Vector4(l.Transform.Position, MathF.Max(0.01f, l.Range));
            _lightColor[i] = new Vector4(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, 1f);
            _lightSpot[i] = l.Type == LightType.Spot
                ? new Vector4(l.Direction, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f))
                : new Vector4(0, 0, 0, -2f);
            _frameLights[i] = null;
        }
        _sun = sun;
        _lightCount = count;
        return count;
    }

    private void SetFrameUniforms(Camera cam)
    {
        var (sunDir, sunColor) = LightBake.SunOf(_sun);
        var amb = RenderSettings.AmbientLight;
        var fog = RenderSettings.Fog && QualitySettings.FogEnabled;
        var fogParams = new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, fog ? 1f : 0f);
        var fc = RenderSettings.FogColor;
        foreach (var program in _programs)
            program.SetFrame(sunDir, sunColor, new Vector3(amb.R, amb.G, amb.B), _lightCount, _lightPos, _lightColor, _lightSpot,
                cam.Transform.Position, fogParams, new Vector3(fc.R, fc.G, fc.B));
    }

    // A program stays bound until a material needs another; each draw sends only its matrices and what its material changes
    // (Raylib's DrawMesh binds and unbinds the program, texture and buffers around every call).
    private Matrix4x4 _viewProjection;
    private uint _lastTexture;
    private ShaderProgram? _current;

    private void BeginMeshes()
    {
        RL.Rlgl.ActiveTextureSlot(0);
        _lastTexture = 0;
        _current = null;
    }

    private static void EndMeshes()
    {
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableShader();
    }

    private ShaderProgram ProgramFor(ShaderKind kind, bool textured) => kind switch
    {
        ShaderKind.Unlit or ShaderKind.Baked => textured ? _baked! : _bakedPlain!,
        _ when QualitySettings.PerPixelLighting => _lit!,
        _ => textured ? _vertexLit! : _vertexLitPlain!,
    };

    private void DrawRenderer(MeshRenderer r, bool transparentPass)
    {
        var mesh = r.DrawnMesh!;
        GpuMesh.Sync(mesh, _module);
        var gpu = mesh.Gpu;
        if (gpu == null) return;
        var localToWorld = r.Transform.LocalToWorldMatrix;
        // A mirroring scale turns the winding inside out; cull the other side for it.
        var mirrored = localToWorld.GetDeterminant() < 0f;
        if (mirrored) RL.Rlgl.SetCullFace(1);
        // Matrices go to each program the renderer's materials use, once.
        ShaderProgram? sentTo = null;
        var inverse = Matrix4x4.Identity;
        var inverted = false;
        var subs = Math.Min(gpu.Submeshes.Length, r.MaterialCount);
        for (var s = 0; s < subs; s++)
        {
            var mat = r.RawMaterial(s);
            var kind = mat?.Shader ?? ShaderKind.Lit;
            if ((kind == ShaderKind.Transparent) != transparentPass) continue;
            var program = ProgramFor(kind, mat?.Texture != null);
            if (program != _current)
            {
                program.Bind();
                _current = program;
            }
            if (program != sentTo)
            {
                if (program.UsesNormals && !inverted)
                {
                    Matrix4x4.Invert(localToWorld, out inverse);
                    inverted = true;
                }
                program.SetMatrices(localToWorld, inverse, _viewProjection);
                sentTo = program;
            }
            SetMaterial(program, mat, kind, r.EmissionOverride);
            var chunks = gpu.Submeshes[s];
            for (var c = 0; c < chunks.Length; c++)
            {
                ref var m = ref chunks[c].Mesh;
                RL.Rlgl.EnableVertexArray(m.VaoId);
                RL.Rlgl.DrawVertexArrayElements(0, m.TriangleCount * 3, null);
            }
        }
        if (mirrored) RL.Rlgl.SetCullFace(0);
    }

    private void SetMaterial(ShaderProgram program, Material? mat, ShaderKind kind, Color? emissionOverride)
    {
        program.SetColor((Color32)(mat?.Color ?? Color.White));
        uint texture;
        if (mat?.Texture is { } tex)
        {
            var (version, generation) = (tex.GpuVersion, tex.GpuGeneration);
            texture = tex.GetGpu().Id;
            // An upload leaves texture unit 0 unbound, whatever was bound before.
            if (version != tex.GpuVersion || generation != tex.GpuGeneration) _lastTexture = 0;
        }
        else texture = RL.Rlgl.GetTextureIdDefault();
        if (texture != _lastTexture)
        {
            RL.Rlgl.EnableTexture(texture);
            _lastTexture = texture;
        }
        var emission = emissionOverride ?? mat?.EmissionColor ?? Color.Black;
        program.SetEmission(new Vector4(emission.R, emission.G, emission.B, 0f));
        program.SetVertexScale(kind == ShaderKind.Baked ? LightBake.Headroom : 1f);
    }

    private void DrawEffects(Camera cam)
    {
        var particles = _module.Particles;
        var trails = _module.Trails;
        if (particles.Count == 0 && trails.Count == 0) return;
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var camPos = cam.Transform.Position;
        RL.Rlgl.EnableColorBlend();
        if (trails.Count > 0)
        {
            RL.Rlgl.SetTexture(RL.Rlgl.GetTextureIdDefault());
            foreach (var t in trails) t.DrawRibbon(camPos);
            RL.Rlgl.DrawRenderBatchActive();
        }
        if (particles.Count > 0)
        {
            RL.Rlgl.SetTexture(_particleTexture!.GetGpu().Id);
            foreach (var p in particles) p.DrawBillboards(right, up);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.SetTexture(0);
        }
    }
}
