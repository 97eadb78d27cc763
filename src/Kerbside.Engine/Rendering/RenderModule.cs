using System.Numerics;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>
/// Draws every active camera's view of the scene through Raylib when the window is open; without a window it
/// still culls, counts and marks visibility so tests can read the same state.
/// Keys: F11 toggles fullscreen, F12 writes a screenshot; closing the window quits, Escape does not.
/// </summary>
public sealed unsafe partial class RenderModule : EngineModule
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    internal readonly List<ParticleSystem> Particles = new();
    internal readonly List<TrailRenderer> Trails = new();
    private readonly List<IOverlayRenderer> _overlays = new();
    private readonly List<(WeakReference<Mesh> Mesh, GpuMesh Gpu)> _gpuMeshes = new();
    private readonly List<StaticBatch> _batches = new();

    private Camera[] _cameraOrder = new Camera[4];
    private MeshRenderer[] _opaque = new MeshRenderer[256];
    private float[] _opaqueDepth = new float[256];
    private int _opaqueCount;
    private MeshRenderer[] _transparent = new MeshRenderer[64];
    private float[] _transparentDepth = new float[64];
    private int _transparentCount;
    private readonly Light?[] _frameLights = new Light?[Shaders.MaxLights];
    private readonly float[] _lightDistance = new float[Shaders.MaxLights];

    private readonly bool _ownsWindow;
    private string? _screenshotPath;
    private bool _captureRequested;
    private int _appliedTargetFps = int.MinValue;
    private int _appliedVsync = -1;

    // GPU state, valid for one window generation.
    private int _gpuGeneration = -1;
    private RL.Shader _shader;
    private RL.Material _material;
    private Texture? _particleTexture;
    private int _locEmission, _locUnlit, _locSunDir, _locSunColor, _locAmbient, _locLightCount,
        _locLightPos, _locLightColor, _locLightSpot, _locViewPos, _locFogParams, _locFogColor;
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] _lightSpot = new Vector4[Shaders.MaxLights];

    /// <summary>Frame number of the last rendered frame; renderers seen in it read as visible.</summary>
    internal static int LastRenderedFrame { get; private set; } = -1;

    public override int Order => 1000;

    public RenderStats Stats;

    /// <summary>The pixels of the last frame captured with <see cref="CaptureNextFrame"/> or a screenshot.</summary>
    public CapturedFrame? LastCapture { get; private set; }

    /// <summary>Raised after the 3-D pass and the overlays of every frame.</summary>
    public event Action? OverlayDrawn;

    /// <summary>Draws into the window when one is open (tests open it once), otherwise runs without one.</summary>
    public RenderModule() { }

    /// <summary>With <paramref name="openWindow"/>, opens (or joins) the window; falls back to no window without a display.</summary>
    public RenderModule(bool openWindow, int width = GameWindow.DefaultWidth, int height = GameWindow.DefaultHeight, string title = GameWindow.DefaultTitle)
    {
        if (!openWindow) return;
        var wasOpen = GameWindow.IsOpen;
        if (GameWindow.Open(width, height, title)) _ownsWindow = !wasOpen;
        Screen.ResolutionRequested += OnResolutionRequested;
    }

    /// <summary>The registered renderer; one without a window is added when none is.</summary>
    public static RenderModule Current
    {
        get
        {
            var m = EngineLoop.GetModule<RenderModule>();
            if (m != null) return m;
            m = new RenderModule();
            EngineLoop.AddModule(m);
            return m;
        }
    }

    internal static RenderModule? CurrentIfAny => EngineLoop.GetModule<RenderModule>();

    public bool IsWindowed => GameWindow.IsOpen;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public int RendererCount => _renderers.Count;

    // ---- registries ----

    internal void AddRenderer(Renderer r)
    {
        if (r._registryIndex >= 0 && r._registryIndex < _renderers.Count && ReferenceEquals(_renderers[r._registryIndex], r)) return;
        if (r._batch != null && !r._batch.IsMember(r)) r._batch = null;
        r._registryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r) => SwapRemove(_renderers, r, ref r._registryIndex);

    internal void AddCamera(Camera c)
    {
        if (c._registryIndex >= 0 && c._registryIndex < _cameras.Count && ReferenceEquals(_cameras[c._registryIndex], c)) return;
        c._registryIndex = _cameras.Count;
        _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c)
    {
        // Cameras keep their order (the first one enabled is the fallback main camera).
        var i = _cameras.IndexOf(c);
        if (i < 0) return;
        _cameras.RemoveAt(i);
        for (var k = 0; k < _cameras.Count; k++) _cameras[k]._registryIndex = k;
        c._registryIndex = -1;
    }

    internal void AddLight(Light l)
    {
        if (l._registryIndex >= 0 && l._registryIndex < _lights.Count && ReferenceEquals(_lights[l._registryIndex], l)) return;
        l._registryIndex = _lights.Count;
        _lights.Add(l);
    }

    internal void RemoveLight(Light l) => SwapRemove(_lights, l, ref l._registryIndex);

    internal void AddBatch(StaticBatch b) => _batches.Add(b);

    private static void SwapRemove<T>(List<T> list, T item, ref int index) where T : class
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item))
        {
            index = -1;
            return;
        }
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            SetIndex(moved, index);
        }
        list.RemoveAt(last);
        index = -1;
    }

    private static void SetIndex<T>(T item, int index)
    {
        switch (item)
        {
            case Renderer r: r._registryIndex = index; break;
            case Light l: l._registryIndex = index; break;
        }
    }

    public void AddOverlay(IOverlayRenderer overlay)
    {
        if (_overlays.Contains(overlay)) return;
        var at = 0;
        while (at < _overlays.Count && _overlays[at].OverlayOrder <= overlay.OverlayOrder) at++;
        _overlays.Insert(at, overlay);
    }

    public void RemoveOverlay(IOverlayRenderer overlay) => _overlays.Remove(overlay);

    internal Camera? FindMainCamera()
    {
        Camera? first = null;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.GameObject.Tag == Camera.MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }

    internal void TrackGpuMesh(Mesh mesh, GpuMesh gpu) => _gpuMeshes.Add((new WeakReference<Mesh>(mesh), gpu));

    // ---- screenshots ----

    /// <summary>Writes a PNG of the next drawn frame; without a window nothing is written and a warning is logged.</summary>
    public void RequestScreenshot(string path)
    {
        _screenshotPath = path;
        _captureRequested = true;
    }

    /// <summary>Keeps the next frame's pixels in <see cref="LastCapture"/> (no file).</summary>
    public void CaptureNextFrame() => _captureRequested = true;

    // ---- frame ----

    public override void BeginFrame()
    {
        if (!GameWindow.IsOpen) return;
        if (RL.Raylib.WindowShouldClose()) EngineLoop.RequestQuit();
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11)) GameWindow.ToggleFullscreen();
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F12))
            RequestScreenshot($"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png");
        if (RL.Raylib.IsWindowResized()) GameWindow.RefreshSize();
        WatchFocus();
        Screen.Width = GameWindow.Width;
        Screen.Height = GameWindow.Height;
        Screen.FullScreen = GameWindow.IsFullscreen;
        ApplyFrameRate();
    }

    private bool? _focused;
    private bool _minimized;

    /// <summary>Tells the game about focus and minimise changes (its pause and resume), never about the initial state.</summary>
    private void WatchFocus()
    {
        var focused = RL.Raylib.IsWindowFocused();
        var minimized = RL.Raylib.IsWindowMinimized();
        if (_focused == null)
        {
            _focused = focused;
            _minimized = minimized;
            return;
        }
        if (minimized != _minimized)
        {
            _minimized = minimized;
            EngineLoop.NotifyPause(minimized);
        }
        if (focused != _focused)
        {
            _focused = focused;
            EngineLoop.NotifyFocus(focused);
        }
    }

    private void ApplyFrameRate()
    {
        var fps = Application.TargetFrameRate;
        if (fps != _appliedTargetFps)
        {
            RL.Raylib.SetTargetFPS(fps > 0 ? fps : 0);
            _appliedTargetFps = fps;
        }
        var vsync = QualitySettings.VSyncCount;
        if (vsync != _appliedVsync)
        {
            if (vsync > 0) RL.Raylib.SetWindowState(RL.ConfigFlags.VSyncHint);
            else RL.Raylib.ClearWindowState(RL.ConfigFlags.VSyncHint);
            _appliedVsync = vsync;
        }
    }

    private void OnResolutionRequested(int width, int height, bool fullScreen)
    {
        if (!GameWindow.IsOpen) return;
        if (fullScreen != GameWindow.IsFullscreen) GameWindow.ToggleFullscreen();
        if (!fullScreen) GameWindow.SetSize(width, height);
    }

    public override void Render()
    {
        LastRenderedFrame = Time.FrameCount;
        Stats = default;
        var gl = GameWindow.IsOpen;
        if (gl)
        {
            EnsureGpu();
            RL.Raylib.BeginDrawing();
        }
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            if (_batches[i].IsGone) _batches.RemoveAt(i);
            else _batches[i].RebuildIfDirty();
        }

        var cameraCount = SortCameras();
        if (gl) BeginSceneTarget();
        if (gl)
        {
            var clear = cameraCount > 0 ? _cameraOrder[0].ClearColor : Color.Black;
            RL.Raylib.ClearBackground(((Color32)clear));
        }
        for (var i = 0; i < cameraCount; i++)
        {
            var cam = _cameraOrder[i];
            Cull(cam);
            SelectLights(cam);
            if (gl) DrawCamera(cam, i > 0);
        }
        Array.Clear(_cameraOrder, 0, cameraCount);
        if (gl) EndSceneTarget();

        for (var i = 0; i < _overlays.Count; i++)
        {
            try
            {
                _overlays[i].DrawOverlay();
            }
            catch (Exception e)
            {
                Log.Exception(e, "[RenderModule::Render] overlay failed");
            }
        }
        try
        {
            OverlayDrawn?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[RenderModule::Render] overlay failed");
        }

        if (_captureRequested)
        {
            _captureRequested = false;
            if (gl) Capture();
            else if (_screenshotPath != null) Log.Warning($"[RenderModule::RequestScreenshot] no window, {_screenshotPath} not written");
            _screenshotPath = null;
        }
        if (gl)
        {
            RL.Raylib.EndDrawing();
            if (Time.FrameCount % 240 == 0) SweepGpuMeshes();
        }
    }

    private int SortCameras()
    {
        var n = 0;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (n == _cameraOrder.Length) Array.Resize(ref _cameraOrder, n * 2);
            var at = n++;
            while (at > 0 && _cameraOrder[at - 1].Depth > c.Depth)
            {
                _cameraOrder[at] = _cameraOrder[at - 1];
                at--;
            }
            _cameraOrder[at] = c;
        }
        return n;
    }

    private void Cull(Camera cam)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        var camPos = cam.Transform.Position;
        var frame = Time.FrameCount;
        for (var i = 0; i < _renderers.Count; i++)
        {
            if (_renderers[i] is not MeshRenderer r) continue;
            if (r._batch != null) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var bounds = r.Bounds;
            if (!cam.CanSee(bounds, r.GameObject.Layer))
            {
                Stats.CulledRenderers++;
                continue;
            }
            r._visibleFrame = frame;
            Stats.VisibleRenderers++;
            // A renderer with glass and paint goes into both passes; each draws its own submeshes.
            bool transparent = false, opaque = false;
            var slots = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            for (var s = 0; s < slots; s++)
            {
                if (r.RawMaterial(s)?.Shader == ShaderKind.Transparent) transparent = true;
                else opaque = true;
            }
            if (transparent)
            {
                if (_transparentCount == _transparent.Length)
                {
                    Array.Resize(ref _transparent, _transparentCount * 2);
                    Array.Resize(ref _transparentDepth, _transparentCount * 2);
                }
                _transparent[_transparentCount] = r;
                _transparentDepth[_transparentCount] = Vector3.DistanceSquared(bounds.Center, camPos);
                _transparentCount++;
            }
            if (opaque)
            {
                if (_opaqueCount == _opaque.Length)
                {
                    Array.Resize(ref _opaque, _opaqueCount * 2);
                    Array.Resize(ref _opaqueDepth, _opaqueCount * 2);
                }
                _opaqueDepth[_opaqueCount] = Vector3.DistanceSquared(bounds.ClosestPoint(camPos), camPos);
                _opaque[_opaqueCount++] = r;
            }
            var subs = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            Stats.DrawCalls += subs;
            Stats.Triangles += mesh.TriangleIndexCount / 3;
        }
        // Near to far lets the depth test skip hidden pixels (the software rasterizer pays for every shaded one).
        Array.Sort(_opaqueDepth, _opaque, 0, _opaqueCount);
        // Far to near so blending composes correctly.
        Array.Sort(_transparentDepth, _transparent, 0, _transparentCount);
        Array.Reverse(_transparent, 0, _transparentCount);
        foreach (var p in Particles) Stats.Particles += p.ParticleCount;
    }

    // ---- GPU ----

    private void EnsureGpu()
    {
        if (_gpuGeneration == GameWindow.Generation) return;
        _gpuGeneration = GameWindow.Generation;
        _shader = RL.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!RL.Raylib.IsShaderValid(_shader)) Log.Error("[RenderModule::EnsureGpu] lit shader failed to build; drawing with the default shader");
        _material = RL.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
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

    private int Loc(string name) => RL.Raylib.GetShaderLocation(_shader, name);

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

    private void SetFloat(int loc, float v) { if (loc >= 0) RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Float); }
    private void SetInt(int loc, int v) { if (loc >= 0) RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Int); }
    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Vec3); }
    private void SetVec4(int loc, Vector4 v) { if (loc >= 0) RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Vec4); }

    private void DrawCamera(Camera cam, bool overlay)
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (overlay && cam.ClearFlags != CameraClearFlags.Nothing)
        {
            if (cam.ClearFlags == CameraClearFlags.SolidColor) RL.Raylib.ClearBackground((Color32)cam.ClearColor);
            else RL.Rlgl.ClearScreenBuffers();
        }
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedView = RL.Rlgl.GetMatrixModelview();
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.ViewMatrix));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        // The view mirrors z, so clockwise front faces reach GL as counter-clockwise back faces.
        RL.Rlgl.SetCullFace(0);

        SetFrameUniforms(cam);
        for (var i = 0; i < _opaqueCount; i++) DrawRenderer(_opaque[i], false);

        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        DrawEffects(cam);
        RL.Rlgl.EnableBackfaceCulling();
        for (var i = 0; i < _transparentCount; i++) DrawRenderer(_transparent[i], true);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();

        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedView);
        RL.Rlgl.DisableDepthTest();
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
    }

    private Light? _sun;
    private int _lightCount;

    /// <summary>The sun and the point and spot lights nearest the camera, up to the quality's count.</summary>
    private void SelectLights(Camera cam)
    {
        Light? sun = null;
        var camPos = cam.Transform.Position;
        var max = Math.Min(QualitySettings.PixelLightCount, Shaders.MaxLights);
        var count = 0;
        foreach (var l in _lights)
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
        Stats.Lights = count;
        _sun = sun;
        _lightCount = count;
    }

    // Per-draw uniforms are sent only when they change; reset each frame since another pass may have used the shader.
    private Vector4 _lastEmission;
    private int _lastUnlit;

    private void SetFrameUniforms(Camera cam)
    {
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

    private void DrawRenderer(MeshRenderer r, bool transparentPass)
    {
        var mesh = r.DrawnMesh!;
        GpuMesh.Sync(mesh, this);
        var gpu = mesh.Gpu;
        if (gpu == null) return;
        var localToWorld = r.Transform.LocalToWorldMatrix;
        var world = Matrix4x4.Transpose(localToWorld);
        // A mirroring scale turns the winding inside out; cull the other side for it.
        var mirrored = localToWorld.GetDeterminant() < 0f;
        if (mirrored) RL.Rlgl.SetCullFace(1);
        var subs = Math.Min(gpu.Submeshes.Length, r.MaterialCount);
        for (var s = 0; s < subs; s++)
        {
            var mat = r.RawMaterial(s);
            var kind = mat?.Shader ?? ShaderKind.Lit;
            if ((kind == ShaderKind.Transparent) != transparentPass) continue;
            var color = mat?.Color ?? Color.White;
            var emission = r.EmissionOverride ?? mat?.EmissionColor ?? Color.Black;
            _material.Maps[0].Color = (Color32)color;
            _material.Maps[0].Texture = mat?.Texture != null ? mat.Texture.GetGpu() : DefaultTexture();
            var e = new Vector4(emission.R, emission.G, emission.B, 0f);
            if (e != _lastEmission)
            {
                SetVec4(_locEmission, e);
                _lastEmission = e;
            }
            var unlit = kind == ShaderKind.Unlit ? 1 : 0;
            if (unlit != _lastUnlit)
            {
                SetInt(_locUnlit, unlit);
                _lastUnlit = unlit;
            }
            if (transparentPass) RL.Rlgl.EnableColorBlend();
            var chunks = gpu.Submeshes[s];
            for (var c = 0; c < chunks.Length; c++)
            {
                RL.Raylib.DrawMesh(chunks[c].Mesh, _material, world);
            }
        }
        if (mirrored) RL.Rlgl.SetCullFace(0);
    }

    private static RL.Texture2D DefaultTexture() => new()
    {
        Id = RL.Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = RL.PixelFormat.UncompressedR8G8B8A8,
    };

    private void DrawEffects(Camera cam)
    {
        if (Particles.Count == 0 && Trails.Count == 0) return;
        var rot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var camPos = cam.Transform.Position;
        RL.Rlgl.EnableColorBlend();
        if (Trails.Count > 0)
        {
            RL.Rlgl.SetTexture(RL.Rlgl.GetTextureIdDefault());
            foreach (var t in Trails) t.DrawRibbon(camPos);
            RL.Rlgl.DrawRenderBatchActive();
        }
        if (Particles.Count > 0)
        {
            RL.Rlgl.SetTexture(_particleTexture!.GetGpu().Id);
            foreach (var p in Particles) p.DrawBillboards(right, up);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.SetTexture(0);
        }
    }

    private void Capture()
    {
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            if (image.Format == RL.PixelFormat.UncompressedR8G8B8A8)
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            LastCapture = new CapturedFrame(image.Width, image.Height, bytes);
            if (_screenshotPath != null)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(_screenshotPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (RL.Raylib.ExportImage(image, _screenshotPath)) Log.Info($"Screenshot written to {_screenshotPath}");
                else Log.Error($"[RenderModule::Capture] could not write {_screenshotPath}");
            }
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    private void SweepGpuMeshes()
    {
        for (var i = _gpuMeshes.Count - 1; i >= 0; i--)
        {
            var (weak, gpu) = _gpuMeshes[i];
            if (weak.TryGetTarget(out var mesh) && ReferenceEquals(mesh.Gpu, gpu) && gpu.Generation == GameWindow.Generation) continue;
            gpu.Unload();
            _gpuMeshes.RemoveAt(i);
        }
    }

    public override void Shutdown()
    {
        Screen.ResolutionRequested -= OnResolutionRequested;
        if (GameWindow.IsOpen && _gpuGeneration == GameWindow.Generation)
        {
            foreach (var (weak, gpu) in _gpuMeshes)
            {
                gpu.Unload();
                if (weak.TryGetTarget(out var mesh) && ReferenceEquals(mesh.Gpu, gpu)) mesh.Gpu = null;
            }
            RL.Raylib.UnloadShader(_shader);
            ReleaseSceneTarget();
        }
        _renderScale = 1f;
        _gpuMeshes.Clear();
        _renderers.Clear();
        _cameras.Clear();
        _lights.Clear();
        Particles.Clear();
        Trails.Clear();
        _overlays.Clear();
        _batches.Clear();
        OverlayDrawn = null;
        LastRenderedFrame = -1;
        RenderSettings.Reset();
        QualitySettings.Reset();
        if (_ownsWindow) GameWindow.Close();
    }
}
