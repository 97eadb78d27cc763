/*
 * Checks that a won time race leaves a recording on disk and that the next attempt replays it as a
 * ghost with a time difference on the HUD. Win() creates the recording, and Again() starts a
 * second attempt that loads it. Another test writes damaged recordings to the same path before the
 * start and expects a race without a ghost. Dispose deletes the file so that no test inherits
 * another's best run.
 */
using Kerbside.Engine;
using Kerbside.Game.Races;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Races;

/// <summary>The best run of a time race, kept per race and car, replayed as a body-less ghost with the live delta.</summary>
public sealed class TimeRaceGhostTests : RaceRig
{
    private TimeRace _start = null!;

    /// <summary>
    /// Needs _start to be set and the car to be alive, since the race name and car id form the
    /// path.
    /// </summary>
    private string GhostFile => TimeRaceGhost.PathFor(_start.RaceName, Car.RaceMember!.CarId);

    private void Win()
    {
        _start = Start<TimeRace>("time");
        RunToGo();
        foreach (var g in _start.RaceData.Points) DriveThrough(g);
        Frames(60);
        _start.guiController.DoubleReward.OnNoClick();
    }

    private void Again()
    {
        // A won start has to be enabled again before it can be launched a second time.
        _start.Enable(true);
        Assert.True(RaceLaunch.Start(_start));
        RunToGo();
    }

    public override void Dispose()
    {
        // Comes before the base Dispose, which resets the session, because the path is read from
        // the car.
        if (_start != null && System.IO.File.Exists(GhostFile)) System.IO.File.Delete(GhostFile);
        base.Dispose();
    }

    [Fact]
    public void AWinIsKept_AndTheNextAttemptRacesItsGhost_WithTheDeltaOnTheHud()
    {
        Win();
        Assert.True(System.IO.File.Exists(GhostFile));
        Again();
        var ghost = TimeRaceController.Instance.Ghost!;
        Assert.True(ghost.HasBest);
        var view = ghost.View!;
        Assert.NotEmpty(view.GetComponentsInChildren<MeshRenderer>());
        // Passing true includes inactive children, so a collider that is merely switched off would
        // be found too.
        Assert.Empty(view.GetComponentsInChildren<Collider>(true));
        Assert.Null(view.GetComponentInChildren<Rigidbody>());
        Assert.All(view.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(ShaderKind.Transparent, r.SharedMaterial!.Shader));
        Frames(50);
        Assert.NotEqual("", Hud.DeltaText);
        Assert.True(Hud.DeltaText[0] is '+' or '-');
    }

    /// <summary>
    /// Each later case writes valid leading fields and then goes wrong at the next: format, then
    /// car, then an early end.
    /// </summary>
    public static TheoryData<string, Action<System.IO.BinaryWriter>> BadFiles => new()
    {
        { "not a ghost recording", w => w.Write(12345u) },
        { "recording format 0, expected 1", w => { w.Write(0x3148474Bu); w.Write(0); } },
        { "recorded with car 99", w => { w.Write(0x3148474Bu); w.Write(1); w.Write(99); } },
        { "truncated", w => { w.Write(0x3148474Bu); w.Write(1); } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadRecordingIsIgnoredWithALogLine(string reason, Action<System.IO.BinaryWriter> write)
    {
        _start = (TimeRace)RaceLaunch.Find("time")!;
        System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(GhostFile)!);
        // The using statement closes the file before the race start tries to read it.
        using (var w = new System.IO.BinaryWriter(System.IO.File.Create(GhostFile))) write(w);
        Assert.True(RaceLaunch.Start(_start));
        RunToGo();
        Assert.False(TimeRaceController.Instance.Ghost!.HasBest);
        Assert.Contains(Logged, l => l.Message.Contains("[TimeRaceGhost::Load]") && l.Message.Contains("ignored"));
        if (reason != "truncated") Assert.Contains(Logged, l => l.Message.Contains(reason));
        Assert.Equal("", Hud.DeltaText);
    }
}
