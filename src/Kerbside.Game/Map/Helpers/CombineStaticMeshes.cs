using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>
/// Merges the static meshes below its object into a few batches. Anything named "crash", or below something
/// so named, can break loose and is left as it is.
/// </summary>
public sealed class CombineStaticMeshes : Component
{
    public const string SkipName = "crash";

    /// <summary>The batch objects made, children of this object.</summary>
    public IReadOnlyList<GameObject> Batches { get; private set; } = Array.Empty<GameObject>();

    // Every renderer below has woken by the first start, so the merge sees them all.
    protected override void Start() => Combine();

    public void Combine()
    {
        // Loose parts are hidden from the batcher while it merges, which leaves them out.
        var hidden = new List<GameObject>();
        Hide(Transform, hidden);
        try
        {
            Batches = StaticBatcher.Combine(GameObject, SkipName);
        }
        finally
        {
            foreach (var go in hidden) go.SetActive(true);
        }
    }

    private static void Hide(Transform node, List<GameObject> hidden)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.GameObject.Name.Contains(SkipName, StringComparison.OrdinalIgnoreCase))
            {
                if (!child.GameObject.ActiveSelf) continue;
                child.GameObject.SetActive(false);
                hidden.Add(child.GameObject);
            }
            else Hide(child, hidden);
        }
    }
}
