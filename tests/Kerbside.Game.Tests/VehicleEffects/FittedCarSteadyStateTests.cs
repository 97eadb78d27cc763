using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>Fitted cars driving with their sounds, effects and lights on allocate nothing once running.</summary>
public sealed class FittedCarSteadyStateTests : DrivingRig
{
    private readonly List<(CarController Car, FixedCarControl Driver)> _cars = new();
    private readonly List<VehicleVFX> _effects = new();

    private void Kick()
    {
        // The second pair is thrown sideways on the hand brake now and then: smoke, skid marks and squeal.
        for (var i = 2; i < _cars.Count; i++)
        {
            var (car, driver) = _cars[i];
            driver.HandBrake = true;
            driver.Horizontal = 1f;
            car.RB.Velocity = car.Transform.Forward * 22f;
        }
    }

    private int Marks()
    {
        var marks = 0;
        foreach (var e in _effects) marks += e.ActiveTrails.Values.Count(t => t != null);
        return marks;
    }

    [Fact]
    public void Fitted_cars_circling_sliding_and_blinking_allocate_nothing_once_warm()
    {
        _ = RenderModule.Current;
        QualitySettings.SetQualityLevel(QualitySettings.LevelCount - 1);
        for (var i = 0; i < 4; i++)
        {
            var (car, driver) = Spawn(3, TestTrack.StraightStart + new Vector3(i * 12f - 18f, 0f, 10f));
            driver.Acceleration = 0.7f;
            driver.Horizontal = i % 2 == 0 ? 0.6f : -0.6f;
            var lights = car.GetComponent<CarLighting>()!;
            lights.SetActiveMainLights(true);
            lights.TurnsEnable(i % 2 == 0 ? TurnsStates.Left : TurnsStates.Alarm);
            _cars.Add((car, driver));
            _effects.Add(car.GetComponentInChildren<VehicleVFX>()!);
        }
        // A camera over the cars, so they count as seen, and the listener with it.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = TestTrack.StraightStart + new Vector3(0f, 25f, -30f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f);
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        // Long enough for every pooled piece to be used and for the first marks to fade back into the pool.
        for (var s = 0; s < 12; s++)
        {
            if (s % 2 == 0) Kick();
            Run(2f);
        }
        var allocated = 0L;
        var marks = 0;
        for (var chunk = 0; chunk < 8; chunk++)
        {
            if (chunk % 4 == 0) Kick();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Run(0.5f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Counted between the measured stretches, so the look does not count.
            marks += Marks();
        }
        Assert.Equal(0L, allocated);
        Assert.True(marks > 0, "no car left a skid mark");
        Assert.True(AudioModule.Instance.ActiveVoiceCount > 4);
    }
}
