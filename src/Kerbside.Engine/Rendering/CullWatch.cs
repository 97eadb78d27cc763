using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// The transforms and meshes a <see cref="CullGroup"/>'s box rests on: while none of the fixed transforms has counted
/// a change, every loose one is still within what its member's box allows and every mesh keeps its version, no member
/// has moved against the root or changed shape.
/// </summary>
internal sealed class CullWatch
{
    private struct Loose
    {
        public Transform Link;
        public Transform? Parent;
        public Vector3 Scale;
        public Vector3 Anchor;
        public float Slack;
    }

    private static readonly HashSet<Transform> Taken = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _fixed = new();
    private int _changes;
    private Loose[] _loose = new Loose[8];
    private int _looseCount;
    private Mesh[] _meshes = new Mesh[8];
    private int[] _versions = new int[8];
    private int _meshCount;

    /// <summary>Starts noting again (<see cref="Fixed"/>, <see cref="AddLoose"/> and <see cref="AddMesh"/> follow, then <see cref="Seal"/>).</summary>
    public void Clear()
    {
        _fixed.Clear();
        Taken.Clear();
        _looseCount = 0;
        Array.Clear(_meshes, 0, _meshCount);
        _meshCount = 0;
    }

    /// <summary>A link no member's box lets move.</summary>
    public void Fixed(Transform link)
    {
        if (Taken.Add(link)) _fixed.Add(link);
    }

    public void AddLoose(Transform link, Transform? parent, Vector3 scale, Vector3 anchor, float slack)
    {
        if (_looseCount == _loose.Length) Array.Resize(ref _loose, _looseCount * 2);
        _loose[_looseCount++] = new Loose { Link = link, Parent = parent, Scale = scale, Anchor = anchor, Slack = slack };
    }

    public void AddMesh(Mesh mesh, int version)
    {
        if (_meshCount == _meshes.Length)
        {
            Array.Resize(ref _meshes, _meshCount * 2);
            Array.Resize(ref _versions, _meshCount * 2);
        }
        _meshes[_meshCount] = mesh;
        _versions[_meshCount++] = version;
    }

    /// <summary>Takes the fixed links' change counts as they stand now.</summary>
    public void Seal()
    {
        _changes = Changes();
        Taken.Clear();
    }

    /// <summary>Nothing noted has moved beyond what the boxes allow since <see cref="Seal"/>.</summary>
    public bool Holds()
    {
        if (Changes() != _changes) return false;
        for (var i = 0; i < _looseCount; i++)
        {
            ref var l = ref _loose[i];
            if (!MeshRenderer.LooseHolds(l.Link, l.Parent, l.Scale, l.Anchor, l.Slack)) return false;
        }
        for (var i = 0; i < _meshCount; i++)
            if (_meshes[i].Version != _versions[i]) return false;
        return true;
    }

    // Each count only goes up, so an unchanged sum means none of them moved.
    private int Changes()
    {
        var sum = 0;
        for (var i = 0; i < _fixed.Count; i++) sum += _fixed[i].LocalChanges;
        return sum;
    }
}
