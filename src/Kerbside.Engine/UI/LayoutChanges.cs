using System.Runtime.InteropServices;

namespace Kerbside.Engine.UI;

/// <summary>
/// Tells the layout which canvases need laying out again. Interface setters mark the canvas that last laid the
/// element out (every canvas when it is not known yet); what lives in the hierarchy (children, their order,
/// activation, transform poses, components) is checked against a record of the last layout instead.
/// </summary>
internal static class LayoutChanges
{
    /// <summary>Counts changes whose canvas is not known, and canvases coming and going: every canvas lays out again.</summary>
    internal static int Global;

    /// <summary>Counts every change: one during a canvas's own layout means that layout has not settled yet.</summary>
    internal static int Count;

    internal static void Mark(RectTransform? rt)
    {
        Count++;
        if (rt?._canvas is { } c) c._layoutDirty = true;
        else Global++;
    }

    internal static void Mark(Component c) => Mark(c.GetComponent<RectTransform>());

    internal static void MarkAll()
    {
        Count++;
        Global++;
    }
}

/// <summary>What the layout saw of one object: a mismatch next frame means the hierarchy changed under the canvas.</summary>
internal struct LayoutNode
{
    public Transform Transform;
    public int LocalChanges;
    public int ChildCount;
    public int ComponentCount;
    public bool Active;
    /// <summary>Laid out itself, so its children were walked too.</summary>
    public bool Descend;
    /// <summary>Index just past its subtree in the record.</summary>
    public int End;

    public LayoutNode(Transform t)
    {
        Transform = t;
        LocalChanges = t.LocalChanges;
        ChildCount = t.ChildCount;
        ComponentCount = t.GameObject.Components.Count;
        Active = t.GameObject.ActiveSelf;
        Descend = Active && t.GameObject.GetComponent<RectTransform>() != null;
    }

    public readonly bool SameShape(Transform t)
        => ReferenceEquals(Transform, t) && ChildCount == t.ChildCount
           && ComponentCount == t.GameObject.Components.Count && Active == t.GameObject.ActiveSelf;
}

/// <summary>How a canvas's tree compares with the record of its last layout.</summary>
internal enum TreeChange { Changed, Same, Moved }

/// <summary>The record of a canvas's hierarchy in the order the layout walks it.</summary>
internal static class LayoutRecord
{
    /// <summary>Records the canvas's tree: every child of each laid-out element, descending into the laid-out ones.</summary>
    internal static void Take(Canvas canvas)
    {
        var nodes = canvas._layoutNodes;
        nodes.Clear();
        Add(nodes, canvas.Transform);
    }

    private static void Add(List<LayoutNode> nodes, Transform t)
    {
        var index = nodes.Count;
        var node = new LayoutNode(t);
        nodes.Add(node);
        if (node.Descend)
            for (var i = 0; i < t.ChildCount; i++) Add(nodes, t.GetChild(i));
        CollectionsMarshal.AsSpan(nodes)[index].End = nodes.Count;
    }

    /// <summary>
    /// Compares the canvas's tree with the record. Elements that only turned, scaled or moved their transform
    /// (which changes where they are drawn, never a size) go to the canvas's moved list, in walk order.
    /// </summary>
    internal static TreeChange Compare(Canvas canvas)
    {
        var nodes = CollectionsMarshal.AsSpan(canvas._layoutNodes);
        var moved = canvas._moved;
        moved.Clear();
        var i = 0;
        if (!Compare(nodes, canvas.Transform, ref i, moved) || i != nodes.Length) return TreeChange.Changed;
        return moved.Count == 0 ? TreeChange.Same : TreeChange.Moved;
    }

    private static bool Compare(ReadOnlySpan<LayoutNode> nodes, Transform t, ref int i, List<int> moved)
    {
        if (i >= nodes.Length) return false;
        ref readonly var node = ref nodes[i];
        if (!node.SameShape(t)) return false;
        // The root's pose places nothing (a world canvas projects it every frame; whether it is nested is asked anew).
        if (node.LocalChanges != t.LocalChanges && node.Descend && i > 0) moved.Add(i);
        i++;
        if (!node.Descend) return true;
        for (var c = 0; c < t.ChildCount; c++)
            if (!Compare(nodes, t.GetChild(c), ref i, moved)) return false;
        return true;
    }

    /// <summary>Notes the moved elements' new poses as seen.</summary>
    internal static void NoteMoved(Canvas canvas)
    {
        var nodes = CollectionsMarshal.AsSpan(canvas._layoutNodes);
        foreach (var i in canvas._moved) nodes[i].LocalChanges = nodes[i].Transform.LocalChanges;
    }
}
