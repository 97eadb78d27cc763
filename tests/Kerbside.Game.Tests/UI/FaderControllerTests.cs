/*
 * Checks the full-screen fade: it darkens, runs one callback when covered, clears again and runs
 * the other at the end. Record stores each callback with the alpha and input state at that moment,
 * so one list comparison verifies order, darkness and blocking together. Tests advance the fade
 * frame by frame and also cover removed callbacks, a throwing callback and a fade started inside
 * another.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.UI;
using Kerbside.Game.Map;

namespace Kerbside.Game.Tests.UI;

public sealed class FaderControllerTests : WindowTest
{
    private static readonly Vector2 Middle = new(960, 540);
    private readonly FaderController _fader;
    private readonly List<string> _calls = new();

    public FaderControllerTests() => _fader = FaderController.Instance;

    private void Record(string what) => _calls.Add($"{what} {_fader.Alpha} {(_fader.CatchesInput ? "blocking" : "open")}");

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(2f, 0.5f)]
    public void CallbacksRunCoveredAndAtTheEndAlsoWhilePaused(float timeScale, float duration)
    {
        // A scale of 0 pauses the game, yet the fade has to take the same number of frames.
        Time.TimeScale = timeScale;
        _fader.Fade(duration, () => Record("faded"), () => Record("end"));
        Assert.True(_fader.CatchesInput);
        // Frames to the covered point at 0.02 seconds each: a duration of 1 gives 25, and 0.5
        // gives 12.5, rounded to 12.
        var half = (int)Math.Round(duration / 2 / 0.02);

        var alphas = new List<float>();
        for (var i = 0; i < half - 1; i++)
        {
            Frame();
            alphas.Add(_fader.Alpha);
        }
        Assert.Empty(_calls);
        // Eased in: slow at first, always rising.
        Assert.True(alphas[0] < 0.01f);
        Assert.Equal(alphas.OrderBy(a => a), alphas);
        Assert.Same(_fader._imageFader, EventSystem.Raycast(Middle));

        // The loop stopped one frame short of half. Two more pass the middle even after rounding:
        // with 0.5 seconds, 11 + 2 frames make 0.26 seconds, beyond 0.25.
        Frames(2);
        Assert.Equal(new[] { "faded 1 blocking" }, _calls);
        Frames(half + 1);
        Assert.Equal(new[] { "faded 1 blocking", "end 0 open" }, _calls);
        Assert.Null(EventSystem.Raycast(Middle));
        Assert.False(_fader._imageFader!.GameObject.ActiveSelf);
        Assert.False(_fader.IsFading);
    }

    [Fact]
    public void TheCoveredFrameIsDrawnFullyBlack()
    {
        var coveredFrames = 0;
        _fader.Fade(1.2f, null, null);
        for (var i = 0; i < 80; i++)
        {
            Frame();
            // Both the fader's alpha and the image's own alpha must be full in a finished frame,
            // not just inside a callback.
            if (_fader.Alpha >= 1f && _fader._imageFader!.Alpha >= 1f) coveredFrames++;
        }
        Assert.True(coveredFrames >= 1);
    }

    [Fact]
    public void RemovedCallbacksAreNotCalledButTheFadeStillEnds()
    {
        _fader.Fade(0.4f, () => Record("faded"), () => Record("end"));
        Frames(3);
        // Three frames are well before the middle of this fade, so neither callback has run yet.
        _fader.RemoveCallbacks();
        Frames(40);
        Assert.Empty(_calls);
        Assert.False(_fader.CatchesInput);
        Assert.Equal(0f, _fader.Alpha);
    }

    [Fact]
    public void AFailingCallerDoesNotLeaveTheScreenBlack()
    {
        // The exception is logged and the fade carries on, so the end callback still runs with the
        // screen open.
        _fader.Fade(0.2f, () => throw new InvalidOperationException("boom"), () => Record("end"));
        Frames(20);
        Assert.Equal(new[] { "end 0 open" }, _calls);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void AFadeStartedFromTheCoveredPointRunsAsANewFade()
    {
        _fader.Fade(0.2f, () =>
        {
            Record("first faded");
            _fader.Fade(0.2f, () => Record("second faded"), () => Record("second end"));
        }, () => Record("first end"));
        Frames(30);
        // Starting the second fade finishes the first at once: its end callback runs while the
        // screen is still black and blocked, before the second reaches its own covered point.
        Assert.Equal(new[] { "first faded 1 blocking", "first end 1 blocking", "second faded 1 blocking", "second end 0 open" }, _calls);
    }
}
