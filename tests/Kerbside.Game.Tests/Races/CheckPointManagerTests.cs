/*
 * Checks how the checkpoint manager counts, announces and hides its checkpoints. The helper stores
 * the completions first, because a checkpoint learns from its stored key whether it is done, then
 * adds the checkpoints and runs a frame so that the manager starts with a full list.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Tests.Races;

public sealed class CheckPointManagerTests : CheckPointRig
{
    private CheckPointManager Manager(int count, int completed)
    {
        var map = SceneManager.ActiveScene.Name;
        for (var id = 1; id <= completed; id++) Prefs.SetBool(CheckPoint.MakePrefsKey(id, map, GameModeType.None), true);
        var manager = new GameObject("Manager").AddComponent<CheckPointManager>();
        for (var id = 1; id <= count; id++)
            manager.checkPoints.Add(MakeCheckPoint<SpeedCheckPoint>(id, new Vector3(id * 10f, 5f, 500f), Vector3.One));
        Frame();
        return manager;
    }

    /// <summary>
    /// 13 of 40 is 32.5 percent and is shown as 32. An empty list must give 0 and not a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(40, 13, 0.325f, 32)]
    [InlineData(5, 5, 1f, 100)]
    [InlineData(3, 0, 0f, 0)]
    [InlineData(0, 0, 0f, 0)]
    public void ProgressCountsTheCompletedCheckpointsAtStart(int count, int completed, float ratio, int percent)
    {
        var manager = Manager(count, completed);
        Assert.Equal(completed, manager.completedPoints);
        Assert.Equal(ratio, manager.Progress01, 5);
        Assert.Equal(percent, manager.ProgressPercent);
    }

    [Fact]
    public void ACompletionMovesTheBarAndTellsTheListeners()
    {
        var manager = Manager(40, 13);
        var heard = new List<CheckPoint>();
        manager.onSomeComplete += heard.Add;
        // Index 20 holds id 21, beyond the 13 already completed, so completing it raises the count
        // to 14 of 40, which is 35 percent.
        var next = manager.checkPoints[20];

        next.Complete();

        Assert.Equal(14, manager.completedPoints);
        Assert.Equal(new[] { next }, heard);
        Assert.True(Gui.Progress.IsShown);
        Assert.Equal(35, Gui.Progress.Total);
        Assert.Equal(13f / 40f, Gui.Progress.Before, 5);
        Assert.Equal(14f / 40f, Gui.Progress.After, 5);
    }

    [Fact]
    public void HideAllThenShowAll_BringsBackOnlyTheUncompleted()
    {
        // Id 1 is completed from storage and index 2 during the test; ShowAll must leave both
        // switched off.
        var manager = Manager(4, 1);
        manager.checkPoints[2].Complete();
        manager.HideAll();
        Assert.All(manager.checkPoints, cp => Assert.False(cp.GameObject.ActiveSelf));
        manager.ShowAll();
        Assert.Equal(new[] { false, true, false, true }, manager.checkPoints.Select(cp => cp.GameObject.ActiveSelf));
    }
}
