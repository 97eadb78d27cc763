/*
 * Checks the engine's clock and its transform hierarchy. The time tests step frames of known
 * length and compare the number of physics steps and the scaled, capped and real times. The
 * transform tests cover Euler conversion, parenting, look-at, sibling order and the version number
 * that tells a reader its remembered pose may be out of date. Angles are in degrees, forward is
 * local +Z, and results are compared with a tolerance because they pass through quaternions.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Core;

public class TimeTests : EngineTest
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public int LastFrameInStep;
        protected override void FixedUpdate()
        {
            Steps++;
            LastFrameInStep = Time.FrameCount;
        }
    }

    [Theory]
    [InlineData(1f, 0.1, 5)]
    [InlineData(2f, 0.1, 10)]
    [InlineData(0f, 0.1, 0)]
    [InlineData(1f, 1.0, 16)] // a long frame is cut to a third of a second
    public void FixedSteps_PerFrame(float scale, double frame, int steps)
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        // A frame of zero length adds no time, so the steps counted come from the one measured
        // frame.
        Frame(0);
        Time.TimeScale = scale;
        // A step is 0.02 s, so 0.1 s gives 5 steps and twice the scale gives 10. The 1 s frame is
        // cut to 0.333 s, which holds 16 whole steps. The tiny extra keeps rounding from losing
        // the last step.
        Frame(frame + 1e-9);
        Assert.Equal(steps, c.Steps);
    }

    [Fact]
    public void DeltaTimes_CappedAndScaled()
    {
        Time.TimeScale = 0.5f;
        Frame(0.5);
        // The cap comes before the scale: 0.5 s is cut to 0.333 and then halved to 0.167. Scaling
        // first would give 0.25, which is under the cap. The unscaled and real times keep the full
        // 0.5 s.
        Assert.Equal(1f / 3f * 0.5f, Time.FrameDeltaTime, 5);
        Assert.Equal(0.5f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.5f, Time.RealtimeSinceStartup, 5);
    }
}

public class TransformTests : EngineTest
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right turns forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]  // positive pitch tips the nose down
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void EulerForward(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var f = t.Forward;
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 200, 0)]
    [InlineData(0, 0, 180)]
    [InlineData(45, 359, 90)]
    public void EulerRoundTrip_In0To360(float x, float y, float z)
    {
        // Angles come back wrapped, so -30 returns as 330. The rows keep pitch within 45 degrees
        // of level, because near 90 yaw and roll describe the same turn and cannot be told apart.
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        Assert.Equal(Quat.Wrap360(x), e.X, 3);
        Assert.Equal(Quat.Wrap360(y), e.Y, 3);
        Assert.Equal(Quat.Wrap360(z), e.Z, 3);
    }

    [Fact]
    public void Parenting_KeepsOrResetsWorldPose()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(10, 0, 5);
        child.SetParent(parent);
        AssertNear(new Vector3(10, 0, 5), child.Position);
        // The child keeps its world place, 5 along world +Z from the parent. With the parent yawed
        // 90 degrees, local +X points to world -Z, so that offset becomes -5 on local X.
        Assert.Equal(-5f, child.LocalPosition.X, 4);
        var other = new GameObject("o").Transform;
        other.Position = new Vector3(1, 2, 3);
        // The numbers (1,2,3) are kept as the local position and so mean another place in the
        // world: 10 + 3 on X, 2 on Y, and -1 on Z.
        other.SetParent(parent, worldPositionStays: false);
        // Local (1,2,3) under a parent yawed right: local +Z maps to world +X.
        AssertNear(new Vector3(13, 2, -1), other.Position);
        AssertNear(new Vector3(1, 2, 3), parent.InverseTransformPoint(other.Position));
        AssertNear(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void LookAt_GuardsVerticalAndZero()
    {
        var t = new GameObject("t").Transform;
        // Straight up is parallel to the usual up vector, so a cross product of the two is zero
        // and normalising it would give NaN.
        t.LookAt(new Vector3(0, 10, 0));
        Assert.False(float.IsNaN(t.Rotation.X));
        AssertNear(Vector3.UnitY, t.Forward);
        var before = t.Rotation;
        // The target is the transform's own position, which leaves no direction to look in; the
        // rotation has to stay as it was.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void SiblingOrder_CanMove()
    {
        var p = new GameObject("p").Transform;
        var a = new GameObject("a", p).Transform;
        var b = new GameObject("b", p).Transform;
        // Children are listed in creation order, a then b, until this call moves a behind b.
        a.SetAsLastSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Same(a, p.GetChild(1));
    }

    [Fact]
    public void Version_MovesForEveryAncestorWrite_AndNeverBackAfterReparenting()
    {
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid", root).Transform;
        var leaf = new GameObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);
        // Two writes to the root with nobody reading between: the subtree is dirty already, yet each write shows.
        var seen = leaf.Version;
        root.Position = new Vector3(5, 0, 0);
        var afterFirst = leaf.Version;
        root.Position = new Vector3(7, 0, 0);
        Assert.NotEqual(seen, afterFirst);
        Assert.NotEqual(afterFirst, leaf.Version);
        AssertNear(new Vector3(7, 0, 1), leaf.Position);
        // The read just above brought the cached pose up to date, so this write meets a clean
        // subtree, unlike the second write before it.
        root.Position = new Vector3(9, 0, 0);
        AssertNear(new Vector3(9, 0, 1), leaf.Position);

        // A version remembered before a move to a fresher or staler parent is never met again.
        var other = new GameObject("other").Transform;
        var remembered = new HashSet<int> { leaf.Version, mid.Version };
        mid.SetParent(other);
        Assert.DoesNotContain(leaf.Version, remembered);
        Assert.DoesNotContain(mid.Version, remembered);
        // The set keeps growing, so the move back to root must give a number that differs from
        // those seen under either parent.
        remembered.Add(leaf.Version);
        mid.SetParent(root);
        Assert.DoesNotContain(leaf.Version, remembered);
        // Both moves keep the world pose, so the leaf is still where the last write to root put
        // it.
        AssertNear(new Vector3(9, 0, 1), leaf.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The comparison is also false for NaN, so a broken pose fails here instead of passing
        // unnoticed.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
