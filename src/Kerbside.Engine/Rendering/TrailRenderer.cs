using System.Numerics;
using RL = Raylib_cs;

namespace Kerbside.Engine;

public enum TrailAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,
    /// <summary>The ribbon lies flat on the ground (skid marks).</summary>
    Flat,
}

/// <summary>
/// A ribbon left behind by its object: points are recorded in world space as the object moves, so they stay where
/// they were drawn when the object is re-parented, and fade out over <see cref="Time"/> seconds.
/// </summary>
public sealed class TrailRenderer : Component
{
    private struct Point
    {
        public Vector3 Position;
        public float Time;
    }

    private Point[] _points = new Point[256];
    private int _head;
    private int _count;

    /// <summary>Seconds a point lives (the fade time).</summary>
    public float Time { get; set; } = 5f;
    public float Width { get; set; } = 0.25f;
    public Color Color { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);
    /// <summary>New points are added only after the object moved this far.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>When false the trail keeps its points but adds none.</summary>
    public bool Emitting { get; set; } = true;
    public TrailAlignment Alignment { get; set; } = TrailAlignment.Flat;

    public int MaxPoints
    {
        get => _points.Length;
        set
        {
            value = Math.Max(2, value);
            if (value == _points.Length) return;
            _points = new Point[value];
            _head = 0;
            _count = 0;
        }
    }

    public int PositionCount => _count;

    /// <summary>The i-th point from the oldest.</summary>
    public Vector3 GetPosition(int index) => _points[(_head + index) % _points.Length].Position;

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    private static float Now => Kerbside.Engine.Time.TimeSinceStart;

    protected override void OnEnable() => RenderModule.Current.Trails.Add(this);
    protected override void OnDisable() => RenderModule.CurrentIfAny?.Trails.Remove(this);

    protected override void LateUpdate()
    {
        var now = Now;
        while (_count > 0 && now - _points[_head].Time > Time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        if (_count > 0)
        {
            var last = (_head + _count - 1) % _points.Length;
            if (Vector3.DistanceSquared(_points[last].Position, pos) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        _points[(_head + _count) % _points.Length] = new Point { Position = pos, Time = now };
        _count++;
    }

    internal void DrawRibbon(Vector3 cameraPosition)
    {
        if (_count < 2) return;
        var now = Now;
        var half = Width * 0.5f;
        var c = (Color32)Color;
        var prev = _points[_head];
        var prevSide = Side(prev.Position, _points[(_head + 1) % _points.Length].Position, cameraPosition) * half;
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (var i = 1; i < _count; i++)
        {
            var p = _points[(_head + i) % _points.Length];
            var side = Side(prev.Position, p.Position, cameraPosition) * half;
            var a0 = (byte)(c.A * Math.Clamp(1f - (now - prev.Time) / MathF.Max(Time, 1e-3f), 0f, 1f));
            var a1 = (byte)(c.A * Math.Clamp(1f - (now - p.Time) / MathF.Max(Time, 1e-3f), 0f, 1f));
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.Color4ub(c.R, c.G, c.B, a0);
            V(prev.Position - prevSide);
            V(prev.Position + prevSide);
            RL.Rlgl.Color4ub(c.R, c.G, c.B, a1);
            V(p.Position + side);
            V(p.Position - side);
            prev = p;
            prevSide = side;
        }
        RL.Rlgl.End();

        static void V(Vector3 v) => RL.Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private Vector3 Side(Vector3 a, Vector3 b, Vector3 cameraPosition)
    {
        var dir = b - a;
        var normal = Alignment == TrailAlignment.Flat ? Vector3.UnitY : cameraPosition - a;
        var s = Vector3.Cross(normal, dir);
        var len = s.Length();
        return len > 1e-6f ? s / len : Vector3.UnitX;
    }
}
