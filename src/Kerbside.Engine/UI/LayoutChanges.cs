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

    public LayoutNode(Transform t)
    {
        Transform = t;
        LocalChanges = t.LocalChanges;
        ChildCount = t.ChildCount;
        ComponentCount = t.GameObject.Components.Count;
        Active = t.GameObject.ActiveSelf;
    }

    public readonly bool Same(Transform t)
        => ReferenceEquals(Transform, t) && LocalChanges == t.LocalChanges && ChildCount == t.ChildCount
           && ComponentCount == t.GameObject.Components.Count && Active == t.GameObject.ActiveSelf;
}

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
        nodes.Add(new LayoutNode(t));
        if (!t.GameObject.ActiveSelf || t.GameObject.GetComponent<RectTransform>() == null) return;
        for (var i = 0; i < t.ChildCount; i++) Add(nodes, t.GetChild(i));
    }

    /// <summary>Whether the canvas's tree is still the one recorded.</summary>
    internal static bool Matches(Canvas canvas)
    {
        var nodes = CollectionsMarshal.AsSpan(canvas._layoutNodes);
        var i = 0;
        return Matches(nodes, canvas.Transform, ref i) && i == nodes.Length;
    }

    private static bool Matches(ReadOnlySpan<LayoutNode> nodes, Transform t, ref int i)
    {
        if (i >= nodes.Length || !nodes[i].Same(t)) return false;
        i++;
        if (!t.GameObject.ActiveSelf || t.GameObject.GetComponent<RectTransform>() == null) return true;
        for (var c = 0; c < t.ChildCount; c++)
            if (!Matches(nodes, t.GetChild(c), ref i)) return false;
        return true;
    }
}
