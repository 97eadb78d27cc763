/*
 * Collects vertices, colours and index triples in growing lists, then copies them into a Mesh in
 * one step. The shape methods work out corners in the part's own space and pass them through
 * AddVertex, which applies the Transform and Color in force at that moment, and AddTriangle, which
 * chooses the winding from an outward direction. AddMesh writes to the same lists itself, because
 * its normals and winding need other handling. Colour, transform and submesh must therefore be set
 * before the part they concern. ToMesh leaves the lists as they are, and Clear empties them for
 * the next mesh.
 */
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Procedural meshes for our own content (buildings, ramps, wheels, roads, car bodies). Sizes in metres, centred
/// on the origin unless noted, flat-shaded faces with uv and an optional vertex colour.
/// Build several parts into one mesh with a <see cref="MeshBuilder"/> instance and <see cref="ToMesh"/>.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// These four lists run in parallel: entry i of each belongs to vertex i, so whatever adds to
    /// one must add to all four. Positions and normals are stored already transformed.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color32> _c = new();
    /// <summary>
    /// One list of index triples per submesh, all pointing into the shared vertex lists. At least
    /// one list is kept, so submesh 0 can be written without a call to SetSubmesh.
    /// </summary>
    private readonly List<List<int>> _tris = new() { new List<int>() };
    private int _submesh;

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255, 255);
    /// <summary>Applied to positions and normals of parts added from now on.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _v.Count;

    /// <summary>Triangles added from now on go to this submesh (one material slot each).</summary>
    public MeshBuilder SetSubmesh(int index)
    {
        while (_tris.Count <= index) _tris.Add(new List<int>());
        _submesh = index;
        return this;
    }

    public MeshBuilder WithColor(Color32 color)
    {
        Color = color;
        return this;
    }

    public MeshBuilder WithTransform(Matrix4x4 transform)
    {
        Transform = transform;
        return this;
    }

    /// <summary>
    /// Vectors are rows here, so the left matrix acts first: the part turns about its own origin
    /// and is then moved. The result replaces the current transform and is not combined with it.
    /// </summary>
    public MeshBuilder WithTransform(Vector3 position, Quaternion rotation) =>
        WithTransform(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    /// <summary>
    /// Returns the index to hand to AddTriangle. It counts from the start of the whole builder, not
    /// of the current part.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _v.Add(Vector3.Transform(position, Transform));
        var n = Vector3.TransformNormal(normal, Transform);
        var len = n.Length();
        // The transform may scale the normal, so it is brought back to unit length. One that came
        // out as zero becomes straight up, which avoids a division by zero.
        _n.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _uv.Add(uv);
        _c.Add(Color);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle; flipped if needed so its front faces along <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3? outward = null)
    {
        // Without an outward direction the indices are stored unchecked, and a bad one only shows
        // up in ToMesh, where Mesh throws an ArgumentException.
        var list = _tris[_submesh];
        if (outward.HasValue)
        {
            // The positions are already transformed, so the outward direction has to go through
            // the same Transform before the two are compared; changing Transform between AddVertex
            // and AddTriangle would upset the test. A mirroring transform needs no special case,
            // since it turns the sign of the dot product and the swap follows. A triangle without
            // area gives zero and keeps its order.
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            var o = Vector3.TransformNormal(outward.Value, Transform);
            if (Vector3.Dot(face, o) < 0f) (b, c) = (c, b);
        }
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>
    /// A flat quad from four corners in order around its edge, facing <paramref name="normal"/>; u runs from the
    /// first corner to the second, v from the first to the fourth (start at the bottom-left for upright textures).
    /// </summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvSize = default)
    {
        // A zero size stands for "not given" and yields a texture range of 0 to 1 on both axes.
        if (uvSize == default) uvSize = Vector2.One;
        // Each quad gets four vertices of its own, so neighbouring faces keep separate normals and
        // the edge between them stays hard. The two triangles share the diagonal from the first
        // corner to the third.
        var i0 = AddVertex(a, normal, new Vector2(0, 0));
        var i1 = AddVertex(b, normal, new Vector2(uvSize.X, 0));
        var i2 = AddVertex(c, normal, new Vector2(uvSize.X, uvSize.Y));
        var i3 = AddVertex(d, normal, new Vector2(0, uvSize.Y));
        AddTriangle(i0, i1, i2, normal);
        AddTriangle(i0, i2, i3, normal);
        return this;
    }

    /// <summary>
    /// Six separate quads give 24 vertices and 12 triangles. The uv range is the face size: a box
    /// of 2 × 1 × 4 has u from 0 to 4 and v from 0 to 1 on its X faces.
    /// </summary>
    public MeshBuilder AddBox(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        // Takes -1 or 1 per axis and returns that corner of the box, so each face below can be
        // read as a list of signs.
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Corners from the bottom-left as seen from outside, so u runs right and v up on every face.
        AddQuad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX, new Vector2(size.Z, size.Y));
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), -Vector3.UnitX, new Vector2(size.Z, size.Y));
        AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY, new Vector2(size.X, size.Z));
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), -Vector3.UnitY, new Vector2(size.X, size.Z));
        AddQuad(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), Vector3.UnitZ, new Vector2(size.X, size.Y));
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, new Vector2(size.X, size.Y));
        return this;
    }

    /// <summary>A ramp: flat bottom, rising from the front edge (−Z) to full height at the back (+Z).</summary>
    public MeshBuilder AddWedge(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), -Vector3.UnitY, new Vector2(size.X, size.Z));
        AddQuad(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), Vector3.UnitZ, new Vector2(size.X, size.Y));
        // The slope runs along (0, size.Y, size.Z), and this vector is at right angles to it. With
        // size (2, 1, 4) the normal points along (0, 4, -1), and the slope is √(1 + 16) ≈ 4.12
        // long, which is the v range used for the quad.
        var slope = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, 1), P(-1, 1, 1), slope, new Vector2(size.X, new Vector2(size.Y, size.Z).Length()));
        // Both triangular sides list their corners in the same order. Seen from outside that is
        // right for only one of them, and AddTriangle swaps the other by its normal.
        foreach (var sx in new[] { -1f, 1f })
        {
            var n = new Vector3(sx, 0, 0);
            var a = AddVertex(P(sx, -1, -1), n, new Vector2(0, 0));
            var b = AddVertex(P(sx, -1, 1), n, new Vector2(size.Z, 0));
            var c = AddVertex(P(sx, 1, 1), n, new Vector2(size.Z, size.Y));
            AddTriangle(a, b, c, n);
        }
        return this;
    }

    /// <summary>A closed cylinder along <paramref name="axis"/> (unit X for wheels), flat caps, smooth side.</summary>
    public MeshBuilder AddCylinder(float radius, float length, int segments = 16, Vector3? axis = null, Vector3 center = default)
    {
        // With two segments the directions d0 and d1 would be opposite and mid would be zero,
        // leaving AddTriangle nothing to choose the winding by.
        segments = Math.Max(3, segments);
        var ax = Vector3.Normalize(axis ?? Vector3.UnitY);
        // The helper must not be parallel to the axis, or the cross product would vanish and could
        // not be normalised. An axis close to Y therefore uses Z instead.
        var helper = MathF.Abs(ax.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var u = Vector3.Normalize(Vector3.Cross(helper, ax));
        // The axis and u are unit vectors at right angles, so w has unit length already. Together
        // u and w span the circle's plane.
        var w = Vector3.Cross(ax, u);
        var half = ax * (length * 0.5f);
        for (var i = 0; i < segments; i++)
        {
            // Each segment adds ten vertices: four for the side and three for each cap. Adjacent
            // segments do not share them, yet the side looks smooth because both use the same
            // radial normal at their common edge. The last segment ends at u = 1 instead of going
            // back to 0, so the texture does not run backwards across the seam.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = u * MathF.Cos(a0) + w * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + w * MathF.Sin(a1);
            var s0 = AddVertex(center + d0 * radius - half, d0, new Vector2((float)i / segments, 0));
            var s1 = AddVertex(center + d1 * radius - half, d1, new Vector2((float)(i + 1) / segments, 0));
            var s2 = AddVertex(center + d1 * radius + half, d1, new Vector2((float)(i + 1) / segments, 1));
            var s3 = AddVertex(center + d0 * radius + half, d0, new Vector2((float)i / segments, 1));
            var mid = (d0 + d1) * 0.5f;
            AddTriangle(s0, s1, s2, mid);
            AddTriangle(s0, s2, s3, mid);
            foreach (var sign in new[] { -1f, 1f })
            {
                var n = ax * sign;
                var c = AddVertex(center + half * sign, n, new Vector2(0.5f, 0.5f));
                var e0 = AddVertex(center + d0 * radius + half * sign, n, new Vector2(0.5f + 0.5f * MathF.Cos(a0), 0.5f + 0.5f * MathF.Sin(a0)));
                var e1 = AddVertex(center + d1 * radius + half * sign, n, new Vector2(0.5f + 0.5f * MathF.Cos(a1), 0.5f + 0.5f * MathF.Sin(a1)));
                AddTriangle(c, e0, e1, n);
            }
        }
        return this;
    }

    /// <summary>A flat grid in the XZ plane facing up, <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells, uv in metres.</summary>
    public MeshBuilder AddPlane(float width, float depth, int cellsX = 1, int cellsZ = 1, Vector3 center = default)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        // The builder may hold earlier parts, so grid indices are offset by the count at this
        // point.
        var start = _v.Count;
        for (var z = 0; z <= cellsZ; z++)
            for (var x = 0; x <= cellsX; x++)
            {
                var px = -width * 0.5f + width * x / cellsX;
                var pz = -depth * 0.5f + depth * z / cellsZ;
                AddVertex(center + new Vector3(px, 0, pz), Vector3.UnitY, new Vector2(px + width * 0.5f, pz + depth * 0.5f));
            }
        for (var z = 0; z < cellsZ; z++)
            for (var x = 0; x < cellsX; x++)
            {
                // Rows hold cellsX + 1 vertices. With two cells along X, the cell x = 1, z = 1
                // starts at 1 × 3 + 1 = 4 and has the corners 4, 5, 7 and 8 (plus start).
                var i = start + z * (cellsX + 1) + x;
                AddTriangle(i, i + cellsX + 1, i + cellsX + 2, Vector3.UnitY);
                AddTriangle(i, i + cellsX + 2, i + 1, Vector3.UnitY);
            }
        return this;
    }

    /// <summary>A box with rounded edges and corners of <paramref name="radius"/>, smooth normals.</summary>
    public MeshBuilder AddRoundedBox(Vector3 size, float radius, int segments = 3, Vector3 center = default)
    {
        var half = size * 0.5f;
        // The radius can be at most the smallest half size, where the inner box becomes flat on
        // that axis. Math.Clamp throws if a size is negative, since the upper limit then falls
        // below zero.
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        // Cells along each edge of a face: 3 segments give 7, so 64 vertices and 98 triangles per
        // face.
        var res = Math.Max(1, segments) * 2 + 1;
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // The helper is an axis other than the normal's, so t1 and t2 are unit vectors along
            // the two remaining axes, and a and b from -1 to 1 cover the whole face.
            var helper = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var t1 = Vector3.Cross(helper, n);
            var t2 = Vector3.Cross(n, t1);
            var start = _v.Count;
            for (var j = 0; j <= res; j++)
                for (var i = 0; i <= res; i++)
                {
                    var a = (float)i / res * 2f - 1f;
                    var b = (float)j / res * 2f - 1f;
                    var p = (n + t1 * a + t2 * b) * half;
                    // The nearest point of the inner box is the centre of the rounding, and the
                    // vertex sits one radius away from it towards p. With half size 1 and radius
                    // 0.2, the corner (1, 1, 1) clamps to 0.8 on each axis and ends near 0.915. On
                    // the flat part the direction is the face normal. Faces that meet compute
                    // matching positions and normals along their border, so the shading runs on
                    // across it.
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var d = p - clamped;
                    // With radius 0 the inner box is the full box and the offset vanishes; the
                    // face normal then gives a plain sharp box.
                    var dn = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    AddVertex(center + clamped + dn * radius, dn, new Vector2((float)i / res, (float)j / res));
                }
            for (var j = 0; j < res; j++)
                for (var i = 0; i < res; i++)
                {
                    var k = start + j * (res + 1) + i;
                    AddTriangle(k, k + 1, k + res + 2, n);
                    AddTriangle(k, k + res + 2, k + res + 1, n);
                }
        }
        return this;
    }

    /// <summary>
    /// A side profile extruded sideways: <paramref name="profile"/> gives (z forward, y up) points of a simple polygon
    /// (either winding); the shape spans x from −width/2 to +width/2. Car bodies and sign boards.
    /// </summary>
    public MeshBuilder AddExtrusion(ReadOnlySpan<Vector2> profile, float width, Vector3 center = default)
    {
        var n = profile.Length;
        if (n < 3) throw new ArgumentException("a profile needs at least 3 points", nameof(profile));
        var pts = profile.ToArray();
        var hx = width * 0.5f;
        var centroid = Vector2.Zero;
        foreach (var p in pts) centroid += p;
        centroid /= n;
        // Sides: one flat quad per edge, facing away from the profile's inside.
        var area = SignedArea(pts);
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var e = b - a;
            // A repeated point, such as a last one equal to the first, makes an edge with no
            // direction to normalise, so it gets no side quad.
            if (e.LengthSquared() < 1e-12f) continue;
            // Outward in the (z, y) plane: rotate the edge by −90° for counter-clockwise profiles.
            var o2 = area > 0 ? new Vector2(e.Y, -e.X) : new Vector2(-e.Y, e.X);
            var normal = Vector3.Normalize(new Vector3(0, o2.Y, o2.X));
            AddQuad(center + new Vector3(-hx, a.Y, a.X), center + new Vector3(hx, a.Y, a.X),
                center + new Vector3(hx, b.Y, b.X), center + new Vector3(-hx, b.Y, b.X), normal, new Vector2(width, e.Length()));
        }
        var tris = Triangulate(pts);
        foreach (var sx in new[] { -1f, 1f })
        {
            var normal = new Vector3(sx, 0, 0);
            var start = _v.Count;
            // The cap vertices follow the order of the profile points, so the indices from
            // Triangulate only need start added. One triangulation serves both caps, with
            // AddTriangle turning the one that faces the wrong way.
            foreach (var p in pts) AddVertex(center + new Vector3(sx * hx, p.Y, p.X), normal, new Vector2(p.X, p.Y));
            for (var t = 0; t < tris.Count; t += 3) AddTriangle(start + tris[t], start + tris[t + 1], start + tris[t + 2], normal);
        }
        return this;
    }

    /// <summary>
    /// Shoelace sum over the edges, positive for counter-clockwise points. The unit square (0,0),
    /// (1,0), (1,1), (0,1) sums to 2 and returns 1.
    /// </summary>
    private static float SignedArea(Vector2[] pts)
    {
        var a = 0f;
        for (var i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a simple polygon; returns index triples.</summary>
    private static List<int> Triangulate(Vector2[] pts)
    {
        var result = new List<int>();
        // Holds the corners still left, in outline order. Each pass cuts off one ear, so n points
        // take n - 3 passes and the last three form the final triangle. The square above gives (3,
        // 0, 1) and then (1, 2, 3).
        var idx = new List<int>();
        for (var i = 0; i < pts.Length; i++) idx.Add(i);
        var ccw = SignedArea(pts) > 0;
        var guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // An ear must bend the same way as the whole outline; hollow and practically
                // straight corners are passed over for now.
                if (ccw ? cross <= 1e-9f : cross >= -1e-9f) continue;
                var inside = false;
                foreach (var k in idx)
                {
                    if (k == ia || k == ib || k == ic) continue;
                    if (PointInTriangle(pts[k], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                // Removing shifts the later entries, so the scan stops here and starts over on the
                // shorter outline.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            // No ear found means another pass would find none either. The triangles cut so far are
            // returned without an exception.
            if (!clipped) break;
        }
        if (idx.Count == 3)
        {
            result.Add(idx[0]);
            result.Add(idx[1]);
            result.Add(idx[2]);
        }
        return result;
    }

    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Its sign tells on which side of the line p2–p3 the point p1 lies, with zero on the line
        // itself.
        static float S(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
        var d1 = S(p, a, b);
        var d2 = S(p, b, c);
        var d3 = S(p, c, a);
        var neg = d1 < 0 || d2 < 0 || d3 < 0;
        var pos = d1 > 0 || d2 > 0 || d3 > 0;
        // Mixed signs mean outside. This works for both windings, and a point exactly on the
        // border counts as inside, so it blocks the ear.
        return !(neg && pos);
    }

    /// <summary>Copies another mesh in (all its submeshes into the current one), through <see cref="Transform"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, bool keepVertexColors = true)
    {
        var start = _v.Count;
        var v = mesh.VertexData;
        var n = mesh.NormalData;
        var uv = mesh.UvData;
        var c = mesh.ColorData;
        // Under uneven scaling, normals need the inverse transpose to stay at right angles to the
        // surface: a scale of (2, 1, 1) turns (1, 1, 0) into (0.5, 1, 0) before normalising. A
        // transform that cannot be inverted is used directly.
        var normalMatrix = Matrix4x4.Invert(Transform, out var inv) ? Matrix4x4.Transpose(inv) : Transform;
        for (var i = 0; i < v.Length; i++)
        {
            _v.Add(Vector3.Transform(v[i], Transform));
            // The source may lack streams or have shorter ones. Missing normals point up, missing
            // uvs are zero and missing colours take Color, so the four lists stay equally long.
            var nn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            var len = nn.Length();
            _n.Add(len > 1e-12f ? nn / len : Vector3.UnitY);
            _uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            _c.Add(keepVertexColors && i < c.Length ? Multiply(c[i], Color) : Color);
        }
        var list = _tris[_submesh];
        // A negative determinant mirrors the part and would turn its triangles inside out. No
        // outward direction is known here, so swapping the last two indices restores the front:
        // (0, 1, 2) becomes (0, 2, 1).
        var flip = Transform.GetDeterminant() < 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangleData(s);
            for (var k = 0; k + 2 < t.Length; k += 3)
            {
                list.Add(start + t[k]);
                list.Add(start + (flip ? t[k + 2] : t[k + 1]));
                list.Add(start + (flip ? t[k + 1] : t[k + 2]));
            }
        }
        return this;
    }

    /// <summary>
    /// Treats 255 as one, so white leaves the other colour unchanged. Products are computed as int
    /// and rounded down: 128 × 128 / 255 gives 64.
    /// </summary>
    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        // Positions go in before triangles, because Mesh checks every index against its vertex
        // count. The spans look straight into the lists' storage and hold only while the lists do
        // not grow; Mesh copies from them, so later additions here do not touch the finished mesh.
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_v));
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_n));
        mesh.SetUv(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uv));
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_c));
        mesh.SubMeshCount = _tris.Count;
        for (var s = 0; s < _tris.Count; s++) mesh.SetTriangles(_tris[s].ToArray(), s);
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Clear()
    {
        _v.Clear();
        _n.Clear();
        _uv.Clear();
        _c.Clear();
        _tris.Clear();
        // SetSubmesh and AddTriangle rely on list 0 being present, so it is put back at once.
        // Color keeps its value, unlike Transform and the submesh.
        _tris.Add(new List<int>());
        _submesh = 0;
        Transform = Matrix4x4.Identity;
    }

    // ---- one-part shortcuts ----

    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Like the shortcuts below, this uses a new builder with an identity transform, so the part is
    /// centred on the origin; without a colour the vertices are white.
    /// </summary>
    public static Mesh Box(Vector3 size, Color32? color = null) =>
        new MeshBuilder { Color = color ?? White }.AddBox(size).ToMesh("Box");

    public static Mesh Wedge(Vector3 size, Color32? color = null) =>
        new MeshBuilder { Color = color ?? White }.AddWedge(size).ToMesh("Wedge");

    public static Mesh Cylinder(float radius, float length, int segments = 16, Vector3? axis = null, Color32? color = null) =>
        new MeshBuilder { Color = color ?? White }.AddCylinder(radius, length, segments, axis).ToMesh("Cylinder");

    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, Color32? color = null) =>
        new MeshBuilder { Color = color ?? White }.AddPlane(width, depth, cellsX, cellsZ).ToMesh("Plane");

    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3, Color32? color = null) =>
        new MeshBuilder { Color = color ?? White }.AddRoundedBox(size, radius, segments).ToMesh("RoundedBox");

    public static Mesh Extrusion(ReadOnlySpan<Vector2> profile, float width, Color32? color = null) =>
        new MeshBuilder { Color = color ?? White }.AddExtrusion(profile, width).ToMesh("Extrusion");
}
