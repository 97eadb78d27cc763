using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>
/// Flat-shaded triangles with a colour per vertex, built on the CPU. The scene builder turns each into a
/// drawable mesh and, where the surface is driven on, into a static collider. A triangle's front is the side
/// its normal cross(b - a, c - a) points to.
/// </summary>
public sealed class MeshData
{
    /// <summary>Vertices one mesh may hold: draw meshes use 16-bit indices.</summary>
    public const int MaxVertices = 65000;

    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    /// <summary>0xRRGGBB per vertex.</summary>
    public readonly List<uint> Colours = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;
    public bool IsEmpty => Indices.Count == 0;

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Colours.Clear();
        Indices.Clear();
    }

    private int Vertex(Vector3 p, Vector3 n, uint rgb)
    {
        Positions.Add(p);
        Normals.Add(n);
        Colours.Add(rgb);
        return Positions.Count - 1;
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, uint rgb)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        Indices.Add(Vertex(a, n, rgb));
        Indices.Add(Vertex(b, n, rgb));
        Indices.Add(Vertex(c, n, rgb));
    }

    /// <summary>Quad a-b-c-d in order around its edge; the front is where cross(b - a, c - a) points.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint rgb)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        var len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        var i = Vertex(a, n, rgb);
        Vertex(b, n, rgb);
        Vertex(c, n, rgb);
        Vertex(d, n, rgb);
        Indices.Add(i);
        Indices.Add(i + 1);
        Indices.Add(i + 2);
        Indices.Add(i);
        Indices.Add(i + 2);
        Indices.Add(i + 3);
    }

    /// <summary>Level quad facing up, corners given by centre, half size along its axes and yaw.</summary>
    public void AddFlat(Vector3 centre, Vector2 size, float yawDegrees, uint rgb)
    {
        var (fwd, right) = Axes(yawDegrees);
        var hx = right * size.X * 0.5f;
        var hz = fwd * size.Y * 0.5f;
        AddQuad(centre - hx - hz, centre - hx + hz, centre + hx + hz, centre + hx - hz, rgb);
    }

    /// <summary>Upward-facing strip along a polyline at a fixed height, mitred at bends so the pieces meet without gaps.</summary>
    public void AddStrip(IReadOnlyList<Vector3> line, float width, float y, uint rgb)
    {
        if (line.Count < 2) return;
        var half = width * 0.5f;
        Span<Vector3> lefts = line.Count <= 256 ? stackalloc Vector3[line.Count] : new Vector3[line.Count];
        Span<Vector3> rights = line.Count <= 256 ? stackalloc Vector3[line.Count] : new Vector3[line.Count];
        for (var i = 0; i < line.Count; i++)
        {
            var side = MitreSide(line, i, out var scale);
            var p = new Vector3(line[i].X, y, line[i].Z);
            lefts[i] = p - side * half * scale;
            rights[i] = p + side * half * scale;
        }
        for (var i = 0; i + 1 < line.Count; i++)
            AddQuad(lefts[i], lefts[i + 1], rights[i + 1], rights[i], rgb);
    }

    /// <summary>Right-hand normal of the polyline at point i, with the stretch that keeps a mitred edge at full width.</summary>
    public static Vector3 MitreSide(IReadOnlyList<Vector3> line, int i, out float scale)
    {
        var dIn = i > 0 ? Flat(line[i] - line[i - 1]) : Vector3.Zero;
        var dOut = i + 1 < line.Count ? Flat(line[i + 1] - line[i]) : Vector3.Zero;
        if (dIn == Vector3.Zero) dIn = dOut;
        if (dOut == Vector3.Zero) dOut = dIn;
        var sideIn = new Vector3(dIn.Z, 0, -dIn.X);
        var sideOut = new Vector3(dOut.Z, 0, -dOut.X);
        var side = sideIn + sideOut;
        if (side.LengthSquared() < 1e-8f)
        {
            scale = 1f;
            return sideOut;
        }
        side = Vector3.Normalize(side);
        var cos = Vector3.Dot(side, sideOut);
        scale = 1f / MathF.Max(cos, 0.5f);
        return side;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        var len = v.Length();
        return len < 1e-6f ? Vector3.Zero : v / len;
    }

    /// <summary>Forward (yaw 0 = +Z) and right vectors of a heading.</summary>
    public static (Vector3 forward, Vector3 right) Axes(float yawDegrees)
    {
        var r = yawDegrees * MathF.PI / 180f;
        var fwd = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        return (fwd, new Vector3(fwd.Z, 0, -fwd.X));
    }

    /// <summary>Box standing on <paramref name="baseCentre"/> (the middle of its floor), turned by yaw; the floor is left out.</summary>
    public void AddBox(Vector3 baseCentre, Vector3 size, float yawDegrees, uint rgb, uint topRgb, bool withBottom = false)
    {
        var (fwd, right) = Axes(yawDegrees);
        var hx = right * size.X * 0.5f;
        var hz = fwd * size.Z * 0.5f;
        var up = new Vector3(0, size.Y, 0);
        var b0 = baseCentre - hx - hz;
        var b1 = baseCentre + hx - hz;
        var b2 = baseCentre + hx + hz;
        var b3 = baseCentre - hx + hz;
        AddQuad(b0 + up, b3 + up, b2 + up, b1 + up, topRgb);
        Sides(b0, b1, b2, b3, up, rgb);
        if (withBottom) AddQuad(b0, b1, b2, b3, rgb);
    }

    private void Sides(Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 up, uint rgb)
    {
        AddQuad(b0, b0 + up, b1 + up, b1, rgb); // -Z face
        AddQuad(b1, b1 + up, b2 + up, b2, rgb); // +X
        AddQuad(b2, b2 + up, b3 + up, b3, rgb); // +Z
        AddQuad(b3, b3 + up, b0 + up, b0, rgb); // -X
    }

    /// <summary>Wedge rising along yaw from the foot (height 0) to <paramref name="height"/> over <paramref name="length"/>.</summary>
    public void AddWedge(Vector3 foot, float yawDegrees, float length, float width, float height, uint topRgb, uint sideRgb)
    {
        var (fwd, right) = Axes(yawDegrees);
        var hw = right * width * 0.5f;
        var up = new Vector3(0, height, 0);
        var fl = foot - hw;
        var fr = foot + hw;
        var bl = fl + fwd * length;
        var br = fr + fwd * length;
        AddQuad(fl, bl + up, br + up, fr, topRgb);           // slope
        AddQuad(br, br + up, bl + up, bl, sideRgb);          // back wall
        AddTriangle(fl, bl, bl + up, sideRgb);               // left side
        AddTriangle(fr, br + up, br, sideRgb);               // right side
    }

    /// <summary>Many-sided cone on a base circle; a negative height hangs it downwards. Used for trees.</summary>
    public void AddCone(Vector3 baseCentre, float radius, float height, int sides, uint rgb, float yawDegrees = 0f, bool withBase = true)
    {
        var apex = baseCentre + new Vector3(0, height, 0);
        var start = yawDegrees * MathF.PI / 180f;
        var down = height < 0;
        for (var i = 0; i < sides; i++)
        {
            var a0 = start + i * MathF.Tau / sides;
            var a1 = start + (i + 1) * MathF.Tau / sides;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = baseCentre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            var shade = Shade(rgb, 0.85f + 0.15f * MathF.Cos(a0 - 0.8f));
            if (down) AddTriangle(p0, apex, p1, shade);
            else AddTriangle(p0, p1, apex, shade);
            if (!withBase) continue;
            if (down) AddTriangle(p0, p1, baseCentre, Shade(rgb, 0.7f));
            else AddTriangle(p0, baseCentre, p1, Shade(rgb, 0.7f));
        }
    }

    /// <summary>Appends another mesh's triangles.</summary>
    public void Append(MeshData other)
    {
        var offset = Positions.Count;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Colours.AddRange(other.Colours);
        foreach (var i in other.Indices) Indices.Add(i + offset);
    }

    /// <summary>Lowest and highest corner of the vertices.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    public static uint Mix(uint a, uint b, float t)
    {
        static float C(uint v, int shift) => (v >> shift) & 0xFF;
        uint Ch(int shift) => (uint)Math.Clamp(MathF.Round(C(a, shift) + (C(b, shift) - C(a, shift)) * t), 0, 255) << shift;
        return Ch(16) | Ch(8) | Ch(0);
    }

    public static uint Shade(uint rgb, float k) => Mix(0, rgb, k);
}
