using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>A bike's wheel: its disc only spins (the forks carry the travel and steer), and a damage push moves the disc too.</summary>
public class BikeWheel : Wheel
{
    public override void UpdateVisual()
    {
        if (Vehicle == null) return;
        currentRotateAngle += RPM * Time.DeltaTime * 6.28f;
        if (WheelView != null) WheelView.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, currentRotateAngle * Mathf.Deg2Rad);
    }

    public override void MoveObject(Vector3 damageVelocity)
    {
        base.MoveObject(damageVelocity);
        if (WheelView != null) WheelView.LocalPosition += damageVelocity;
    }
}
