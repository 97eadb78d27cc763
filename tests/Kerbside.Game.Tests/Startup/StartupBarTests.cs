/*
 * Drives a StartupBar by hand, frame by frame, to pin its title, its tween times and Kill. A tween
 * lasts previous ÷ new seconds, so each Process call depends on the value reached by the one
 * before.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Startup;

public sealed class StartupBarTests : GameTest
{
    private static StartupBar Bar()
    {
        var canvas = UIFactory.Canvas("Bar");
        var bar = canvas.GameObject.AddComponent<StartupBar>();
        bar._titleLabel = UIFactory.Label("Title", canvas.Transform, "", 40f, Color.White);
        bar._progressSlider = UIFactory.Slider("Slider", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 24f));
        bar.Setup(0, 80);
        return bar;
    }

    [Fact]
    public void Each_step_eases_the_bar_for_its_share_of_the_way_already_covered()
    {
        var bar = Bar();

        bar.Process(10);
        Assert.Equal("10/80", bar.Title);
        // From 0 the first tween takes no time.
        Frame(0.02);
        Assert.False(bar.IsPlaying());
        Assert.Equal(10f, bar.Value);

        bar.Process(20);
        Frames(20, 0.02);
        // (10 ÷ 20) s: still moving after 0.4 s, done after 0.5 s.
        Assert.True(bar.IsPlaying());
        Assert.InRange(bar.Value, 10.1f, 19.99f);
        // Brings the total to 26 × 0.02 = 0.52 s, just past the 0.5 s tween.
        Frames(6, 0.02);
        Assert.False(bar.IsPlaying());
        Assert.Equal(20f, bar.Value, 3);

        bar.Process(80);
        Assert.Equal("80/80", bar.Title);
        Frame(0.02);
        // The tween to 80 would take 20 ÷ 80 = 0.25 s. Killed after 0.02 s, the bar must stay part
        // way even though 0.6 s more go by.
        bar.Kill();
        var stopped = bar.Value;
        Frames(30, 0.02);
        Assert.Equal(stopped, bar.Value);
        Assert.InRange(stopped, 20.01f, 79.99f);
    }
}
