using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Triangle mesh kept on the CPU and uploaded to the GPU only when it changed since the last draw.
/// Triangles are wound clockwise when seen from the front (the outside), as usual for left-handed content.
/// Array properties return and take copies; the span accessors and setters reuse storage for per-frame work.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[][] _submeshes = { Array.Empty<int>() };
    private int _triangleIndexCount;
    private int _triangleCountVersion = -1;
    private Bounds _bounds;
    private bool _boundsDirty;
    private bool _boundsExplicit;

    /// <summary>The per-object copy made by a mesh filter points back at it, so copies of that object can tell.</summary>
    internal object? Owner;

    public string Name { get; set; } = "Mesh";

    /// <summary>False for meshes whose data was thrown away after upload; deformation skips those.</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Bumped on every change of any vertex stream or the triangles.</summary>
    public int Version { get; private set; }
    /// <summary>Bumped when the vertex count or the triangles change (the GPU buffers must be rebuilt).</summary>
    public int TopologyVersion { get; private set; }

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public int VertexCount => _vertices.Length;
    public int SubMeshCount
    {
        get => _submeshes.Length;
        set
        {
            if (value < 1) value = 1;
            if (value == _submeshes.Length) return;
            var old = _submeshes;
            _submeshes = new int[value][];
            for (var i = 0; i < value; i++) _submeshes[i] = i < old.Length ? old[i] : Array.Empty<int>();
            TopologyChanged();
        }
    }

    // ---- vertex streams ----

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetNormals(value);
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUv(value);
    }

    /// <summary>Vertex colours in floats; stored as bytes.</summary>
    public Color[] Colors
    {
        get
        {
            var result = new Color[_colors.Length];
            for (var i = 0; i < result.Length; i++) result[i] = _colors[i];
            return result;
        }
        set
        {
            var c = new Color32[value?.Length ?? 0];
            for (var i = 0; i < c.Length; i++) c[i] = value![i];
            _colors = c;
            Changed();
        }
    }

    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set => SetColors(value);
    }

    /// <summary>Read access without a copy.</summary>
    public ReadOnlySpan<Vector3> VertexData => _vertices;
    public ReadOnlySpan<Vector3> NormalData => _normals;
    public ReadOnlySpan<Vector2> UvData => _uv;
    public ReadOnlySpan<Color32> ColorData => _colors;

    /// <summary>Copies positions in, reusing storage when the count is unchanged.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length != _vertices.Length)
        {
            _vertices = vertices.ToArray();
            TopologyChanged();
        }
        else
        {
            vertices.CopyTo(_vertices);
            Changed();
        }
        if (!_boundsExplicit) _boundsDirty = true;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        if (normals.Length != _normals.Length) _normals = normals.ToArray();
        else normals.CopyTo(_normals);
        Changed();
    }

    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        if (uv.Length != _uv.Length) _uv = uv.ToArray();
        else uv.CopyTo(_uv);
        Changed();
    }

    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != _colors.Length) _colors = colors.ToArray();
        else colors.CopyTo(_colors);
        Changed();
    }

    /// <summary>Every vertex gets the same colour.</summary>
    public void SetColor(Color32 color)
    {
        if (_colors.Length != _vertices.Length) _colors = new Color32[_vertices.Length];
        Array.Fill(_colors, color);
        Changed();
    }

    // ---- triangles ----

    /// <summary>All submeshes' triangles, concatenated; setting it leaves one submesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_submeshes.Length == 1) return (int[])_submeshes[0].Clone();
            var total = 0;
            foreach (var s in _submeshes) total += s.Length;
            var result = new int[total];
            var at = 0;
            foreach (var s in _submeshes)
            {
                s.CopyTo(result, at);
                at += s.Length;
            }
            return result;
        }
        set
        {
            _submeshes = new[] { Validate(value) };
            TopologyChanged();
        }
    }

    public int[] GetTriangles(int submesh) => (int[])_submeshes[submesh].Clone();
    public ReadOnlySpan<int> GetTriangleData(int submesh) => _submeshes[submesh];

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh >= _submeshes.Length) SubMeshCount = submesh + 1;
        _submeshes[submesh] = Validate(triangles);
        TopologyChanged();
    }

    private int[] Validate(int[]? triangles)
    {
        triangles ??= Array.Empty<int>();
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3");
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} out of range (vertices: {_vertices.Length})");
        return (int[])triangles.Clone();
    }

    public int TriangleIndexCount
    {
        get
        {
            // Kept per topology: the culler counts the triangles of every visible renderer each frame.
            if (_triangleCountVersion == TopologyVersion) return _triangleIndexCount;
            var n = 0;
            foreach (var s in _submeshes) n += s.Length;
            _triangleIndexCount = n;
            _triangleCountVersion = TopologyVersion;
            return n;
        }
    }

    /// <summary>Drops every stream and triangle.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _submeshes = new[] { Array.Empty<int>() };
        _boundsExplicit = false;
        _boundsDirty = true;
        TopologyChanged();
    }

    // ---- derived data ----

    /// <summary>Local-space box around the vertices; follows vertex writes unless set explicitly.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsDirty) RecalculateBounds();
            return _bounds;
        }
        set
        {
            _bounds = value;
            _boundsExplicit = true;
            _boundsDirty = false;
            // Renderers keep world boxes by mesh version.
            Changed();
        }
    }

    public void RecalculateBounds()
    {
        _boundsExplicit = false;
        _boundsDirty = false;
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = min;
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted); shared vertices blend, split vertices stay hard.</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        else Array.Clear(_normals);
        foreach (var tris in _submeshes)
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Clockwise front faces in a left-handed world: (b - a) x (c - a) points out of the front.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += n;
                _normals[b] += n;
                _normals[c] += n;
            }
        }
        for (var i = 0; i < _normals.Length; i++)
        {
            var len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.UnitY;
        }
        Changed();
    }

    /// <summary>A deep copy with its own streams (the per-object copy a filter hands out).</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color32[])_colors.Clone(),
            _submeshes = new int[_submeshes.Length][],
            _bounds = _bounds,
            _boundsDirty = _boundsDirty,
            _boundsExplicit = _boundsExplicit,
            IsReadable = IsReadable,
        };
        for (var i = 0; i < _submeshes.Length; i++) copy._submeshes[i] = (int[])_submeshes[i].Clone();
        return copy;
    }

    /// <summary>Tells the renderer the streams were edited in place (after writing through <see cref="GetVertexStorage"/>).</summary>
    public void MarkModified()
    {
        if (!_boundsExplicit) _boundsDirty = true;
        Changed();
    }

    /// <summary>The live position array, for deformation loops that write many vertices; call <see cref="MarkModified"/> after.</summary>
    public Span<Vector3> GetVertexStorage() => _vertices;

    /// <summary>The live colour array, for recolouring a range of vertices in place; call <see cref="MarkModified"/> after.</summary>
    public Span<Color32> GetColorStorage()
    {
        if (_colors.Length != _vertices.Length) Array.Resize(ref _colors, _vertices.Length);
        return _colors;
    }

    internal Vector3[] RawVertices => _vertices;
    internal Vector3[] RawNormals => _normals;
    internal Vector2[] RawUv => _uv;
    internal Color32[] RawColors => _colors;
    internal int[] RawTriangles(int submesh) => _submeshes[submesh];

    internal GpuMesh? Gpu;

    private void Changed() => Version++;

    private void TopologyChanged()
    {
        Version++;
        TopologyVersion++;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleIndexCount / 3} triangles)";
}
