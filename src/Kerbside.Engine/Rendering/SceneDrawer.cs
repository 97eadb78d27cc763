/*
 * Draws a camera's view in a fixed order: opaque meshes, then trails and particles, then
 * transparent meshes. EnsureGpu has to run first in each window generation, since it loads the lit
 * shader and looks up the uniform locations that the setters and mesh draws use. SelectLights
 * leaves the sun, the light count and the packed light arrays in fields, and DrawCamera uploads
 * whatever they hold, so it should run for the same camera beforehand. Mesh draws bypass Raylib's
 * batch and remember the last material values sent, while effects go through the batch and are
 * flushed before the render state changes again.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>
/// Draws one camera's view through Raylib with the lit shader: the sun and the nearest point and spot lights, fog,
/// the opaque pass, particles and trails, then the transparent pass. Holds the GPU state of one window generation.
/// </summary>
internal sealed unsafe class SceneDrawer
{
    private readonly RenderModule _module;
    /// <summary>
    /// Working list of SelectLights, nearest first and parallel to _lightDistance. Its entries are
    /// cleared once packed, so it keeps no light alive between calls.
    /// </summary>
    private readonly Light?[] _frameLights = new Light?[Shaders.MaxLights];
    /// <summary>
    /// Squared distances to the camera, ascending over the slots in use.
    /// </summary>
    private readonly float[] _lightDistance = new float[Shaders.MaxLights];
    private int _gpuGeneration = -1;
    private RL.Shader _shader;
    private Texture? _particleTexture;
    private int _locMvp, _locModel, _locNormal, _locColor, _locTexture, _locEmission, _locUnlit, _locSunDir, _locSunColor, _locAmbient, _locLightCount,
        _locLightPos, _locLightColor, _locLightSpot, _locViewPos, _locFogParams, _locFogColor;
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[Shaders.MaxLights];

    public SceneDrawer(RenderModule module) => _module = module;

    /// <summary>The lit shader of the open window (tests draw references with it).</summary>
    internal RL.Shader LitShader => _shader;

    /// <summary>True when the shader belongs to the window that is open now.</summary>
    public bool HasGpuState => _gpuGeneration == GameWindow.Generation;

    /// <summary>Frees the shader; the window must still be open.</summary>
    public void Unload() => RL.Raylib.UnloadShader(_shader);

    /// <summary>
    /// Loads the shader once per window generation and returns at once while that generation lasts.
    /// Uniform locations belong to one linked program, so they are looked up again with each load.
    /// The particle texture object is kept across windows, because its GPU id is asked for at each
    /// draw.
    /// </summary>
    public void EnsureGpu()
    {
        if (_gpuGeneration == GameWindow.Generation) return;
        // Stored before the load, so a shader that fails to build is logged once per window and
        // not retried on each call.
        _gpuGeneration = GameWindow.Generation;
        _shader = RL.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!RL.Raylib.IsShaderValid(_shader)) Log.Error("[RenderModule::EnsureGpu] lit shader failed to build; drawing with the default shader");
        _locMvp = Loc("mvp");
        _locModel = Loc("matModel");
        _locNormal = Loc("matNormal");
        _locColor = Loc("colDiffuse");
        _locTexture = Loc("texture0");
        _locEmission = Loc("emission");
        _locUnlit = Loc("unlit");
        _locSunDir = Loc("sunDirection");
        _locSunColor = Loc("sunColor");
        _locAmbient = Loc("ambient");
        _locLightCount = Loc("lightCount");
        _locLightPos = Loc("lightPosRange");
        _locLightColor = Loc("lightColor");
        _locLightSpot = Loc("lightSpot");
        _locViewPos = Loc("viewPosition");
        _locFogParams = Loc("fogParams");
        _locFogColor = Loc("fogColor");
        _particleTexture ??= MakeSoftDot();
    }

    /// <summary>
    /// Gives -1 when the linked shader has no active uniform of that name; the code that sends
    /// values checks for that and skips them.
    /// </summary>
    private int Loc(string name) => RL.Raylib.GetShaderLocation(_shader, name);

    /// <summary>
    /// Builds a white 32x32 dot whose alpha fades smoothly from the centre to nothing at the
    /// inscribed circle.
    /// </summary>
    private static Texture MakeSoftDot()
    {
        const int size = 32;
        var tex = new Texture(size, size) { Name = "Particle" };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The half-pixel offset samples pixel centres, which keeps the dot symmetric: x =
                // 0 gives -0.96875 and x = 31 gives 0.96875.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                // Smoothstep of the falloff: halfway out a = 0.5 gives 0.25 * 2 = 0.5, so alpha
                // 127; in the corners a is clamped to 0, so alpha 0.
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * (3f - 2f * a) * 255f)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The address of a by-value parameter can be taken without pinning, since it lives on the
    /// stack.
    /// </summary>
    private void SetFloat(int loc, float v) { if (loc >= 0) RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Float); }
    private void SetInt(int loc, int v) { if (loc >= 0) RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Int); }
    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Vec3); }
    private void SetVec4(int loc, Vector4 v) { if (loc >= 0) RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Vec4); }

    public void DrawCamera(Camera cam, bool overlay, ViewCuller view)
    {
        // Flushes what was batched earlier; otherwise it would be drawn later with this camera's
        // matrices and depth state.
        RL.Rlgl.DrawRenderBatchActive();
        // Only an overlay camera clears here; for any other the target is drawn on as the caller
        // left it.
        if (overlay && cam.ClearFlags != CameraClearFlags.Nothing)
        {
            if (cam.ClearFlags == CameraClearFlags.SolidColor) RL.Raylib.ClearBackground((Color32)cam.ClearColor);
            else RL.Rlgl.ClearScreenBuffers();
        }
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedView = RL.Rlgl.GetMatrixModelview();
        var projection = cam.ProjectionMatrix;
        var viewMatrix = cam.ViewMatrix;
        // These matrices serve the batched effects. Meshes don't read them but get theirs from
        // _viewProjection.
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewMatrix));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        // The view mirrors z, so clockwise front faces reach GL as counter-clockwise back faces.
        RL.Rlgl.SetCullFace(0);

        SetFrameUniforms(cam);
        // View comes before projection because System.Numerics multiplies row vectors. It has to
        // be set before the first DrawRenderer.
        _viewProjection = viewMatrix * projection;
        BeginMeshes();
        for (var i = 0; i < view.OpaqueCount; i++) DrawRenderer(view.Opaque[i], false);
        EndMeshes();

        // Effects are drawn two-sided. Depth writes stay off until the transparent pass is done,
        // while the depth test stays on: opaque geometry still hides these surfaces, but they
        // don't hide each other through the depth buffer.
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

        // Puts back the culling side, matrices and depth state that Raylib's 2-D drawing expects
        // after the camera.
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
        // Capped at MaxLights, the length of the packed arrays.
        var max = Math.Min(QualitySettings.PixelLightCount, Shaders.MaxLights);
        var count = 0;
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            if (l.Type == LightType.Directional)
            {
                // The first enabled directional light in the list wins. Intensity isn't tested for
                // it, so a sun at intensity 0 still replaces the default sun.
                sun ??= l;
                continue;
            }
            // The zero check also guards the index below: with max and count both 0, count - 1
            // would be -1.
            if (max == 0 || l.Intensity <= 0f) continue;
            var d = Vector3.DistanceSquared(l.Transform.Position, camPos);
            // Keep the nearest lights: insertion into a short sorted list.
            if (count == max && d >= _lightDistance[count - 1]) continue;
            // A full list overwrites its farthest entry. With max 3, stored values 4, 9, 25 and a
            // new 6, slot 2 is taken, 9 moves into it and 6 lands in slot 1, leaving 4, 6, 9.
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
            // SpotAngle is the full cone in degrees, so dividing by 360 gives the half angle in
            // radians: 60 becomes 30 degrees, cosine about 0.866. The clamp keeps the half angle
            // under 90 degrees and the cosine positive. Point lights get -2, which no cosine can
            // reach.
            _lightSpot[i] = l.Type == LightType.Spot
                ? new Vector4(l.Direction, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f))
                : new Vector4(0, 0, 0, -2f);
            _frameLights[i] = null;
        }
        _sun = sun;
        _lightCount = count;
        return count;
    }

    // Per-draw uniforms are sent only when they change; reset each frame since another pass may have used the shader.
    private Vector4 _lastEmission;
    private int _lastUnlit;

    private void SetFrameUniforms(Camera cam)
    {
        // NaN equals nothing, itself included, and -1 is neither of the unlit values, so the first
        // material of the frame sends both.
        _lastEmission = new Vector4(float.NaN);
        _lastUnlit = -1;
        var sun = _sun;
        var count = _lightCount;
        var camPos = cam.Transform.Position;

        Vector3 sunDir;
        Vector3 sunColor;
        if (sun != null)
        {
            sunDir = sun.Direction;
            var c = sun.Color;
            sunColor = new Vector3(c.R, c.G, c.B) * sun.Intensity;
        }
        else
        {
            sunDir = RenderSettings.DefaultSunDirection;
            sunColor = new Vector3(0.9f);
        }
        var amb = RenderSettings.AmbientLight;
        SetVec3(_locSunDir, sunDir);
        SetVec3(_locSunColor, sunColor);
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        // Sent even when zero, or the shader would keep the count of an earlier camera; the arrays
        // can then stay stale.
        SetInt(_locLightCount, count);
        if (count > 0)
        {
            fixed (Vector4* p = _lightPos) if (_locLightPos >= 0) RL.Raylib.SetShaderValueV(_shader, _locLightPos, p, RL.ShaderUniformDataType.Vec4, count);
            fixed (Vector4* p = _lightColor) if (_locLightColor >= 0) RL.Raylib.SetShaderValueV(_shader, _locLightColor, p, RL.ShaderUniformDataType.Vec4, count);
            fixed (Vector4* p = _lightSpot) if (_locLightSpot >= 0) RL.Raylib.SetShaderValueV(_shader, _locLightSpot, p, RL.ShaderUniformDataType.Vec4, count);
        }
        SetVec3(_locViewPos, camPos);
        var fog = RenderSettings.Fog && QualitySettings.FogEnabled;
        SetVec3(_locFogParams, new Vector3(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, fog ? 1f : 0f));
        var fc = RenderSettings.FogColor;
        SetVec3(_locFogColor, new Vector3(fc.R, fc.G, fc.B));
    }

    // One program stays bound for a whole pass; each draw sends only its matrices and what its material changes
    // (Raylib's DrawMesh binds and unbinds the program, texture and buffers around every call).
    private Matrix4x4 _viewProjection;
    private Color32 _lastColor;
    /// <summary>
    /// Needed because every Color32 is a possible material colour, so no value could mean "not sent
    /// yet".
    /// </summary>
    private bool _colorSent;
    private uint _lastTexture;

    /// <summary>
    /// Forgets the texture and colour for each pass, but not emission and unlit: those uniforms
    /// stay in the program across passes and are reset only per camera.
    /// </summary>
    private void BeginMeshes()
    {
        RL.Rlgl.EnableShader(_shader.Id);
        var slot = 0;
        if (_locTexture >= 0) RL.Rlgl.SetUniform(_locTexture, &slot, (int)RL.ShaderUniformDataType.Int, 1);
        RL.Rlgl.ActiveTextureSlot(0);
        _lastTexture = 0;
        _colorSent = false;
    }

    private static void EndMeshes()
    {
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableShader();
    }

    private void DrawRenderer(MeshRenderer r, bool transparentPass)
    {
        // Renderers in the view's lists must have a mesh. Sync comes before Gpu is read, and a
        // mesh still without GPU data is skipped.
        var mesh = r.DrawnMesh!;
        GpuMesh.Sync(mesh, _module);
        var gpu = mesh.Gpu;
        if (gpu == null) return;
        var localToWorld = r.Transform.LocalToWorldMatrix;
        // A mirroring scale turns the winding inside out; cull the other side for it.
        var mirrored = localToWorld.GetDeterminant() < 0f;
        if (mirrored) RL.Rlgl.SetCullFace(1);
        // Raylib's matrices are the transposes of ours (column vectors); the normal matrix is the model's inverse transposed twice.
        if (_locModel >= 0) RL.Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Transpose(localToWorld));
        if (_locNormal >= 0)
        {
            Matrix4x4.Invert(localToWorld, out var inverse);
            RL.Rlgl.SetUniformMatrix(_locNormal, inverse);
        }
        if (_locMvp >= 0) RL.Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(localToWorld * _viewProjection));
        // A submesh without a material slot isn't drawn, and surplus materials are ignored: 3
        // submeshes with 2 materials draw the first two.
        var subs = Math.Min(gpu.Submeshes.Length, r.MaterialCount);
        for (var s = 0; s < subs; s++)
        {
            var mat = r.RawMaterial(s);
            var kind = mat?.Shader ?? ShaderKind.Lit;
            // Passes are split by submesh, so a mesh with mixed materials draws only its matching
            // parts here. A missing material counts as Lit and belongs to the opaque pass.
            if ((kind == ShaderKind.Transparent) != transparentPass) continue;
            SetMaterial(mat, kind, r.EmissionOverride);
            var chunks = gpu.Submeshes[s];
            for (var c = 0; c < chunks.Length; c++)
            {
                ref var m = ref chunks[c].Mesh;
                RL.Rlgl.EnableVertexArray(m.VaoId);
                // Three indices per triangle; the null pointer makes GL read them from the index
                // buffer bound in the vertex array.
                RL.Rlgl.DrawVertexArrayElements(0, m.TriangleCount * 3, null);
            }
        }
        if (mirrored) RL.Rlgl.SetCullFace(0);
    }

    private void SetMaterial(Material? mat, ShaderKind kind, Color? emissionOverride)
    {
        var color = (Color32)(mat?.Color ?? Color.White);
        if (!_colorSent || !color.Equals(_lastColor))
        {
            var v = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            if (_locColor >= 0) RL.Rlgl.SetUniform(_locColor, &v, (int)RL.ShaderUniformDataType.Vec4, 1);
            _lastColor = color;
            _colorSent = true;
        }
        uint texture;
        if (mat?.Texture is { } tex)
        {
            // Read before GetGpu, which may upload and change them; a difference afterwards
            // reveals the upload.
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
        // The renderer's override goes before the material's emission, and black adds none.
        var emission = emissionOverride ?? mat?.EmissionColor ?? Color.Black;
        var e = new Vector4(emission.R, emission.G, emission.B, 0f);
        if (e != _lastEmission)
        {
            if (_locEmission >= 0) RL.Rlgl.SetUniform(_locEmission, &e, (int)RL.ShaderUniformDataType.Vec4, 1);
            _lastEmission = e;
        }
        var unlit = kind == ShaderKind.Unlit ? 1 : 0;
        if (unlit != _lastUnlit)
        {
            if (_locUnlit >= 0) RL.Rlgl.SetUniform(_locUnlit, &unlit, (int)RL.ShaderUniformDataType.Int, 1);
            _lastUnlit = unlit;
        }
    }

    private void DrawEffects(Camera cam)
    {
        var particles = _module.Particles;
        var trails = _module.Trails;
        if (particles.Count == 0 && trails.Count == 0) return;
        var rot = cam.Transform.Rotation;
        // The camera's own right and up axes span the billboards, so particles face the view.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var camPos = cam.Transform.Position;
        RL.Rlgl.EnableColorBlend();
        if (trails.Count > 0)
        {
            RL.Rlgl.SetTexture(RL.Rlgl.GetTextureIdDefault());
            foreach (var t in trails) t.DrawRibbon(camPos);
            // Flushed before the particle texture is set and before the caller turns culling back
            // on.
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
