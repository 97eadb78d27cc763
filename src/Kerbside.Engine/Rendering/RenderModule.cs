/*
 * Keeps the registries of enabled renderers, cameras, lights, particles, trails, batches and
 * overlays, and turns them into one picture per frame. BeginFrame handles window input and copies
 * window state to Screen; Render then rebuilds dirty batches, uploads pending meshes, culls and
 * draws camera by camera in depth order, runs the overlays, serves a capture request and presents.
 * With no window the same path runs without the GL calls, so statistics and visibility are still
 * filled. Shutdown detaches the static events, frees GPU objects while the window is still open,
 * empties the registries and closes the window last if this module opened it.
 */
using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>
/// Draws every active camera's view of the scene through Raylib when the window is open; without a window it
/// still culls, counts and marks visibility so tests can read the same state.
/// Keys: F11 toggles fullscreen, F12 writes a screenshot into the data folder's "screenshots/"; closing the window quits, Escape does not.
/// </summary>
public sealed partial class RenderModule : EngineModule
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    internal readonly List<ParticleSystem> Particles = new();
    internal readonly List<TrailRenderer> Trails = new();
    private readonly List<IOverlayRenderer> _overlays = new();
    /// <summary>
    /// Weak references let a dropped mesh be collected while its GPU half stays listed here, so
    /// SweepGpuMeshes can still unload it.
    /// </summary>
    private readonly List<(WeakReference<Mesh> Mesh, GpuMesh Gpu)> _gpuMeshes = new();
    private readonly List<StaticBatch> _batches = new();

    /// <summary>
    /// Scratch array reused each frame and doubled when full; only the first entries, as many as
    /// SortCameras returns, are valid.
    /// </summary>
    private Camera[] _cameraOrder = new Camera[4];
    private readonly ViewCuller _view = new();
    private readonly CullGroups _cullGroups = new();
    // The mesh renderers culled one by one (the batched ones draw through their batch), in registry order.
    private readonly List<MeshRenderer> _unbatched = new();
    /// <summary>
    /// Raised when a renderer or batch is registered or a renderer removed. Unbatched compares it
    /// with _unbatchedVersion, so the filtered list is rebuilt on the next cull and not on every
    /// change.
    /// </summary>
    private int _registryVersion;
    private int _unbatchedVersion = -1;
    private int _pass;
    private readonly SceneDrawer _drawer;
    internal SceneDrawer Drawer => _drawer;

    /// <summary>
    /// True only if this module's constructor opened the window; a joined window is left open by
    /// Shutdown.
    /// </summary>
    private readonly bool _ownsWindow;
    private string? _screenshotPath;
    private bool _captureRequested;
    /// <summary>
    /// Neither start value is a normal setting, so the first ApplyFrameRate pushes both to Raylib;
    /// afterwards only changes are sent.
    /// </summary>
    private int _appliedTargetFps = int.MinValue;
    private int _appliedVsync = -1;

    /// <summary>Frame number of the last rendered frame; renderers seen in it read as visible.</summary>
    internal static int LastRenderedFrame { get; private set; } = -1;

    public override int Order => 1000;

    public RenderStats Stats;

    /// <summary>The pixels of the last frame captured with <see cref="CaptureNextFrame"/> or a screenshot.</summary>
    public CapturedFrame? LastCapture { get; private set; }

    /// <summary>Raised after the 3-D pass and the overlays of every frame.</summary>
    public event Action? OverlayDrawn;

    /// <summary>Draws into the window when one is open (tests open it once), otherwise runs without one.</summary>
    public RenderModule()
    {
        _drawer = new SceneDrawer(this);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    // Set when a scene has loaded: its meshes all go up on the next drawn frame (still behind the loading screen),
    // not one by one as the camera first meets them mid-drive.
    private bool _uploadPending = true;

    private void OnSceneLoaded(Scene scene) => _uploadPending = true;

    private void UploadAll()
    {
        _uploadPending = false;
        // Batched renderers are skipped because their batch draws for them, and empty meshes
        // because they have nothing to upload.
        for (var i = 0; i < _renderers.Count; i++)
            if (_renderers[i] is MeshRenderer { _batch: null, DrawnMesh: { VertexCount: > 0 } mesh }) GpuMesh.Sync(mesh, this);
    }

    /// <summary>With <paramref name="openWindow"/>, opens (or joins) the window; falls back to no window without a display.</summary>
    public RenderModule(bool openWindow, int width = GameWindow.DefaultWidth, int height = GameWindow.DefaultHeight, string title = GameWindow.DefaultTitle)
        : this()
    {
        if (!openWindow) return;
        // Read before Open, since afterwards an already open window and a newly opened one look
        // the same.
        var wasOpen = GameWindow.IsOpen;
        if (GameWindow.Open(width, height, title)) _ownsWindow = !wasOpen;
        Screen.ResolutionRequested += OnResolutionRequested;
    }

    /// <summary>The registered renderer; one without a window is added when none is.</summary>
    public static RenderModule Current
    {
        // Reading this can register a module as a side effect. Teardown paths such as a renderer's
        // OnDisable use CurrentIfAny, so they don't create a new one during shutdown.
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
        // The stored index counts only if that slot really holds this renderer. That makes a
        // second add a no-op, while an index left from before Shutdown emptied the list fails the
        // test and is replaced.
        if (r._registryIndex >= 0 && r._registryIndex < _renderers.Count && ReferenceEquals(_renderers[r._registryIndex], r)) return;
        // A batch reference that doesn't list this renderer as a member would keep it out of
        // Unbatched, and it would not be drawn by the batch either.
        if (r._batch != null && !r._batch.IsMember(r)) r._batch = null;
        r._registryIndex = _renderers.Count;
        _renderers.Add(r);
        _registryVersion++;
    }

    internal void RemoveRenderer(Renderer r)
    {
        SwapRemove(_renderers, r, ref r._registryIndex);
        _registryVersion++;
        if (r is MeshRenderer m) _cullGroups.Leave(m);
    }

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
        // Removal shifts every later camera down one, so the stored indices are rewritten to keep
        // the duplicate test in AddCamera working.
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

    internal void AddBatch(StaticBatch b)
    {
        _batches.Add(b);
        _registryVersion++;
    }

    private List<MeshRenderer> Unbatched()
    {
        if (_unbatchedVersion == _registryVersion) return _unbatched;
        _unbatchedVersion = _registryVersion;
        _unbatched.Clear();
        foreach (var r in _renderers)
            if (r is MeshRenderer { _batch: null } m) _unbatched.Add(m);
        return _unbatched;
    }

    /// <summary>
    /// Constant-time removal that gives up list order: the last item moves into the gap. Removing B
    /// at 1 from A, B, C, D moves D to 1, sets D's index to 1 and leaves A, D, C. An item that
    /// isn't at its stored index is taken as unregistered and only has its index reset.
    /// </summary>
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

    /// <summary>
    /// The moved item must learn its new slot, or its own later removal would fail the identity
    /// test and leave it in the list. A further type used with SwapRemove needs its own case here.
    /// </summary>
    private static void SetIndex<T>(T item, int index)
    {
        switch (item)
        {
            case Renderer r: r._registryIndex = index; break;
            case Light l: l._registryIndex = index; break;
        }
    }

    /// <summary>
    /// Keeps overlays sorted by ascending OverlayOrder, with equal orders in the sequence they were
    /// added: adding order 5 to 0, 5, 9 inserts at index 2. The order is read only here, so
    /// changing it later doesn't move an overlay.
    /// </summary>
    public void AddOverlay(IOverlayRenderer overlay)
    {
        if (_overlays.Contains(overlay)) return;
        var at = 0;
        while (at < _overlays.Count && _overlays[at].OverlayOrder <= overlay.OverlayOrder) at++;
        _overlays.Insert(at, overlay);
    }

    public void RemoveOverlay(IOverlayRenderer overlay) => _overlays.Remove(overlay);

    /// <summary>
    /// An active camera with the main tag wins; otherwise the first active one in registration
    /// order is used, or null if none is active.
    /// </summary>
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
        // The size is refreshed before it is copied to Screen, so game code later in the frame
        // reads the new values.
        if (!GameWindow.IsOpen) return;
        if (RL.Raylib.WindowShouldClose()) EngineLoop.RequestQuit();
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F11)) GameWindow.ToggleFullscreen();
        if (RL.Raylib.IsKeyPressed(RL.KeyboardKey.F12))
        {
            RequestScreenshot(ScreenshotFile.NextInFolder());
            // Raylib takes its own screenshot on F12 when the frame ends; hiding the key leaves
            // just the one requested above.
            GameWindow.HideKeyFromRaylib(RL.KeyboardKey.F12);
        }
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
        // Null means no sample yet: the first call only records the state, and later calls report
        // differences from it.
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
            // Raylib takes 0 as no frame limit, so zero and negative targets all mean unlimited.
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
        // The mode is switched first, so the size applies to the windowed state. A fullscreen
        // request ignores the width and height.
        if (fullScreen != GameWindow.IsFullscreen) GameWindow.ToggleFullscreen();
        if (!fullScreen) GameWindow.SetSize(width, height);
    }

    public override void Render()
    {
        // Set before culling, because Renderer.IsVisible compares each renderer's last seen frame
        // with this number.
        LastRenderedFrame = Time.FrameCount;
        Stats = default;
        var gl = GameWindow.IsOpen;
        if (gl)
        {
            _drawer.EnsureGpu();
            RL.Raylib.BeginDrawing();
        }
        // Walks backwards so RemoveAt doesn't skip an entry. It must come before the upload check,
        // which picks up the flag a rebuilt batch sets; without a window the flag stays set.
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            if (_batches[i].IsGone) _batches.RemoveAt(i);
            // A rebuilt batch goes up at once, not piece by piece as the camera meets it.
            else if (_batches[i].RebuildIfDirty()) _uploadPending = true;
        }
        if (gl && _uploadPending) UploadAll();

        var cameraCount = SortCameras();
        // One number per frame, passed unchanged to the cull of every camera.
        _pass++;
        ChooseStillMode(gl, cameraCount);
        // A kept still frame stands in for the scene; culling still runs so visibility reads the same.
        var draw = gl && Still != StillMode.Reuse;
        if (draw) BeginSceneTarget();
        if (draw)
        {
            // The target is cleared once, with the colour of the lowest-depth camera; later
            // cameras draw onto the same picture.
            var clear = cameraCount > 0 ? _cameraOrder[0].ClearColor : Color.Black;
            RL.Raylib.ClearBackground(((Color32)clear));
        }
        for (var i = 0; i < cameraCount; i++)
        {
            var cam = _cameraOrder[i];
            var t0 = Stopwatch.GetTimestamp();
            // The cull result is shared by all cameras, so each one is culled, drawn and cleared
            // before the next. Light selection falls inside the cull time, and clearing inside the
            // submit time.
            _view.Cull(cam, Unbatched(), _cullGroups, _pass, Particles, ref Stats, lists: draw);
            Stats.Lights = _drawer.SelectLights(cam, _lights);
            var t1 = Stopwatch.GetTimestamp();
            if (draw) _drawer.DrawCamera(cam, i > 0, _view);
            _view.Clear();
            Stats.CullMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            Stats.SubmitMs += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        // Drops the references, so the scratch array doesn't keep destroyed cameras alive.
        Array.Clear(_cameraOrder, 0, cameraCount);
        if (draw) EndSceneTarget();
        else if (gl) DrawStill();

        // Each overlay has its own try, so a throwing one doesn't stop the others or keep the
        // frame from reaching EndDrawing.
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

        // Comes after the overlays so they appear in the picture, and before EndDrawing swaps the
        // buffers. A null path means the pixels are only kept in LastCapture.
        if (_captureRequested)
        {
            _captureRequested = false;
            if (gl) Capture();
            else if (_screenshotPath != null) ScreenshotFile.Fail(_screenshotPath, "no window", warning: true);
            _screenshotPath = null;
        }
        if (gl)
        {
            var t = Stopwatch.GetTimestamp();
            RL.Raylib.EndDrawing();
            Stats.PresentMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (Time.FrameCount % 240 == 0) SweepGpuMeshes();
        }
    }

    /// <summary>
    /// Insertion sort of the active cameras by ascending depth. Only a strictly greater depth is
    /// shifted, so ties keep registration order: depths 1, 0, 1 for A, B, C give B, A, C.
    /// </summary>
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


    private unsafe void Capture()
    {
        // Raylib queues draws; without this flush the last ones would be missing from the pixels
        // read back.
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            if (image.Format == RL.PixelFormat.UncompressedR8G8B8A8)
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            LastCapture = new CapturedFrame(image.Width, image.Height, bytes);
            if (_screenshotPath != null) ScreenshotFile.Write(image, _screenshotPath);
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
            // An entry stays only while its mesh is alive, still uses this GPU copy, and the copy
            // belongs to the current window generation. Anything else is unloaded; going backwards
            // keeps the remaining indices valid.
            if (weak.TryGetTarget(out var mesh) && ReferenceEquals(mesh.Gpu, gpu) && gpu.Generation == GameWindow.Generation) continue;
            gpu.Unload();
            _gpuMeshes.RemoveAt(i);
        }
    }

    public override void Shutdown()
    {
        // Both events are static, so a handler left attached would keep this module alive and
        // still being called.
        Screen.ResolutionRequested -= OnResolutionRequested;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (GameWindow.IsOpen && _drawer.HasGpuState)
        {
            foreach (var (weak, gpu) in _gpuMeshes)
            {
                gpu.Unload();
                // Surviving meshes must not keep pointing at unloaded buffers.
                if (weak.TryGetTarget(out var mesh) && ReferenceEquals(mesh.Gpu, gpu)) mesh.Gpu = null;
            }
            _drawer.Unload();
            ReleaseSceneTarget();
            ReleaseStill();
        }
        _renderScale = 1f;
        _gpuMeshes.Clear();
        _renderers.Clear();
        _unbatched.Clear();
        // Clearing the lists doesn't raise the registry version, so this forces the next Unbatched
        // call to rebuild.
        _unbatchedVersion = -1;
        _cullGroups.Clear();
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
        // Closing destroys the GL context, so it has to follow the unloading above.
        if (_ownsWindow) GameWindow.Close();
    }
}
