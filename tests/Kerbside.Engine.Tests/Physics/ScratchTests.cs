/*
 * Prints how the test car behaves in a steered turn for several speeds, steering values and
 * torques, to be read by eye in the test output; it makes no assertions.
 */
using System.Numerics;
using Xunit.Abstractions;
namespace Kerbside.Engine.Tests.Physics;
public sealed class ScratchTests : PhysicsFixture
{
    private readonly ITestOutputHelper _out;
    public ScratchTests(ITestOutputHelper o) => _out = o;
    [Theory]
    [InlineData(15f, 5f, 400f)]
    [InlineData(15f, 8f, 400f)]
    [InlineData(15f, 8f, 0f)]
    [InlineData(25f, 4f, 400f)]
    public void Print(float speed, float steer, float torque)
    {
        Ground();
        var car = new TestVehicle(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), Quaternion.Identity);
        Steps(25);
        // Set after the car has settled on its wheels; ten more steps rolling straight follow
        // before torque and steering come in.
        car.Body.Velocity = new Vector3(0,0,speed);
        foreach (var w in car.Wheels) { }
        Steps(10);
        car.Drive(torque); car.Steer(steer);
        // Prints eight lines, 25 steps apart. The front right load is shown as 0 when that wheel
        // has no ground hit.
        for (int i = 0; i < 8; i++) { Steps(25); car.FrontLeft.GetGroundHit(out var h); car.RearLeft.GetGroundHit(out var hr);
          _out.WriteLine($"turn v {car.Body.Velocity.Length():f2} up {car.Body.Transform.Up.Y:f3} fwd {car.Forward} FL slip {h.SidewaysSlip:f3} RL slip {hr.SidewaysSlip:f3} load FL {h.Force:f0} FR {(car.FrontRight.GetGroundHit(out var q)?q.Force:0):f0} angvel {car.Body.AngularVelocity.Y:f3}"); }
    }
}
