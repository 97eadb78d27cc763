using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>
/// A wheeled catalogue car driven into the test-track wall reports the speed it hit at, not what is left after the
/// solver has already stopped it (a fast car is stopped before any contact reads as touching).
/// </summary>
public sealed class WallImpactSpeedTests : DrivingRig
{
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(1, 28f)]
    [InlineData(1, 50f)]
    [InlineData(3, 10f)]
    [InlineData(3, 28f)]
    [InlineData(3, 50f)]
    [InlineData(5, 28f)]
    [InlineData(6, 50f)]
    [InlineData(6, 27.8f)]
    [InlineData(2, 27.8f)]
    public void The_first_wall_report_carries_the_real_impact_speed(int id, float speed)
    {
        var (car, _) = Spawn(id, new Vector3(TestTrack.WallFace.X, 0f, TestTrack.WallFace.Z - 8f));
        Settle(0.5f);
        float? reported = null;
        var lastSpeed = 0f;
        var speedAtHit = 0f;
        car.VehicleEvents.onCollisionEnter += (_, c) =>
        {
            if (reported != null || c.GameObject.Name != "Wall") return;
            reported = c.RelativeVelocity.Length();
            speedAtHit = lastSpeed;
        };
        car.RB.Velocity = new Vector3(0f, 0f, speed);
        RunUntil(() => reported != null, 2f, () => { if (reported == null && car.RB.Velocity.Z > 1f) lastSpeed = MathF.Max(lastSpeed, car.RB.Velocity.Z); });
        Assert.NotNull(reported);
        // Rolling up to the wall costs a little speed; the report must match the fastest the car was going.
        Assert.InRange(reported!.Value, speed * 0.9f, speed * 1.02f);
        Assert.True(speedAtHit > 0f);
    }
}
