/*
 * Checks the running totals a player's car gathers on the map: metres driven, jumped and drifted,
 * and the soft currency paid for drifts. The constructor installs the statistics, Driver() makes a
 * glider and takes the statistics from its behaviour, and Drifter() adds a switch for drifting and
 * the balance before the drift. Tests then advance frames of 0.02 s and compare totals, the
 * on-screen readout and the balance. Most distances follow from a steady 10 m/s, which is 0.2 m a
 * frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Races;

public sealed class SessionStatisticsTests : CheckPointRig
{
    /// <summary>
    /// Runs before each test's glider is made, because Driver() expects the statistics on the new
    /// car's behaviour at once.
    /// </summary>
    public SessionStatisticsTests() => SessionStatistics.Install();

    /// <summary>A player's glider moving at <paramref name="speed"/> m/s along z, with its counters.</summary>
    private (CarController Car, SessionStatistics Stats) Driver(float speed = 10f)
    {
        var car = Glider(new Vector3(0f, 20f, 0f), new Vector3(0f, 0f, speed));
        var behaviour = (MyBehaviour)car.CarBehaviour;
        // The glider never lands: a jump tracker other tests installed would put its own readout up.
        behaviour.FlightController = null;
        return (car, Assert.IsType<SessionStatistics>(behaviour.Statistics));
    }

    /// <summary>A driver whose drifting the test switches; with the balance before it starts.</summary>
    private (SessionStatistics Stats, Action<bool> Drift, int Before) Drifter()
    {
        var (_, stats) = Driver(10f);
        var drifting = true;
        // The lambda reads the captured local, so calling the returned Drift action changes what
        // the statistics see from the next check on.
        stats.Drift.IsDrifting = () => drifting;
        return (stats, on => drifting = on, Soft);
    }

    /// <summary>
    /// Rounds because a float division can land just below a whole number, and truncating would
    /// then lose a frame.
    /// </summary>
    private void Seconds(float seconds) => Frames((int)MathF.Round(seconds / 0.02f));

    [Fact]
    public void TheDriveTotalGrowsInStepsOfFiftyFrames_AlongStraightChords()
    {
        var (_, stats) = Driver(10f);
        // Collects the distinct totals seen. With samples at frames 50, 100 and 150 these are
        // about 0, 10, 20 and 30 m, hence four.
        var seen = new HashSet<float>();
        for (var i = 0; i < 160; i++)
        {
            Frame();
            seen.Add(stats.DriveProgressM);
        }
        // 160 frames make three samples, each a 10 m chord (50 frames at 10 m/s).
        Assert.Equal(4, seen.Count);
        Assert.InRange(stats.DriveProgressM, 25f, 31f);
    }

    [Theory]
    // events on a car placed in the air: T take-off, L landing of 30 m, S touchdown of 0.17 m, R reset; metres counted
    [InlineData("S T L T L", 60f)]
    [InlineData("T S T L", 30f)]
    [InlineData("S T L R T S T L", 60f)]
    [InlineData("S L T L", 30f)]
    public void OnlyALandingAfterATakeOffFromTheGroundAddsItsLength(string events, float metres)
    {
        // Worked through for "S T L R T S T L": S puts the car on the ground, T and L add 30 m,
        // and R forgets the ground. The next T therefore does not count, S grounds the car again,
        // and the last T and L add another 30 m, 60 in all.
        var (car, stats) = Driver();
        foreach (var e in events.Split(' '))
        {
            switch (e)
            {
                case "T": car.VehicleEvents.OnJump(); break;
                case "L": car.VehicleEvents.OnLanding(30f); break;
                case "S": car.VehicleEvents.OnLanding(0.17f); break;
                case "R": car.VehicleEvents.OnReset(); break;
            }
        }
        Assert.Equal(metres, stats.JumpProgressM);
    }

    [Fact]
    public void ACarSpawnedAboveTheRoadSettlesWithoutAJump_AndItsNextJumpCounts()
    {
        var (dropped, _) = Spawn(1, new Vector3(0f, 1f, 0f));
        // These statistics are built by hand for the spawned car, so the test itself calls Update
        // after each frame and OnDestroy at the end.
        var dropStats = new SessionStatistics(dropped);
        var landings = 0;
        dropped.VehicleEvents.onLanding += _ => landings++;
        for (var i = 0; i < 100; i++)
        {
            Frame(Dt);
            dropStats.Update();
        }
        Assert.True(landings > 0, "the drop onto the springs is a touchdown");
        Assert.Equal(0f, dropStats.JumpProgressM);

        // The car has settled by now, so this take-off starts from the ground and its landing of
        // 12 m is counted.
        dropped.VehicleEvents.OnJump();
        dropped.VehicleEvents.OnLanding(12f);
        Assert.Equal(12f, dropStats.JumpProgressM);
        dropStats.OnDestroy();
    }

    [Theory]
    // metres of drift at 10 m/s, soft paid 3 s after it ends
    [InlineData(0.4f, false, 0)]
    [InlineData(1.4f, true, 7)]
    public void ADriftOverFiveMetresShowsItsLength_AndPaysHalfAMetreThreeSecondsAfterItEnds(float driftSeconds, bool shown, int paid)
    {
        var (stats, drift, before) = Drifter();
        // At 10 m/s, 0.4 s gives 4 m, under the 5 m needed, while 1.4 s gives 14 m and a payout of
        // 7. The checks allow one unit either way for frame rounding.
        Seconds(driftSeconds);
        Assert.Equal(shown, Gui.DistanceProgress.IsShown);
        if (shown) Assert.StartsWith("<color=#21BAA0>ui.window.pause.drift</color> ", Gui.DistanceProgress.Text);
        drift(false);
        Seconds(2.5f);
        Assert.Equal(before, Soft);
        Seconds(1f);
        Assert.InRange(Soft - before, Math.Max(0, paid - 1), paid + 1);
        Assert.False(Gui.DistanceProgress.IsShown);
        Assert.False(stats.Drift.IsResetPending);
        // A further wait shows that the payout is made once only.
        Seconds(5f);
        Assert.InRange(Soft - before, Math.Max(0, paid - 1), paid + 1);
    }

    [Fact]
    public void ADriftResumedWithinThreeSeconds_IsPaidAsOne_WithTheDistanceBetween()
    {
        var (stats, drift, before) = Drifter();
        Seconds(1f);
        drift(false);
        // The 1 s gap is shorter than the 3 s wait, so the drift stays open and the 10 m covered
        // in between is included: 30 m in all, about 15 paid.
        Seconds(1f);
        drift(true);
        Seconds(1f);
        drift(false);
        Seconds(4f);
        // 3 s at 10 m/s counted as one drift of about 30 m.
        Assert.InRange(Soft - before, 13, 16);
        Assert.InRange(stats.DriftProgressM, 28f, 31f);
    }

    [Fact]
    public void WhilePausedNothingIsPaid_AndLeavingTheMapDropsThePayoutAndTheReadout()
    {
        var (stats, drift, before) = Drifter();
        Seconds(1.5f);
        drift(false);
        Seconds(0.5f);
        Time.TimeScale = 0f;
        // Far longer than the 3 s wait, yet the payout must not fall due while the time scale is
        // zero.
        Seconds(10f);
        Assert.Equal(before, Soft);
        Assert.True(Gui.DistanceProgress.IsShown);
        Time.TimeScale = 1f;
        // What the map controller's exit does for the player's car.
        stats.Leave();
        Assert.False(Gui.DistanceProgress.IsShown);
        Seconds(5f);
        Assert.Equal(before, Soft);
    }

    [Fact]
    public void AtDoubleTimeScaleThePayoutStillWaitsThreeRealSeconds()
    {
        var (stats, drift, before) = Drifter();
        Seconds(1f);
        drift(false);
        Time.TimeScale = 2f;
        // 2.6 real seconds are 5.2 scaled ones, so a wait measured in scaled time would already
        // have paid here.
        Seconds(2.6f);
        Assert.Equal(before, Soft);
        Seconds(0.8f);
        Assert.True(Soft > before);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void UnderImperialUnitsTheReadoutShowsYards_WhileThePayIsReckonedInMetres()
    {
        RaceLocale.ChangeMeasurementSystem(Kerbside.Game.Economy.MeasurementSystem.Imperial);
        var (stats, drift, before) = Drifter();
        Seconds(1.4f);
        Assert.EndsWith(" unit.yd", Gui.DistanceProgress.Text);
        // Read before the drift ends, since the expected pay is worked out from this figure in
        // metres, with the fraction cut off.
        var metres = stats.Drift.CurrentProgress;
        drift(false);
        Seconds(3.5f);
        Assert.Equal((int)(metres * 0.5f), Soft - before);
    }
}
