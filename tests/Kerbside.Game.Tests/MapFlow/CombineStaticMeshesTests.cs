/*
 * Checks which meshes CombineStaticMeshes merges, by building a small block of equal boxes,
 * letting one frame run and counting the vertices in the resulting batches.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;

namespace Kerbside.Game.Tests.MapFlow;

public sealed class CombineStaticMeshesTests : MapFlowTest
{
    private static MeshRenderer Box(string name, Transform parent, float x)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void StaticMeshesAreMergedButCrashPartsAndWhatIsBelowThemAreNot()
    {
        CombineStaticMeshes combiner;
        MeshRenderer wall, kerb, crashBarrier, bolt, hiddenSign;
        using (CreationBatch.Begin())
        {
            var root = new GameObject("Block");
            combiner = root.AddComponent<CombineStaticMeshes>();
            wall = Box("Wall", root.Transform, 0f);
            // Kerb hangs below Wall to show that nested meshes are merged too, while Bolt has a
            // plain name and is left out only because of its parent.
            kerb = Box("Kerb", wall.Transform, 2f);
            crashBarrier = Box("Barrier_Crash", root.Transform, 4f);
            bolt = Box("Bolt", crashBarrier.Transform, 1f);
            hiddenSign = Box("Sign", root.Transform, 6f);
            hiddenSign.GameObject.SetActive(false);
        }
        Frame();

        Assert.NotEmpty(combiner.Batches);
        var merged = combiner.Batches.SelectMany(b => b.GetComponentsInChildren<MeshFilter>())
            .Sum(f => f.SharedMesh?.VertexCount ?? 0);
        // Equal boxes make the sum a count of merged meshes: only Wall and Kerb give twice one
        // box, while a merged Barrier_Crash, Bolt or Sign would make it three or more.
        Assert.Equal(2 * wall.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount, merged);
        Assert.True(crashBarrier.GameObject.ActiveSelf);
        Assert.True(bolt.IsActiveAndEnabled);
        Assert.False(hiddenSign.GameObject.ActiveSelf);
    }
}
