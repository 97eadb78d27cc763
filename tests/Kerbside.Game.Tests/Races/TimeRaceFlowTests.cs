/*
 * Plays the time race from acceptance to win, loss, retry, restart, reset or exit, and checks that
 * the map, car, HUD and balance end up right. Accept() must come first, because it sets the start
 * from which Gates and the race data are read. RunToGo() then passes the countdown, and driving
 * the gates in order wins, while letting the clock run out loses. After a win, about 60 frames
 * bring up the double-reward panel, and the answer given there pays the reward. Balances are
 * therefore compared with a value taken before the gates are driven.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Races;

/// <summary>The shared race flow on the City's time race, driven gate by gate.</summary>
public sealed class TimeRaceFlowTests : RaceRig
{
    private TimeRace _start = null!;

    private TimeRace Accept()
    {
        _start = Start<TimeRace>("time");
        return _start;
    }

    private IReadOnlyList<RaceWayPoint> Gates => _start.RaceData.Points;

    private void DriveAllGates()
    {
        foreach (var g in Gates) DriveThrough(g);
    }

    /// <summary>
    /// Counts payouts by their log lines, so two payments show even where a balance check is not
    /// made.
    /// </summary>
    private int Paid => Logged.Count(l => l.Message.StartsWith("reward paid: ", StringComparison.Ordinal));

    [Fact]
    public void AcceptCountdownGatesFinish_PaysOnceAndCompletesTheStart()
    {
        Accept();
        Assert.Equal(RaceState.Preparing, Race!.State);
        Assert.True(Hud.BeforeCounterStart);
        Assert.False(_start.GameObject.ActiveSelf);
        var seen = new List<string>();
        // The condition also records the counter: each new text is added once, and blanks and
        // repeats from frame to frame are skipped.
        RunUntil(() =>
        {
            var shown = Hud.Counter!.Shown;
            if (shown != "" && (seen.Count == 0 || seen[^1] != shown)) seen.Add(shown);
            return Race.IsRunning;
        }, 600);
        Assert.Equal(new[] { "Get ready!", "3", "2", "1", "Go!" }, seen);
        Assert.True(Car.RB.Constraints == RigidbodyConstraints.None, "released at the start");
        Assert.True(Gates[0].IsShown);
        Assert.Contains(Logged, l => l.Message == "race started: TimeRace");

        var before = Soft;
        DriveAllGates();
        // A win is over for good at once: the map is back while the finish screen shows.
        Assert.Equal(RaceState.Idle, Race.State);
        Assert.Contains(Logged, l => l.Message.StartsWith("lap 1/1: ", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Message.StartsWith("race finished: TimeRace, position 1 of 1, time ", StringComparison.Ordinal));
        Assert.All(Gates, g => Assert.False(g.GameObject.ActiveSelf));
        Assert.True(RaceWindows.Finish!.isShown);

        // Gives the finish screen time to close and the reward panel time to open.
        Frames(60);
        Assert.False(RaceWindows.Finish!.isShown);
        var panel = _start.guiController.DoubleReward;
        Assert.True(panel.IsShown);
        panel.OnNoClick();
        // A second click on the answered panel must not pay again.
        panel.OnNoClick();
        Assert.Equal(before + _start.RaceReward, Soft);
        Assert.Equal(1, Paid);
        Assert.True(_start.IsCompleted);
        Assert.False(Hud.IsShown);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void DoublingWithAVideo_PaysDoubleWhenWatchedAndThePlainRewardWhenNot(bool watched, int times)
    {
        AdWatched = watched;
        Accept();
        RunToGo();
        var before = Soft;
        DriveAllGates();
        Frames(60);
        // The rig's scripted video calls success or fail at once, so the balance can be checked
        // without running more frames.
        _start.guiController.DoubleReward.OnYesClick();
        Assert.Equal(1, AdsShown);
        Assert.Equal(before + times * _start.RaceReward, Soft);
        Assert.True(_start.IsCompleted, "a failed video never loses the win");
    }

    [Fact]
    public void OnlyTheShownGateCounts_SkippedAndWrongWayGatesAreIgnored()
    {
        Accept();
        RunToGo();
        // Gate 2 is not the one shown, so passing it leaves the count at 0 of 13.
        DriveThrough(Gates[2]);
        Assert.Equal("<color=#FFFFFF>0</color>/<size=48>13</size>", Hud.GatesText);
        Assert.True(Gates[0].IsShown);
        DriveThrough(Gates[0]);
        // Gate 0 has been passed by now and gate 1 is shown, so a second pass leaves the count at
        // 1.
        DriveThrough(Gates[0]);
        Assert.False(Gates[0].IsShown);
        Assert.True(Gates[1].IsShown);
        Assert.Equal("<color=#FFFFFF>1</color>/<size=48>13</size>", Hud.GatesText);
    }

    [Fact]
    public void RunningOutOfTime_AsksToRetry_BackMeansNoAndGivesTheMapBack()
    {
        Accept();
        RunToGo();
        // Turns the time limit into frames of 0.02 s, plus 5 to be surely past it. A limit of 60
        // s, say, would give about 3005 frames.
        Frames((int)(_start.TimeRaceData.Time / 0.02f) + 5);
        Assert.Equal(RaceState.Finished, Race!.State);
        Assert.Contains(Logged, l => l.Message.StartsWith("race finished: TimeRace, position 0 of 1", StringComparison.Ordinal));
        var question = RaceWindows.RestartQuestion!;
        Assert.True(question.isShown);

        // Closing the question without an answer counts as declining the retry.
        question.Hide();
        Assert.Equal(RaceState.Idle, Race.State);
        Assert.True(_start.GameObject.ActiveSelf, "the start is offered again");
        Assert.False(_start.IsCompleted);
        Assert.False(Hud.IsShown);
        Assert.Equal(0, Paid);
    }

    [Fact]
    public void RetryAfterLosing_StartsAfreshFromTheStart()
    {
        Accept();
        RunToGo();
        // One gate is passed first, so that progress carried over into the retry would show in the
        // gate count.
        DriveThrough(Gates[0]);
        Frames((int)(_start.TimeRaceData.Time / 0.02f) + 5);
        RaceWindows.RestartQuestion!.OnButtonYesClick();
        Assert.Equal(RaceState.Preparing, Race!.State);
        RunToGo();
        Assert.True(Gates[0].IsShown);
        Assert.False(Gates[1].IsShown);
        Assert.Equal("<color=#FFFFFF>0</color>/<size=48>13</size>", Hud.GatesText);
        Assert.InRange(Race.RaceTime, 0f, 0.5f);
        Assert.InRange(System.Numerics.Vector3.Distance(Car.Transform.Position, _start.StartPoint.Position), 0f, 6f);
    }

    [Fact]
    public void RestartDuringTheOpeningFadeDoesNothing_AfterItStartsAfresh()
    {
        Accept();
        // The race is still preparing, so this call has to leave its state as it is.
        Race!.OnRestart();
        Assert.Equal(RaceState.Preparing, Race.State);
        var restarts = 0;
        // Subscribed after the ignored restart, so the count of 1 below belongs to the restart
        // made during the race.
        RaceController.Events.onRestart += _ => restarts++;
        RunToGo();
        DriveThrough(Gates[0]);
        DriveThrough(Gates[1]);
        Race.OnRestart();
        Assert.Equal(1, restarts);
        RunToGo();
        Assert.True(Gates[0].IsShown);
        Assert.Equal("<color=#FFFFFF>0</color>/<size=48>13</size>", Hud.GatesText);
    }

    [Fact]
    public void LeavingMidRace_GivesTheMapBackAndReleasesTheCar()
    {
        Accept();
        RunToGo();
        DriveThrough(Gates[0]);
        var left = 0;
        RaceController.Events.onLeave += _ => left++;
        Race!.OnLeave();
        Assert.Equal(1, left);
        Assert.Equal(RaceState.Idle, Race.State);
        Assert.True(_start.GameObject.ActiveSelf);
        Assert.All(Gates, g => Assert.False(g.GameObject.ActiveSelf));
        Assert.False(Hud.IsShown);
        Assert.Equal(RigidbodyConstraints.None, Car.RB.Constraints);
        Assert.IsType<SafePointResetter>(Car.Resetter);
        // Six more seconds show that nothing left over from the race changes the state after the
        // exit.
        Frames(300);
        Assert.Equal(RaceState.Idle, Race.State);
    }

    private SessionStatistics Stats => Assert.IsType<SessionStatistics>(((MyBehaviour)Car.CarBehaviour).Statistics);

    /// <summary>Carries the drifting player's car forward at 10 m/s for <paramref name="seconds"/>, then lets it grip for 4 s.</summary>
    private void DriftAndWait(float seconds)
    {
        var drift = Stats.Drift;
        var drifting = true;
        // Replaces the car's own drift test, so the length of the drift depends on the loop and
        // not on tyre grip.
        drift.IsDrifting = () => drifting;
        // Carried along rather than driven, so traffic back on the road after a race cannot stop it.
        for (var i = 0; i < (int)(seconds / 0.02f); i++)
        {
            // 0.2 m in each 0.02 s frame is 10 m/s, so 1.5 s gives 75 steps and about 15 m.
            Car.RB.Position += Car.Transform.Forward * 0.2f;
            Frame();
        }
        drifting = false;
        // 200 frames are 4 s, longer than the 3 s a finished drift waits before it is paid.
        Frames(200);
    }

    [Fact]
    public void ADriftDuringTheRacePaysNothing_AndCountsTowardsTheTotal_OnceLeftDriftsPayAgain()
    {
        Accept();
        RunToGo();
        var stats = Stats;
        // The balance and the total are both taken after the start, so only what the drift adds is
        // measured.
        var (before, metres) = (Soft, stats.DriftProgressM);
        DriftAndWait(1.5f);
        Assert.Equal(before, Soft);
        Assert.False(CheckPointGUIController.Instance.DistanceProgress.IsShown);
        Assert.True(stats.DriftProgressM - metres > 10f, "the drift still counts towards the map's total");

        Race!.OnLeave();
        DriftAndWait(1.5f);
        Assert.True(Soft - before > 0, "free roam pays its drifts again");
    }

    [Fact]
    public void LeavingDuringTheOpeningFade_NeverMovesTheCarOrCountsDown()
    {
        var at = Car.Transform.Position;
        Accept();
        // Stops 0.2 s in, while the opening fade still runs and the car has not been moved to the
        // start.
        Frames(10);
        Race!.OnLeave();
        // Eight seconds would be ample for a sequence that was still running to move the car or
        // log a start.
        Frames(400);
        Assert.Equal(RaceState.Idle, Race.State);
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("race started", StringComparison.Ordinal));
        Assert.InRange(System.Numerics.Vector3.Distance(Car.Transform.Position, at), 0f, 3f);
    }

    [Fact]
    public void QuittingDuringTheWinSequence_ShowsNothingOverTheMenu()
    {
        Accept();
        RunToGo();
        DriveAllGates();
        // Leaves well before the 60 frames after which the other tests find the reward panel open,
        // so the win sequence is cut off midway.
        Frames(10);
        // The menu scene stands in for any scene the game leaves to.
        GameController.ExitGame();
        SceneManager.LoadScene(GameScenes.Empty);
        RunUntil(() => ActiveScene == GameScenes.Empty, 600);
        Frames(200);
        Assert.Equal(0, Paid);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<DoubleRewardPanel>(), p => p.IsShown);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<FinishWindow>(), w => w.isShown);
        Assert.Equal(RaceState.Idle, TimeRaceController.Instance.State);
    }

    [Fact]
    public void PressingResetDuringTheRace_PutsTheCarBackAtTheLastGate_FacingTheNext()
    {
        Accept();
        RunToGo();
        DriveThrough(Gates[0]);
        DriveThrough(Gates[1]);
        // Moves the car 40 m along both x and z, so that being at the gate afterwards can only
        // come from the reset.
        Car.ResetToRoad(Car.Transform.Position + new System.Numerics.Vector3(40f, 0f, 40f), Car.Transform.Rotation);
        Car.Resetter.Reset();
        var gate = Gates[1].Transform.Position;
        // Height is dropped on both sides, as only the place on the ground is compared.
        Assert.InRange(System.Numerics.Vector3.Distance(Car.Transform.Position with { Y = 0 }, gate with { Y = 0 }), 0f, 0.5f);
        var toNext = System.Numerics.Vector3.Normalize((Gates[2].Transform.Position - gate) with { Y = 0 });
        // A dot product above 0.99 means the car faces the next gate to within about 8 degrees.
        Assert.True(System.Numerics.Vector3.Dot(Car.Transform.Forward, toNext) > 0.99f);
    }

    [Fact]
    public void EverySecondWinTakenWithoutTheVideo_ShowsAnInterstitial_AndTakingTheVideoResetsTheCount()
    {
        // The sequence below is written for a threshold of two, so a change to this setting shows
        // up here first.
        Assert.Equal(2, GameData.Instance.advertisingSettings.ShowAdsWinRace);
        var ads = new Kerbside.Game.Ads.ScriptedAdsManager();
        Kerbside.Game.Ads.AdvertisingViewer.Instance.AddService(ads);
        AdWatched = true;
        // The count of wins without a video runs 1, then 0 as the video is taken, then 1, then 2,
        // which shows the first interstitial and starts over, then 1, then 2 for the second.
        foreach (var (yes, expectedShown) in new[] { (false, 0), (true, 0), (false, 0), (false, 1), (false, 1), (false, 2) })
        {
            Accept();
            RunToGo();
            DriveAllGates();
            Frames(60);
            if (yes) _start.guiController.DoubleReward.OnYesClick();
            else _start.guiController.DoubleReward.OnNoClick();
            Assert.Equal(expectedShown, ads.SkippableShows);
        }
    }
}
