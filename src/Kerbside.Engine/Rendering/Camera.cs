using System.Numerics;

namespace Kerbside.Engine;

public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.ClearColor"/> (the sky colour).</summary>
    SolidColor,
    /// <summary>Keep colour, clear depth only (a camera drawn over another).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view into the scene along the object's forward (+Z) axis. Screen points are pixels from the top-left corner
/// (x right, y down), matching mouse and touch positions; their z is the depth in metres in front of the camera
/// (negative behind). Viewport points are 0..1 from the top-left corner.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float[] _layerCullDistances = new float[32];
    internal int _registryIndex = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.53f, 0.74f, 0.92f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// Far distance per layer (32 entries); 0 means the far plane. Setting copies the array;
    /// reading returns a copy, like assigning the whole table at once.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            var copy = new float[32];
            if (value != null) Array.Copy(value, copy, Math.Min(32, value.Length));
            _layerCullDistances = copy;
        }
    }

    /// <summary>The far distance objects of a layer are drawn to.</summary>
    public float GetCullDistance(int layer)
    {
        var d = (uint)layer < 32u ? _layerCullDistances[layer] : 0f;
        return d > 0f && d < FarClipPlane ? d : FarClipPlane;
    }

    /// <summary>The camera tagged "MainCamera" that is active, else the first active camera, else null.</summary>
    public static Camera? Main => RenderModule.CurrentIfAny?.FindMainCamera();

    public static IReadOnlyList<Camera> AllCameras => (IReadOnlyList<Camera>?)RenderModule.CurrentIfAny?.Cameras ?? Array.Empty<Camera>();

    public int PixelWidth => Graphics.Width;
    public int PixelHeight => Graphics.Height;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
    /// <summary>The whole window, in pixels from the top-left corner.</summary>
    public Rect PixelRect => new(0, 0, PixelWidth, PixelHeight);

    // ---- conversions ----

    /// <summary>Camera-local coordinates (x right, y up, z forward) of a world point; scale of the object ignored.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
    {
        var t = Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraPoint(world);
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var z = p.Z;
        var zz = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var x = p.X / (zz * tanHalf * Aspect);
        var y = p.Y / (zz * tanHalf);
        return new Vector3((x + 1f) * 0.5f, (1f - y) * 0.5f, z);
    }

    /// <summary>Pixels from the top-left corner and depth in metres (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at a viewport position (0..1 from top-left) and a depth in metres.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var x = (viewport.X * 2f - 1f) * tanHalf * Aspect * viewport.Z;
        var y = (1f - viewport.Y * 2f) * tanHalf * viewport.Z;
        var t = Transform;
        return t.Position + Vector3.Transform(new Vector3(x, y, viewport.Z), t.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight), screen.Z));

    /// <summary>Ray from the near plane through a viewport point (0..1 from top-left); direction is unit length.</summary>
    public void ViewportPointToRay(Vector2 viewport, out Vector3 origin, out Vector3 direction)
    {
        origin = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane + 1f));
        direction = Vector3.Normalize(far - origin);
    }

    /// <summary>Ray from the near plane through a screen pixel (top-left origin, as the mouse reports it).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        ScreenPointToRay(screen, out var origin, out var direction);
        return new Ray(origin, direction);
    }

    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction) =>
        ViewportPointToRay(new Vector2(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight)), out origin, out direction);

    // ---- culling ----

    private readonly Vector4[] _planes = new Vector4[6];
    private int _planesVersion = -1;
    private int _planesFrame = -1;
    private float _planesKey;

    /// <summary>Inside the view volume, with the far plane pulled in to the layer's cull distance.</summary>
    public bool CanSee(Bounds bounds, int layer)
    {
        if ((CullingMask & (1 << layer)) == 0) return false;
        RefreshPlanes();
        return InView(bounds, GetCullDistance(layer));
    }

    /// <summary>Brings the planes up to date before a run of <see cref="SeesFromPlanes"/> and <see cref="Classify"/> (the culler's, once a view).</summary>
    internal void PrepareCulling() => RefreshPlanes();

    /// <summary><see cref="CanSee"/> with the planes as last prepared.</summary>
    internal bool SeesFromPlanes(in Bounds bounds, int layer) =>
        (CullingMask & (1 << layer)) != 0 && InView(bounds, GetCullDistance(layer));

    /// <summary>
    /// <see cref="CullSide.Hidden"/> only when no box inside <paramref name="bounds"/> on any layer of
    /// <paramref name="layerMask"/> can be seen; <see cref="CullSide.Seen"/> when
    /// every layer of <paramref name="layerMask"/> is drawn and the box lies at least <paramref name="margin"/> inside
    /// every edge of the view and within every one of those layers' far distances, so any box inside it is seen
    /// (planes as last prepared).
    /// </summary>
    internal CullSide Classify(in Bounds bounds, int layerMask, float margin)
    {
        var seen = CullingMask & layerMask;
        if (seen == 0) return CullSide.Hidden;
        var far = 0f;
        var nearestFar = float.MaxValue;
        for (var bits = (uint)seen; bits != 0; bits &= bits - 1)
        {
            var d = GetCullDistance(System.Numerics.BitOperations.TrailingZeroCount(bits));
            far = MathF.Max(far, d);
            nearestFar = MathF.Min(nearestFar, d);
        }
        if (!InView(bounds, far)) return CullSide.Hidden;
        if (seen != layerMask) return CullSide.Across;
        var c = bounds.Center;
        var e = bounds.Extents;
        for (var i = 0; i < 5; i++)
        {
            var p = _planes[i];
            var r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (!(p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W - r >= margin)) return CullSide.Across;
        }
        var f = _planes[5];
        var depthFar = f.X * c.X + f.Y * c.Y + f.Z * c.Z + (e.X * MathF.Abs(f.X) + e.Y * MathF.Abs(f.Y) + e.Z * MathF.Abs(f.Z));
        return depthFar - f.W <= nearestFar - margin ? CullSide.Seen : CullSide.Across;
    }

    private bool InView(in Bounds bounds, float farDistance)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        for (var i = 0; i < 5; i++)
        {
            var p = _planes[i];
            var r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r < 0f) return false;
        }
        // Far plane per layer: the box's nearest depth along the view direction.
        var f = _planes[5];
        var depthNear = f.X * c.X + f.Y * c.Y + f.Z * c.Z - (e.X * MathF.Abs(f.X) + e.Y * MathF.Abs(f.Y) + e.Z * MathF.Abs(f.Z));
        return depthNear - f.W <= farDistance;
    }

    /// <summary>Planes as (normal pointing inside, d): left, right, bottom, top, near; [5] holds forward and the camera's depth offset.</summary>
    private void RefreshPlanes()
    {
        var t = Transform;
        var key = FieldOfView * 7.13f + NearClipPlane * 3.1f + Aspect;
        if (_planesVersion == t.Version && _planesKey == key && _planesFrame == Time.FrameCount) return;
        _planesVersion = t.Version;
        _planesKey = key;
        _planesFrame = Time.FrameCount;
        var pos = t.Position;
        var rot = t.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var tanV = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var tanH = tanV * Aspect;
        _planes[0] = Plane(Vector3.Normalize(right + fwd * tanH), pos);
        _planes[1] = Plane(Vector3.Normalize(-right + fwd * tanH), pos);
        _planes[2] = Plane(Vector3.Normalize(up + fwd * tanV), pos);
        _planes[3] = Plane(Vector3.Normalize(-up + fwd * tanV), pos);
        _planes[4] = Plane(fwd, pos + fwd * NearClipPlane);
        _planes[5] = new Vector4(fwd, Vector3.Dot(fwd, pos));
    }

    private static Vector4 Plane(Vector3 inward, Vector3 point) => new(inward, -Vector3.Dot(inward, point));

    // ---- matrices for the GPU ----

    /// <summary>World to OpenGL eye space: the left-handed world is mirrored in z here (camera looks down −z).</summary>
    internal Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(camToWorld, out var worldToCam);
            return worldToCam * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>OpenGL perspective (depth −1..1), row-vector layout.</summary>
    internal Matrix4x4 ProjectionMatrix
    {
        get
        {
            var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float n = NearClipPlane, fa = FarClipPlane;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (n - fa), -1,
                0, 0, 2f * fa * n / (n - fa), 0);
        }
    }

    protected override void OnEnable() => RenderModule.Current.AddCamera(this);
    protected override void OnDisable() => RenderModule.CurrentIfAny?.RemoveCamera(this);
}
