using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// What a mesh renderer's <see cref="CullGroup"/> remembers of it: the local poses from it up to the root, its mesh and
/// its box in the root's space.
/// </summary>
/// <remarks>
/// A chain that moves by one transform alone (a wheel spinning on its hub, a steering wheel turning) gets a box that
/// holds for any turn of that transform and a shift of up to half its reach, so the box is not rebuilt every frame.
/// </remarks>
public sealed partial class MeshRenderer
{
    internal enum CullChain { Same, Moved, Broken }

    // A turn quaternion this far off unit length stretches by at most 1 + 2e-3 (the reach allows for that).
    private const float LooseUnitError = 1e-3f;
    private const float LooseStretch = 1f + 2f * LooseUnitError;

    internal CullGroup? _cullGroup;
    // Found with no rigidbody above it (culled alone): when, and its ancestors' change counts then.
    private bool _cullAloneNoted;
    private int _cullAloneStamp;
    private int _cullAloneChanges;
    internal int _cullIndex = -1;
    /// <summary>Counted into the group's box and culled with it: an unbatched, non-empty mesh when last noted.</summary>
    internal bool _cullCounted;
    /// <summary>Round the mesh in the root's space, for the poses noted (built only while <see cref="_cullCounted"/>).</summary>
    internal Bounds CullBox;
    private Transform? _cullTransform;
    private int _cullChanges;
    private Transform[] _cullChain = Array.Empty<Transform>();
    private Vector3[] _cullPosition = Array.Empty<Vector3>();
    private Quaternion[] _cullRotation = Array.Empty<Quaternion>();
    private Vector3[] _cullScale = Array.Empty<Vector3>();
    private Mesh? _cullMesh;
    private int _cullMeshVersion = -1;
    private bool _cullBatched;
    // The one link of the chain the box lets turn freely and shift by up to the slack from the anchor (-1: none).
    private int _looseLink = -1;
    private Vector3 _looseAnchor;
    private float _looseSlack;
    private Transform? _looseParent;

    /// <summary>Notes that this renderer has no rigidbody above it, so it is culled alone.</summary>
    internal void NoteAlone()
    {
        _cullAloneNoted = true;
        _cullAloneStamp = Transform.Reparents;
        _cullAloneChanges = AncestryChanges();
    }

    /// <summary>
    /// Still culled alone: nothing was reparented anywhere since noted, or nothing from this renderer's object up
    /// (a new parent counts as a change).
    /// </summary>
    internal bool StillAlone()
    {
        if (!_cullAloneNoted) return false;
        if (_cullAloneStamp == Transform.Reparents) return true;
        if (AncestryChanges() != _cullAloneChanges) return false;
        _cullAloneStamp = Transform.Reparents;
        return true;
    }

    private int AncestryChanges()
    {
        var sum = 0;
        for (var t = Transform; t != null; t = t.Parent) sum += t.LocalChanges;
        return sum;
    }

    /// <summary>The mesh noted last (counted only with <see cref="_cullCounted"/>).</summary>
    internal Mesh? CullMesh => _cullMesh;

    /// <summary>Notes the transforms from this renderer's object up to (not including) <paramref name="root"/> and their local poses.</summary>
    internal void TakeCullChain(Transform root)
    {
        var self = Transform;
        var n = 0;
        for (var t = self; t != root && t != null; t = t.Parent) n++;
        if (_cullChain.Length != n)
        {
            _cullChain = new Transform[n];
            _cullPosition = new Vector3[n];
            _cullRotation = new Quaternion[n];
            _cullScale = new Vector3[n];
        }
        var k = 0;
        for (var t = self; k < n; t = t.Parent!, k++)
        {
            _cullChain[k] = t;
            _cullPosition[k] = t.LocalPosition;
            _cullRotation[k] = t.LocalRotation;
            _cullScale[k] = t.LocalScale;
        }
        _cullTransform = self;
        _looseLink = -1;
        _cullChanges = ChainChanges();
    }

    // Each count only goes up, so an unchanged sum means none of them moved (the loose link is looked at pose by pose).
    private int ChainChanges()
    {
        var sum = 0;
        for (var k = 0; k < _cullChain.Length; k++)
            if (k != _looseLink) sum += _cullChain[k].LocalChanges;
        return sum;
    }

    private bool LooseHolds(Transform t) => LooseHolds(t, _looseParent, _cullScale[_looseLink], _looseAnchor, _looseSlack);

    /// <summary>
    /// A loose link is within what the box allows: under the parent noted (its own change count is not watched), its
    /// scale as noted, a turn of unit length, near the anchor (a NaN fails).
    /// </summary>
    internal static bool LooseHolds(Transform t, Transform? parent, Vector3 scale, Vector3 anchor, float slack) =>
        ReferenceEquals(t.Parent, parent)
        && t.LocalScale == scale
        && MathF.Abs(t.LocalRotation.LengthSquared() - 1f) <= LooseUnitError
        && Vector3.DistanceSquared(t.LocalPosition, anchor) <= slack * slack;

    /// <summary>Hands <paramref name="watch"/> the links and the mesh this renderer's box rests on.</summary>
    internal void NoteCullLinks(CullWatch watch)
    {
        if (_cullMesh != null) watch.AddMesh(_cullMesh, _cullMeshVersion);
        for (var k = 0; k < _cullChain.Length; k++)
        {
            if (k == _looseLink) watch.AddLoose(_cullChain[k], _looseParent, _cullScale[k], _looseAnchor, _looseSlack);
            else watch.Fixed(_cullChain[k]);
        }
    }

    /// <summary>The noted box still holds: nothing between this renderer's object and the root has moved beyond what it allows for.</summary>
    internal bool CullPoseHolds() => ChainChanges() == _cullChanges && (_looseLink < 0 || LooseHolds(_cullChain[_looseLink]));

    /// <summary>
    /// Compares the transforms up to <paramref name="root"/> with the noted ones: <see cref="CullChain.Same"/> (the box
    /// holds), <see cref="CullChain.Moved"/> (same transforms, poses beyond the box, now noted: build the box again) or
    /// <see cref="CullChain.Broken"/> (reparented).
    /// </summary>
    internal CullChain CheckCullChain(Transform root)
    {
        var t = _cullTransform;
        var changed = 0;
        var which = -1;
        var looseOut = false;
        for (var k = 0; k < _cullChain.Length; k++)
        {
            if (t == null || !ReferenceEquals(t, _cullChain[k])) return CullChain.Broken;
            var p = t.LocalPosition;
            var r = t.LocalRotation;
            var s = t.LocalScale;
            if (k == _looseLink)
            {
                if (!LooseHolds(t)) looseOut = true;
            }
            else if (p != _cullPosition[k] || r != _cullRotation[k] || s != _cullScale[k])
            {
                changed++;
                which = k;
            }
            _cullPosition[k] = p;
            _cullRotation[k] = r;
            _cullScale[k] = s;
            t = t.Parent;
        }
        if (!ReferenceEquals(t, root)) return CullChain.Broken;
        if (changed == 0 && !looseOut)
        {
            _cullChanges = ChainChanges();
            return CullChain.Same;
        }
        // One link moving on its own becomes (or stays) the loose one, anchored where it is now; more at once are boxed as they stand.
        if (changed == 1 && !looseOut) _looseLink = which;
        else if (changed > 0) _looseLink = -1;
        if (_looseLink >= 0)
        {
            _looseAnchor = _cullPosition[_looseLink];
            _looseParent = _looseLink + 1 < _cullChain.Length ? _cullChain[_looseLink + 1] : root;
        }
        _looseSlack = 0f;
        _cullChanges = ChainChanges();
        return CullChain.Moved;
    }

    /// <summary>
    /// Notes the mesh culled now; true when it changed since last noted. Unless <paramref name="full"/>, the filter
    /// still holds the noted mesh, so only that mesh's version and the batch are looked at.
    /// </summary>
    internal bool CullMeshChanged(bool full)
    {
        var batched = _batch != null;
        var mesh = full ? DrawnMesh : _cullMesh;
        var version = mesh?.Version ?? -1;
        if (ReferenceEquals(mesh, _cullMesh) && version == _cullMeshVersion && batched == _cullBatched) return false;
        _cullMesh = mesh;
        _cullMeshVersion = version;
        _cullBatched = batched;
        _cullCounted = !batched && mesh is { VertexCount: > 0 };
        return true;
    }

    /// <summary>Builds <see cref="CullBox"/> from the noted poses and mesh (a counted renderer's).</summary>
    internal void BuildCullBox()
    {
        var mesh = _cullMesh!.Bounds;
        var k = _looseLink;
        if (k < 0)
        {
            CullBox = mesh.Transform(Links(0, _cullChain.Length));
            return;
        }
        // Round the loose link's origin: a ball as far out as the farthest corner holds the mesh however the link turns.
        var inner = mesh.Transform(Links(0, k) * Matrix4x4.CreateScale(_cullScale[k]));
        var reach = (Vector3.Abs(inner.Center) + inner.Extents).Length() * LooseStretch;
        _looseSlack = reach * 0.5f;
        var ball = new Bounds { Center = _looseAnchor, Extents = new Vector3(reach + _looseSlack) };
        CullBox = ball.Transform(Links(k + 1, _cullChain.Length));
    }

    /// <summary>This renderer's object to its group root, from the noted local poses.</summary>
    internal Matrix4x4 LocalToCullRoot() => Links(0, _cullChain.Length);

    // The noted local poses of links [from, to) composed, nearest the renderer first.
    private Matrix4x4 Links(int from, int to)
    {
        var m = Matrix4x4.Identity;
        for (var k = from; k < to; k++)
            m *= Matrix4x4.CreateScale(_cullScale[k]) * Matrix4x4.CreateFromQuaternion(_cullRotation[k]) * Matrix4x4.CreateTranslation(_cullPosition[k]);
        return m;
    }
}
