/*
 * Fills the track with cars and checks which of them CarSoundCull lets play their engines. The
 * constructor places the listener and sets the limit on the shared instance before any car exists.
 * The tests spawn cars, let time pass and compare the playing engine sources with the cars'
 * distances from the listener. Audibility is the fade between silent (0) and full (1), and it
 * scales the gain of the engine layers.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>A crowd of fitted cars: only the nearest few and the player's are heard, and a far one comes back softly.</summary>
public sealed class CarSoundCullTests : DrivingRig
{
    private const int Crowd = 45;
    private const int Heard = 6;

    private readonly List<CarController> _cars = new();
    private readonly AudioListener _listener;

    public CarSoundCullTests()
    {
        _listener = new GameObject("Listener").AddComponent<AudioListener>();
        _listener.Transform.Position = TestTrack.StraightStart + new Vector3(-10f, 1f, 0f);
        // The instance is shared, so the limit is set anew for each test, as xUnit builds the
        // class once per test.
        CarSoundCull.Instance.MaxAudibleVehicles = Heard;
    }

    /// <summary>Cars in rows of nine up the straight, every second one revving.</summary>
    private void SpawnCrowd()
    {
        for (var i = 0; i < Crowd; i++)
        {
            var (car, driver) = Spawn(3, TestTrack.StraightStart + new Vector3(i % 9 * 4f, 0f, i / 9 * 8f));
            driver.Acceleration = i % 2 == 0 ? 1f : 0f;
            driver.BrakeReverse = 0f;
            // Kinematic bodies keep their places while revving, so the order by distance does not
            // change during a run.
            car.RB.IsKinematic = true;
            _cars.Add(car);
        }
    }

    private static CarSFX Sfx(CarController car) => car.GetComponentInChildren<CarSFX>()!;

    /// <summary>
    /// Looks at whether a source is playing, not at its volume: a culled car must stop its sources
    /// and so give up their voices.
    /// </summary>
    private static bool EngineHeard(CarController car) => Sfx(car).EngineSources.Any(s => s.IsPlaying);

    private List<CarController> ByDistance() =>
        _cars.OrderBy(c => Vector3.DistanceSquared(Sfx(c).Transform.Position, _listener.Transform.Position)).ToList();

    [Fact]
    public void In_a_crowd_only_the_nearest_cars_and_the_players_keep_their_engines_and_the_voices_stay_under_the_limit()
    {
        SpawnCrowd();
        // The last car stands in the corner farthest from the listener, at x + 32 and z + 32, so
        // only being the player's car can keep it heard.
        var player = _cars[^1];
        player.IsMyCar = true;
        Run(1.5f);
        var heard = _cars.Where(EngineHeard).ToList();
        var nearest = ByDistance().Where(c => c != player).Take(Heard).ToList();
        // The player's car comes on top of the limit, which makes seven cars. Both lists are put
        // in spawn order, so only membership is compared.
        Assert.Equal(nearest.Append(player).OrderBy(_cars.IndexOf), heard.OrderBy(_cars.IndexOf));
        Assert.All(_cars.Except(heard), c => Assert.Equal(0f, Sfx(c).Audibility));
        // Three engine layers each for 45 cars would pass the mixer's 128 voices; the heard ones use a handful.
        Assert.InRange(AudioModule.Instance.ActiveVoiceCount, 1, (Heard + 1) * 6);
        Assert.Contains(AudioModule.Instance.GetCapture(4800), x => MathF.Abs(x) > 1e-3f);
    }

    [Fact]
    public void A_far_car_fades_back_in_when_the_listener_comes_near_and_the_one_left_behind_fades_out()
    {
        SpawnCrowd();
        Run(1.5f);
        var far = ByDistance()[^1];
        var wasNearest = ByDistance()[0];
        Assert.False(EngineHeard(far));
        // Moves the listener 12 m beyond the far car, which leaves the formerly nearest one more
        // than 50 m away.
        _listener.Transform.Position = Sfx(far).Transform.Position + new Vector3(0f, 0f, 12f);
        var sfx = Sfx(far);
        var full = 0f;
        // Its engine starts quiet and rises over the fade: no step from silence to full gain.
        RunUntil(() => EngineHeard(far), 1f);
        Assert.True(EngineHeard(far));
        var first = sfx.EngineSources.Where(s => s.IsPlaying).Max(s => s.Volume);
        var r = sfx.EngineFraction;
        // Full gain is the loudest layer at the same engine fraction. The first audible step must
        // stay below a fifth of it.
        for (var i = 0; i < sfx.EngineSources.Count; i++) full = MathF.Max(full, CarSFX.LayerVolume(sfx.EngineSourcesRanges, i, r));
        Assert.True(first < 0.2f * full, $"the engine came back at {first} of {full}");
        Run(sfx.CullFadeSeconds + 0.2f);
        Assert.Equal(1f, sfx.Audibility);
        // The fraction is read again, because the engine may have changed speed during the fade.
        r = sfx.EngineFraction;
        for (var i = 0; i < sfx.EngineSources.Count; i++)
            Assert.Equal(CarSFX.LayerVolume(sfx.EngineSourcesRanges, i, r), sfx.EngineSources[i].Volume, 3);
        Assert.False(EngineHeard(wasNearest));
    }

    [Fact]
    public void With_fewer_cars_than_the_limit_every_car_is_heard()
    {
        // Six cars are exactly the limit, so this also checks that the last place is still
        // granted.
        for (var i = 0; i < Heard; i++) _cars.Add(Spawn(3, TestTrack.StraightStart + new Vector3(i * 4f, 0f, 0f)).Car);
        Run(1f);
        Assert.All(_cars, c => Assert.True(EngineHeard(c)));
        Assert.All(_cars, c => Assert.Equal(1f, Sfx(c).Audibility));
    }
}
