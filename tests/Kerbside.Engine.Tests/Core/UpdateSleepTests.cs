/*
 * Checks that a component can leave the Update pass and come back, first with a small test
 * component and then with the particle system, which does this by itself when idle. Each test
 * first gets the component to sleep by running frames, then wakes, disables or emits and counts
 * the Update calls. Sleep is separate from being enabled or active, so toggling either does not
 * end it.
 */
namespace Kerbside.Engine.Tests.Core;

/// <summary>A component that sleeps out of the Update pass gets no Update calls until woken, whatever else happens to it.</summary>
public class UpdateSleepTests : EngineTest
{
    private sealed class Sleeper : Component
    {
        public int Updates, LateUpdates;
        public bool SleepNext;
        /// <summary>
        /// Opens the protected WakeUpdate to the tests, which wake the component from outside.
        /// </summary>
        public void Wake() => WakeUpdate();
        protected override void Update()
        {
            Updates++;
            if (SleepNext) SleepUpdate();
        }
        protected override void LateUpdate() => LateUpdates++;
    }

    /// <summary>
    /// Returns a component that has had one Update and one LateUpdate and is now asleep. The flag
    /// is cleared again so that a later wake lasts; otherwise the next Update would put it straight
    /// back to sleep.
    /// </summary>
    private Sleeper Asleep()
    {
        var s = new GameObject("s").AddComponent<Sleeper>();
        s.SleepNext = true;
        Frame(0.02);
        s.SleepNext = false;
        return s;
    }

    [Fact]
    public void Asleep_it_misses_Update_but_keeps_its_other_calls_and_woken_it_is_called_again()
    {
        var s = Asleep();
        Frame(0.02);
        Frame(0.02);
        // LateUpdate ran in all three frames, the one inside Asleep included, while Update ran
        // only in that first one.
        Assert.Equal((1, 3, true), (s.Updates, s.LateUpdates, s.IsUpdateAsleep));
        s.Wake();
        Frame(0.02);
        Assert.Equal((2, false), (s.Updates, s.IsUpdateAsleep));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_and_enabling_or_deactivating_the_object_keeps_it_asleep(bool viaObject)
    {
        var s = Asleep();
        if (viaObject) s.GameObject.SetActive(false);
        else s.Enabled = false;
        Frame(0.02);
        if (viaObject) s.GameObject.SetActive(true);
        else s.Enabled = true;
        Frame(0.02);
        Assert.Equal(1, s.Updates);
        s.Wake();
        Frame(0.02);
        Assert.Equal(2, s.Updates);
    }

    [Fact]
    public void Woken_while_disabled_it_is_called_once_enabled_and_only_once_a_frame()
    {
        var s = Asleep();
        s.Enabled = false;
        // Waking while disabled is remembered until the component is enabled. Two wakes must not
        // enter it twice, or the enabled frame would count two Updates.
        s.Wake();
        s.Wake();
        Frame(0.02);
        Assert.Equal(1, s.Updates);
        s.Enabled = true;
        Frame(0.02);
        Assert.Equal(2, s.Updates);
    }

    [Fact]
    public void An_idle_particle_system_sleeps_and_an_emit_wakes_it_to_simulate()
    {
        var p = new GameObject("p").AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.StartLifetime = 0.1f;
        Frame(0.02);
        Frame(0.02);
        Assert.True(p.IsUpdateAsleep);
        p.Emit(5);
        Assert.False(p.IsUpdateAsleep);
        Frame(0.02);
        Assert.Equal(5, p.ParticleCount);
        // An age above zero shows that the particles were simulated in the very frame after the
        // emit.
        Assert.True(p.LiveParticles[0].Age > 0f);
        // Ten frames make 0.2 s, twice the lifetime, so the particles die and the system goes back
        // to sleep.
        for (var i = 0; i < 10; i++) Frame(0.02);
        Assert.Equal((0, true), (p.ParticleCount, p.IsUpdateAsleep));
        // Playing with a rate keeps it awake and emitting.
        p.RateOverTime = 50f;
        // Needed because PlayOnAwake is off: the rate alone does not start emission. At 50 a
        // second a 0.02 s frame yields about one particle.
        p.Play();
        Frames(10, 0.02);
        Assert.True(p.ParticleCount > 0);
        Assert.False(p.IsUpdateAsleep);
    }
}
