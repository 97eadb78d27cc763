using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Core;

/// <summary>
/// World poses are cached and a write marks only the part of a subtree that was clean; a long mixed run of writes,
/// reads, re-parenting, creation and copying must never let a read see a stale pose or an unchanged version.
/// </summary>
public class TransformCacheTests : EngineTest
{
    private static Matrix4x4 FromScratch(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * FromScratch(t.Parent);
    }

    private static Vector3 Any(Random dice, float range) =>
        new((dice.NextSingle() * 2 - 1) * range, (dice.NextSingle() * 2 - 1) * range, (dice.NextSingle() * 2 - 1) * range);

    // The copy's renderer starts as a member-wise copy of the original's, cached bounds and the version they were taken
    // at included; however many writes the original had, the copy's transform must never show that version.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_copy_never_answers_with_the_bounds_its_original_cached(int extraWrites)
    {
        var original = new GameObject("original");
        original.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        var renderer = original.AddComponent<MeshRenderer>();
        original.Transform.Position = new Vector3(10, 0, 0);
        for (var i = 0; i < extraWrites; i++) original.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(10, 0, 0), renderer.Bounds.Center);

        var copy = EngineObject.Instantiate(original, new Vector3(-20, 0, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(-20, 0, 0), copy.GetComponent<MeshRenderer>()!.Bounds.Center);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Mixed_writes_reads_and_moves_never_read_a_stale_pose(int seed)
    {
        var dice = new Random(seed);
        var all = new List<Transform>();
        for (var i = 0; i < 6; i++) all.Add(new GameObject($"root{i}").Transform);
        for (var i = 0; i < 30; i++) all.Add(new GameObject($"n{i}", all[dice.Next(all.Count)]).Transform);
        var seen = new Dictionary<Transform, (int Version, Matrix4x4 World)>();

        for (var op = 0; op < 4000; op++)
        {
            var t = all[dice.Next(all.Count)];
            switch (dice.Next(8))
            {
                case 0: t.SetLocalPositionAndRotation(Any(dice, 5f), Quat.Euler(Any(dice, 180f))); break;
                case 1: t.LocalPosition = Any(dice, 5f); break;
                case 2: t.Rotation = Quat.Euler(Any(dice, 180f)); break;
                case 3: t.LocalScale = Vector3.One + Any(dice, 0.5f); break;
                case 4:
                    var parent = dice.Next(4) == 0 ? null : all[dice.Next(all.Count)];
                    if (parent == null || !parent.IsChildOf(t)) t.SetParent(parent, dice.Next(2) == 0);
                    break;
                case 5: all.Add(new GameObject($"late{op}", t).Transform); break;
                case 6:
                    var under = all[dice.Next(all.Count)];
                    if (all.Count < 120 && !under.IsChildOf(t)) all.Add(EngineObject.Instantiate(t.GameObject, under, dice.Next(2) == 0).Transform);
                    break;
                default: _ = t.Position; break;
            }
            // Check a few at a time, so most stay dirty or clean as the run left them.
            for (var k = 0; k < 3; k++)
            {
                var c = all[dice.Next(all.Count)];
                var expected = FromScratch(c);
                Assert.True(expected == c.LocalToWorldMatrix, $"op {op}: {c.Name} reads a stale pose");
                if (seen.TryGetValue(c, out var before) && before.World != expected)
                    Assert.True(before.Version != c.Version, $"op {op}: {c.Name} moved without a new version");
                seen[c] = (c.Version, expected);
            }
        }
    }
}
