using System.Numerics;
using System.Text.Json.Serialization;

namespace Kerbside.Engine;

/// <summary>
/// 2-D rectangle from a corner (X, Y) and a size. Contains includes the min edges and excludes the max edges,
/// so neighbouring rectangles never both claim a point; Overlaps needs a shared area, not just an edge.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    [JsonInclude] public float X;
    [JsonInclude] public float Y;
    [JsonInclude] public float Width;
    [JsonInclude] public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static Rect Zero => default;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => MinMaxRect(xMin, yMin, xMax, yMax);

    /// <summary>The overlap of two rectangles; empty (zero size at the nearer corner) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    [JsonIgnore] public readonly float XMin => MathF.Min(X, X + Width);
    [JsonIgnore] public readonly float XMax => MathF.Max(X, X + Width);
    [JsonIgnore] public readonly float YMin => MathF.Min(Y, Y + Height);
    [JsonIgnore] public readonly float YMax => MathF.Max(Y, Y + Height);

    [JsonIgnore]
    public Vector2 Position
    {
        readonly get => new(X, Y);
        set { X = value.X; Y = value.Y; }
    }

    [JsonIgnore]
    public Vector2 Size
    {
        readonly get => new(Width, Height);
        set { Width = value.X; Height = value.Y; }
    }

    /// <summary>Moving the centre keeps the size.</summary>
    [JsonIgnore]
    public Vector2 Center
    {
        readonly get => new(X + Width * 0.5f, Y + Height * 0.5f);
        set { X = value.X - Width * 0.5f; Y = value.Y - Height * 0.5f; }
    }

    [JsonIgnore] public readonly Vector2 Min => new(XMin, YMin);
    [JsonIgnore] public readonly Vector2 Max => new(XMax, YMax);

    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The common part of two rectangles, or false when they do not overlap.</summary>
    public readonly bool TryIntersect(Rect other, out Rect intersection)
    {
        intersection = default;
        if (!Overlaps(other)) return false;
        intersection = MinMaxRect(MathF.Max(XMin, other.XMin), MathF.Max(YMin, other.YMin),
            MathF.Min(XMax, other.XMax), MathF.Min(YMax, other.YMax));
        return true;
    }

    /// <summary>The point at (u, v) in 0..1 across the rectangle.</summary>
    public readonly Vector2 NormalizedToPoint(Vector2 uv) => new(X + Width * uv.X, Y + Height * uv.Y);

    /// <summary>Where <paramref name="point"/> lies across the rectangle, each axis clamped to 0..1.</summary>
    public readonly Vector2 PointToNormalized(Vector2 point) =>
        new(Mathf.InverseLerp(X, X + Width, point.X), Mathf.InverseLerp(Y, Y + Height, point.Y));

    public readonly bool Equals(Rect other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{X}, y:{Y}, width:{Width}, height:{Height})";
}
