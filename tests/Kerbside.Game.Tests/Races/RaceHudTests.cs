/*
 * Drives the race interface directly, without running a race, and reads back its texts and icons.
 * Course builds the gates and laps, RaceGUI.Build makes the panel, and Initialize must come before
 * the counters are advanced. Turn tests first Activate a gate with the indicator, then Show it,
 * and feed distances by hand; Frames lets a running fade finish.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Races;

namespace Kerbside.Game.Tests.Races;

/// <summary>The race panel's counters, the time label and the turn indicator's fade.</summary>
public sealed class RaceHudTests : GameTest
{
    /// <summary>
    /// Gates stand 100 m apart along z, the first at z = 100.
    /// </summary>
    private static RaceData Course(int gates, int laps)
    {
        var data = new RaceData { _laps = laps };
        for (var i = 0; i < gates; i++)
        {
            var go = new GameObject($"Gate_{i}");
            go.Transform.Position = new Vector3(0f, 0f, 100f * (i + 1));
            data._points.Add(go.AddComponent<RaceWayPoint>());
        }
        return data;
    }

    /// <summary>
    /// The text is kept up to date even with one lap, when the panel is hidden. Finishing a lap
    /// also puts the gate counter back to 0, as the last assertion checks after two gates were
    /// counted.
    /// </summary>
    [Theory]
    [InlineData(2, true, "<color=#1FCBA0>0</color>/<size=48>2</size>", "<color=#1FCBA0>1</color>/<size=48>2</size>")]
    [InlineData(1, false, "<color=#1FCBA0>0</color>/<size=48>1</size>", "<color=#1FCBA0>1</color>/<size=48>1</size>")]
    public void TheLapsPanelShowsOnlyForSeveralLaps(int laps, bool shown, string atStart, string afterALap)
    {
        var hud = RaceGUI.Build();
        hud.Initialize(Course(3, laps));
        Assert.Equal(shown, hud.LapsShown);
        Assert.Equal(atStart, hud.LapsText);
        hud.UpdateCheckPoints();
        hud.UpdateCheckPoints();
        Assert.Equal("<color=#FFFFFF>2</color>/<size=48>3</size>", hud.GatesText);
        hud.UpdateLaps();
        Assert.Equal(afterALap, hud.LapsText);
        Assert.Equal("<color=#FFFFFF>0</color>/<size=48>3</size>", hud.GatesText);
    }

    [Fact]
    public void TheTimeLabelStartsUnpaddedThenCountsDownPadded()
    {
        // 65 s starts as 1:5:0, and 64.75 s then reads 01:04:750. An update with 0 leaves the last
        // text standing.
        var hud = RaceGUI.Build();
        hud.Initialize(new TimeRaceData { _time = 65, _points = Course(2, 1)._points });
        Assert.Equal("1:5:0", hud.TimeText);
        hud.UpdateTimer(65.25f - 0.5f);
        Assert.Equal("01:04:750", hud.TimeText);
        hud.UpdateTimer(0f);
        Assert.Equal("01:04:750", hud.TimeText);
    }

    [Fact]
    public void TheTurnIndicatorFadesNearTheGate_ShowsAWaitingTurnAfter_AndKeepsItsStartLookOnLaterLaps()
    {
        var hud = RaceGUI.Build();
        var turn = hud.Turn!;
        var data = Course(3, 2);
        var car = new GameObject("Car").Transform;
        // The third gate is marked as the last. Directions are set after this and before Show,
        // which is when the icon is picked.
        for (var i = 0; i < 3; i++) data.Points[i].Activate(car, i, i == 2, turn);
        data.Points[0]._turn._direction = DirectionType.Right;
        data.Points[1]._turn._direction = DirectionType.Left;
        data.Points[0].Show();
        var first = turn.CurrentIcon!;
        Assert.Same(turn._right[(int)DifficultyType.Medium], first);
        turn.SetDistance(80f);
        Assert.False(turn.HidingNow);
        Assert.Equal("80 unit.m", turn.DistanceText);
        turn.SetDistance(20f);
        Assert.True(turn.HidingNow);
        // The next gate comes while the fade runs: it waits.
        data.Points[1].Show();
        Assert.Same(first, turn.CurrentIcon);
        Assert.NotNull(turn.NextTurn);
        // Enough frames for the fade to end, after which the waiting left turn replaces the right
        // one at full opacity.
        Frames(100);
        Assert.False(turn.HidingNow);
        Assert.Same(turn._left[(int)DifficultyType.Medium], turn.CurrentIcon);
        Assert.Equal(1f, turn.CurrentIcon!.Color.A, 3);
        // A second lap starts with the same full look, not the dimmed one of the fade.
        turn.SetDistance(10f);
        Frames(100);
        data.Points[0].Show();
        Assert.Equal(1f, turn.CurrentIcon!.Color.A, 3);
        Assert.Equal(Vector3.One, turn.CurrentIcon.Transform.LocalScale);
    }

    /// <summary>
    /// SetDistance takes metres, while the fade limit here is in yards: 28 m is 30.6 yards and
    /// stays visible, 27 m is 29.5 yards and starts the fade.
    /// </summary>
    [Fact]
    public void ImperialUnitsFadeAtThirtyYards()
    {
        RaceLocale.ChangeMeasurementSystem(MeasurementSystem.Imperial);
        var hud = RaceGUI.Build();
        var turn = hud.Turn!;
        var gate = Course(1, 1).Points[0];
        gate.Activate(new GameObject("Car").Transform, 0, false, turn);
        gate.Show();
        turn.SetDistance(28f);
        Assert.False(turn.HidingNow);
        turn.SetDistance(27f);
        Assert.True(turn.HidingNow);
    }
}
