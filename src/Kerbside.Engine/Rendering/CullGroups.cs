using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Mesh renderers gathered under the nearest ancestor with a rigidbody (a car and its parts), with a box in the
/// root's space round all of them. One test of that box against a camera culls the whole car, or shows the whole car
/// when the box lies well inside the view; only a box across the view's edge sends every member to its own test, so
/// visibility reads exactly as renderer by renderer. A renderer with no rigidbody above it is tested alone: a scene's
/// still parts share one top object, and a box round a whole city is across the view's edge in every frame.
/// </summary>
/// <remarks>
/// Each member keeps its own box in the root's space, which holds while no transform from it up to the root has
/// counted a change of its own local pose since noted (<see cref="Transform.LocalChanges"/>), or only the one link
/// the box allows for has moved within what it allows (see <see cref="MeshRenderer"/>); a member that moved beyond
/// builds its box again and the group's box is joined again from the members'.
/// </remarks>
internal sealed class CullGroup
{
    public Transform Root { get; private set; }
    internal readonly List<MeshRenderer> Members = new();

    private Bounds _localBox;
    private bool _boxValid;
    // The links the members' boxes rest on, noted after the members were last looked at one by one.
    private readonly CullWatch _watch = new();
    private bool _watched;
    private int _evalPass = -1;
    private bool _usable;
    private Bounds _worldBox;
    // Room for rounding round the world box, also kept inside the view's edges before the whole car counts as seen.
    private float _margin;
    private int _layerMask;
    // A member's mesh or layer changed since the members were last looked at in full.
    private bool _recheck = true;
    private int _testStamp = -1;
    private CullSide _side;

    public CullGroup(Transform root) => Root = root;

    /// <summary>Starts over under another root (an empty group kept for the next car, so spawning allocates nothing).</summary>
    internal void Reuse(Transform root)
    {
        Root = root;
        Invalidate();
    }

    // A member joining mid-pass (reparented here) was never in the box: the group looks again before answering.
    private void Invalidate()
    {
        _boxValid = false;
        _watched = false;
        _evalPass = -1;
        _testStamp = -1;
        _recheck = true;
    }

    /// <summary>A member's filter got another mesh or its object another layer: look at every member again.</summary>
    internal void Recheck()
    {
        _recheck = true;
        _evalPass = -1;
        _testStamp = -1;
    }

    /// <summary>Rechecks the groups of the renderers on <paramref name="go"/>.</summary>
    internal static void RecheckOn(GameObject go)
    {
        var components = go._components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer { _cullGroup: { } g }) g.Recheck();
    }

    internal void Add(MeshRenderer r)
    {
        r._cullIndex = Members.Count;
        r._cullGroup = this;
        Members.Add(r);
        Invalidate();
    }

    /// <summary>Takes the renderer out; true when the group is left empty.</summary>
    internal bool Remove(MeshRenderer r)
    {
        var i = r._cullIndex;
        if (i >= 0 && i < Members.Count && ReferenceEquals(Members[i], r))
        {
            var last = Members.Count - 1;
            if (i != last)
            {
                Members[i] = Members[last];
                Members[i]._cullIndex = i;
            }
            Members.RemoveAt(last);
        }
        r._cullGroup = null;
        r._cullIndex = -1;
        Invalidate();
        return Members.Count == 0;
    }

    /// <summary>Where the members stand for <paramref name="cam"/> (one answer per camera and pass).</summary>
    public CullSide Side(Camera cam, int pass, int stamp, CullGroups owner)
    {
        if (_testStamp == stamp) return _side;
        Evaluate(pass, owner);
        _testStamp = stamp;
        _side = _usable ? cam.Classify(_worldBox, _layerMask, _margin) : CullSide.Across;
        return _side;
    }

    private void Evaluate(int pass, CullGroups owner)
    {
        if (_evalPass == pass) return;
        _evalPass = pass;
        // Most passes nothing has moved, been reparented, reshaped or rechecked: the watched links and meshes say so.
        if (_watched && !_recheck && _watch.Holds())
        {
            Place();
            return;
        }
        _usable = false;
        // Unless told otherwise, each member's mesh and layer are as noted; its chain's change counts (a new parent
        // counts too) tell whether it moved or left the root.
        var full = _recheck;
        _recheck = false;
        var broken = false;
        var changed = false;
        var mask = 0;
        for (var i = Members.Count - 1; i >= 0; i--)
        {
            var m = Members[i];
            var rebuild = false;
            if (!m.CullPoseHolds())
            {
                var chain = m.CheckCullChain(Root);
                if (chain == MeshRenderer.CullChain.Broken)
                {
                    broken = true;
                    // Out of this root's subtree now: it joins its new root on its next test.
                    if (!m.Transform.IsChildOf(Root))
                    {
                        Remove(m);
                        owner.ForgetIfEmpty(this);
                        continue;
                    }
                    m.TakeCullChain(Root);
                }
                else if (chain == MeshRenderer.CullChain.Moved) rebuild = true;
            }
            if (m.CullMeshChanged(full)) rebuild = true;
            if (rebuild)
            {
                changed = true;
                if (m._cullCounted) m.BuildCullBox();
            }
            if (full) mask |= 1 << m.GameObject.Layer;
        }
        if (full) _layerMask = mask;
        // A member reparented within the group is culled on its own this pass, as one that left is.
        _watched = false;
        if (broken)
        {
            _boxValid = false;
            return;
        }
        if (!_boxValid) _boxValid = JoinBoxes(build: true);
        else if (changed) _boxValid = JoinBoxes(build: false);
        if (!_boxValid) return;
        _watch.Clear();
        foreach (var m in Members) m.NoteCullLinks(_watch);
        _watch.Seal();
        _watched = true;
        Place();
    }

    /// <summary>The local box where the root is now, with room for rounding.</summary>
    private void Place()
    {
        _usable = false;
        var box = _localBox.Transform(Root.LocalToWorldMatrix);
        // Room for rounding: each member's own box is transformed along a different chain of matrices.
        var c = box.Center;
        var e = box.Extents;
        var size = MathF.Max(MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Y)), MathF.Abs(c.Z)) + MathF.Max(MathF.Max(e.X, e.Y), e.Z);
        if (!float.IsFinite(size)) return;
        _margin = 0.01f + size * 1e-4f;
        box.Extents += new Vector3(_margin);
        _worldBox = box;
        _usable = true;
    }

    /// <summary>The box round the counted members' boxes (built first with <paramref name="build"/>); false when there is none.</summary>
    private bool JoinBoxes(bool build)
    {
        var any = false;
        var box = default(Bounds);
        foreach (var m in Members)
        {
            if (!m._cullCounted) continue;
            if (build) m.BuildCullBox();
            if (any) box.Encapsulate(m.CullBox);
            else box = m.CullBox;
            any = true;
        }
        _localBox = box;
        return any && float.IsFinite(box.Center.X + box.Center.Y + box.Center.Z + box.Extents.X + box.Extents.Y + box.Extents.Z);
    }
}

/// <summary>Where a group's members stand for a camera.</summary>
internal enum CullSide
{
    /// <summary>No member can be seen.</summary>
    Hidden,
    /// <summary>Every counted member is seen.</summary>
    Seen,
    /// <summary>Some may be seen: each member is tested on its own.</summary>
    Across,
}

/// <summary>The groups of one renderer module, found by root.</summary>
internal sealed class CullGroups
{
    private readonly Dictionary<Transform, CullGroup> _byRoot = new();
    private readonly Stack<CullGroup> _spare = new();

    public CullGroups() => GameObject.LayerChanged += OnLayerChanged;

    private static void OnLayerChanged(GameObject go) => CullGroup.RecheckOn(go);

    /// <summary>Puts the renderer into its root's group (made on first use); null when it has no rigidbody above it.</summary>
    public CullGroup? Join(MeshRenderer r)
    {
        var root = RootOf(r.Transform);
        if (root == null)
        {
            r.NoteAlone();
            return null;
        }
        if (!_byRoot.TryGetValue(root, out var g))
        {
            if (_spare.TryPop(out g)) g.Reuse(root);
            else g = new CullGroup(root);
            _byRoot.Add(root, g);
        }
        r.TakeCullChain(root);
        g.Add(r);
        return g;
    }

    public void Leave(MeshRenderer r)
    {
        var g = r._cullGroup;
        if (g == null) return;
        if (g.Remove(r)) ForgetIfEmpty(g);
    }

    internal void ForgetIfEmpty(CullGroup g)
    {
        if (g.Members.Count != 0 || !_byRoot.TryGetValue(g.Root, out var known) || !ReferenceEquals(known, g)) return;
        _byRoot.Remove(g.Root);
        _spare.Push(g);
    }

    /// <summary>Lets go of every group and stops following layer changes.</summary>
    public void Clear()
    {
        foreach (var g in _byRoot.Values)
            for (var i = g.Members.Count - 1; i >= 0; i--) g.Remove(g.Members[i]);
        _byRoot.Clear();
        _spare.Clear();
        GameObject.LayerChanged -= OnLayerChanged;
    }

    /// <summary>The nearest ancestor (or self) with a rigidbody.</summary>
    private static Transform? RootOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GetComponent<Rigidbody>() != null) return p;
        return null;
    }
}
