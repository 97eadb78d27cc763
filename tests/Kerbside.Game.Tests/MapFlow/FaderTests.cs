/*
 * Checks the timing and callback order of the screen fader by stepping frames of 0.02 s. A fade of
 * 1 s covers the screen in its first half, about 25 frames, runs onFaded, then clears it and runs
 * onEnd at about frame 50. Each callback writes down its name, often with the alpha it saw, so one
 * list proves both order and state.
 */
using Kerbside.Game.Map;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.MapFlow;

public sealed class FaderTests : MapFlowTest
{
    [Fact]
    public void TheScreenIsCoveredWhenOnFadedRunsAndClearAfterOnEnd()
    {
        var fader = FaderController.Instance;
        var events = new List<string>();
        fader.Fade(1f, () => events.Add($"faded {fader.Alpha}"), () => events.Add($"end {fader.Alpha}"));
        Assert.True(fader.CatchesInput);
        Frames(20);
        Assert.Empty(events);
        Assert.True(fader._imageFader!.GameObject.ActiveInHierarchy);
        Assert.Equal(fader.Alpha, fader._imageFader.Alpha);
        // While the fade runs, its image must be what a pointer hits, so that nothing below it can
        // be clicked.
        Assert.Same(fader._imageFader, Kerbside.Engine.UI.EventSystem.Raycast(new System.Numerics.Vector2(640, 360)));
        Frames(6);
        Assert.Equal(new[] { "faded 1" }, events);
        Frames(26);
        Assert.Equal(new[] { "faded 1", "end 0" }, events);
        Assert.False(fader.CatchesInput);
        Assert.Null(Kerbside.Engine.UI.EventSystem.Raycast(new System.Numerics.Vector2(640, 360)));
    }

    [Fact]
    public void AFadeCutShortStillRunsItsCallbacks()
    {
        var fader = FaderController.Instance;
        var events = new List<string>();
        fader.Fade(1f, () => events.Add("first faded"), () => events.Add("first end"));
        Frames(5);
        // A new fade must not drop the callbacks of the one it replaces, since other code may be
        // waiting for them. The null shows that onEnd is optional.
        fader.Fade(1f, () => events.Add("second faded"), null);
        Frames(60);
        Assert.Equal(new[] { "first faded", "first end", "second faded" }, events);
    }

    [Fact]
    public void AFadeCutWhileCoveringWaitsForTheNewCoverAndRunsEachCallbackOnce()
    {
        var fader = FaderController.Instance;
        var events = new List<string>();
        fader.Fade(1f, () => events.Add($"first faded {fader.Alpha}"), () => events.Add($"first end {fader.Alpha}"));
        Frames(5);
        fader.Fade(1f, () => events.Add($"second faded {fader.Alpha}"), () => events.Add($"second end {fader.Alpha}"));
        // The screen is not covered yet: a level load waiting for the first cover must not run now.
        Assert.Empty(events);
        Frames(100);
        // The first fade's end runs at alpha 1, straight after its delayed cover, and does not
        // wait for the screen to clear.
        Assert.Equal(new[] { "first faded 1", "first end 1", "second faded 1", "second end 0" }, events);
    }

    [Fact]
    public void TheFaderOutlivesSceneLoads()
    {
        Kerbside.Engine.SceneManager.Register("A", () => { });
        var fader = FaderController.Instance;
        Kerbside.Engine.SceneManager.LoadScene("A");
        Frame();
        Assert.True(fader.IsAlive);
        Assert.Same(fader, FaderController.Instance);
    }
}
