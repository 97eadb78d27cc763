using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>
/// A mesh given as vertices and triangle indices in the object's local space. On a rigid body (or with
/// <see cref="Convex"/>) it is the convex hull of the vertices; as static scenery it is the triangle mesh itself.
/// A triangle's front is the side from which its corners run clockwise (left-handed, like the renderer's
/// convention); rays only hit fronts, contacts work from both sides.
/// </summary>
public sealed class MeshCollider : Collider
{
    private const int MaxHullPoints = 128;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private bool _convex;

    public Vector3[] Vertices => _vertices;
    public int[] Indices => _indices;

    /// <summary>Forces the convex hull even for static scenery.</summary>
    public bool Convex { get => _convex; set { if (_convex == value) return; _convex = value; ShapeChanged(); } }

    /// <summary>Sets (or replaces, e.g. after a dent) the mesh. The arrays are copied.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        ShapeChanged();
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        if (_vertices.Length < 4) return null;
        var points = new JVector[_vertices.Length];
        for (var i = 0; i < points.Length; i++) points[i] = (_vertices[i] * scale).ToJitter();
        try
        {
            // Support mapping walks every point, so a detailed mesh is cut down to points sampled on its hull.
            ReadOnlySpan<JVector> cloud = points;
            if (points.Length > MaxHullPoints) cloud = ShapeHelper.SampleHull(points, 2).ToArray();
            var hull = new PointCloudShape(cloud);
            hull.Shift = JVector.Zero;
            return hull;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"[MeshCollider::BuildShape] '{Name}' has no volume: {e.Message}");
            return null;
        }
    }

    internal override bool BuildStaticTriangles(Vector3 scale, List<RigidBodyShape> output)
    {
        if (_convex) return false;
        if (_indices.Length < 3) return true;
        var points = new JVector[_vertices.Length];
        for (var i = 0; i < points.Length; i++) points[i] = ((_vertices[i] * scale) + Center).ToJitter();
        var count = _indices.Length / 3 * 3;
        var idx = new int[count];
        Array.Copy(_indices, idx, count);
        // Mirrored objects flip the winding; keep triangles facing outwards.
        if (scale.X * scale.Y * scale.Z < 0)
            for (var i = 0; i < count; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(points, idx, ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"[MeshCollider::BuildStaticTriangles] '{Name}' has a broken mesh: {e.Message}");
            return true;
        }
        var n = mesh.Indices.Length;
        for (var i = 0; i < n; i++) output.Add(new ColliderTriangle(this, mesh, i));
        return true;
    }
}
