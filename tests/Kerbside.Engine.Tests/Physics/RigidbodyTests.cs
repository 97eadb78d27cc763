using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

public sealed class RigidbodyTests : PhysicsFixture
{
    [Fact]
    public void Box_falls_and_comes_to_rest_on_static_ground()
    {
        Ground();
        var rb = DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One, 10f);
        Steps(150);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void Mass_at_or_below_zero_is_refused_and_the_old_mass_kept(float bad)
    {
        var rb = DynamicBox("Box", new Vector3(0, 3, 0), Vector3.One, 7f);
        var capture = Log.BeginCapture();
        rb.Mass = bad;
        Log.EndCapture();
        Assert.Equal(7f, rb.Mass);
        Assert.Contains(capture, e => e.Level == LogLevel.Error && e.Message.Contains("[Rigidbody::Mass]"));
        Steps(1);
        Assert.Equal(7f, rb.Mass);
    }
}
