/*
 * Checks the toast that slides in from off screen, stays for its time and slides back, by reading
 * the position and active flag of its panel frame by frame. The constructor builds one toast on
 * its own canvas, and the static ShowMessage then acts on that instance. The tests move time on by
 * hand with Frame and Frames, counting 0.02 s a frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

public sealed class GlobalMessageTests : WindowTest
{
    private static readonly Vector2 Start = new(GlobalMessage.START_POS.X, GlobalMessage.START_POS.Y);
    private static readonly Vector2 End = new(GlobalMessage.END_POS.X, GlobalMessage.END_POS.Y);

    private readonly GlobalMessage _toast;

    public GlobalMessageTests()
    {
        _toast = GlobalMessage.Build(UIFactory.Canvas("Messages", 500).Transform);
    }

    private Vector2 Position => _toast._messageObject!.AnchoredPosition;
    private bool PanelShown => _toast._messageObject!.GameObject.ActiveSelf;

    [Fact]
    public void ASecondToastRemovesItsWholeObject()
    {
        var second = GlobalMessage.Build(UIFactory.Canvas("More").Transform);
        Frame();
        Assert.False(second.GameObject.IsAlive);
        Assert.True(_toast.IsAlive);
        Assert.Same(_toast, GlobalMessage.Instance);
        GlobalMessage.ShowMessage("still here", 1f);
        Assert.Equal("still here", _toast._message!.Text);
    }

    [Theory]
    [InlineData(2.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(60f, 0f)]
    [InlineData(2.5f, 0f)]
    public void TheToastArrivesEarlyWaitsOutItsTimeAndSlidesBack(float seconds, float timeScale)
    {
        // The rows with a time scale of 0 pass only if the toast runs on time that ignores the
        // scale, as it must to be seen while the game is paused.
        Time.TimeScale = timeScale;
        GlobalMessage.ShowMessage("No connection", seconds);
        Assert.True(PanelShown);
        Assert.Equal("No connection", _toast._message!.Text);
        Assert.Equal(Start, Position);

        // Arrival well before the time is up.
        var arrived = -1f;
        var elapsed = 0f;
        while (elapsed < seconds - 0.05f)
        {
            Frame();
            elapsed += 0.02f;
            if (arrived < 0f && Position == End) arrived = elapsed;
        }
        Assert.InRange(arrived, 0.1f, Math.Min(seconds * 0.7f, 1.1f));
        Assert.Equal(End, Position);
        Assert.True(PanelShown);

        // Back off screen within the slide-out time.
        var left = -1f;
        for (var t = 0f; t < 0.6f && left < 0f; t += 0.02f)
        {
            Frame();
            if (!PanelShown) left = elapsed + t;
        }
        // If the panel never hides, left keeps its -1 and this range check fails too.
        Assert.InRange(left - seconds, 0.1f, 0.4f);
        Assert.Equal(Start, Position);
    }

    [Fact]
    public void ANewMessageWhileSlidingStartsAgainFromOffScreen()
    {
        GlobalMessage.ShowMessage("First", 2.5f);
        Frames(10);
        Assert.NotEqual(Start, Position);

        GlobalMessage.ShowMessage("Second", 1f);
        Assert.Equal(Start, Position);
        Assert.Equal("Second", _toast._message!.Text);
        // Only the new slide runs: the panel leaves on the second message's time, not the first's.
        Frames(70);
        // Seventy frames are about 1.4 s: past the second message's 1 s and its slide-out, but
        // well short of the first message's 2.5 s.
        Assert.False(PanelShown);
    }

    [Fact]
    public void WithoutAToastTheMessageIsOnlyLogged()
    {
        EngineObject.Destroy(_toast.GameObject);
        Frame();
        GlobalMessage.ShowMessage("Lost", 1f);
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("Lost"));
    }
}
