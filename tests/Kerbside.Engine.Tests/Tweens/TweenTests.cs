/*
 * Checks easing curves, single tweens and sequences against a manual clock, so time moves only
 * when a test calls EngineLoop.Step. Step(dt) runs one frame and Step(n, dt) runs n frames of dt
 * seconds. Tweens write through setters into local variables and callbacks add to counters or
 * lists, which the tests read between frames. The engine and the console flag are static, so the
 * constructor and Dispose set them up and put them back around each test.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    public TweenTests()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        Log.ToConsole = true;
    }

    /// <summary>
    /// Expected values come from the usual formulas: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and
    /// InExpo at 0.5 is 2^-5 = 0.03125. The Back curves leave the range 0 to 1 on purpose of their
    /// shape, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    public void Eases_match_their_curves_and_end_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // The ends are compared exactly. The plain InExpo formula gives 2^-10, about 0.001, at
        // zero, so the end points need exact values of their own.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void Float_tween_with_delay_moves_on_the_frame_clock()
    {
        var v = -1f;
        var done = 0;
        var t = Engine.Tweens.Float(0, 10, 1, x => v = x).SetDelay(0.5f).OnComplete(() => done++);
        EngineLoop.Step(0.25);
        // The setter is not called during the delay, so the value from before the tween is still
        // there.
        Assert.Equal(-1f, v);
        EngineLoop.Step(2, 0.25); // scaled frames are capped at a third of a second
        // After 0.75 s in total, less the delay of 0.5, the tween is a quarter through: 2.5 of 10.
        Assert.Equal(2.5f, v, 3);
        Assert.True(t.IsPlaying);
        EngineLoop.Step(3, 0.3);
        Assert.Equal(10f, v);
        Assert.Equal(1, done);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Zero_second_tween_finishes_at_once_even_when_paused()
    {
        Time.TimeScale = 0;
        var v = 0f;
        var done = 0;
        // OnComplete is attached after Float returns and must still fire, once, on the next frame,
        // although scaled time stands still.
        Engine.Tweens.Float(0, 5, 0, x => v = x).OnComplete(() => done++);
        EngineLoop.Step(0.016);
        Assert.Equal(5f, v);
        Assert.Equal(1, done);
        EngineLoop.Step(0.016);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end(bool complete)
    {
        var v = 0f;
        var done = 0;
        var killed = 0;
        // Two frames of 0.25 bring the value to 5. Both ways of ending fire OnKill once, but only
        // Complete fires OnComplete; the extra frame shows that an ended tween no longer moves.
        var t = Engine.Tweens.Float(0, 10, 1, x => v = x).OnComplete(() => done++).OnKill(() => killed++);
        EngineLoop.Step(2, 0.25);
        if (complete) t.Complete(); else t.Kill();
        EngineLoop.Step(0.5);
        Assert.Equal(complete ? 10f : 5f, v, 3);
        Assert.Equal(complete ? 1 : 0, done);
        Assert.Equal(1, killed);
        Assert.False(t.IsPlaying);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// A loop count of -1 runs without end. Yoyo at 1.5 s is halfway through its way back, so 0.5;
    /// at 2.25 s it is on its third pass, forward again, so 0.25. Two full loops end at 1 with
    /// Restart but back at 0 with Yoyo.
    /// </summary>
    [Theory]
    // loops, type, time, expected value (0 -> 1 over 1 s, linear)
    [InlineData(-1, LoopType.Yoyo, 1.5, 0.5f, true)]
    [InlineData(-1, LoopType.Yoyo, 2.25, 0.25f, true)]
    [InlineData(-1, LoopType.Restart, 2.25, 0.25f, true)]
    [InlineData(2, LoopType.Restart, 1.5, 0.5f, true)]
    [InlineData(2, LoopType.Restart, 2.1, 1f, false)]
    [InlineData(2, LoopType.Yoyo, 2.1, 0f, false)]
    public void Loops_restart_or_go_back_and_forth(int loops, LoopType type, double time, float expected, bool playing)
    {
        var v = 0f;
        var t = Engine.Tweens.Float(0, 1, 1, x => v = x).SetLoops(loops, type);
        // Short steps stay below the cap on scaled frames, and rounding keeps a quotient such as
        // 41.999 from losing a step.
        var steps = (int)Math.Round(time / 0.05);
        for (var i = 0; i < steps; i++) EngineLoop.Step(0.05);
        Assert.Equal(expected, v, 3);
        Assert.Equal(playing, t.IsPlaying);
    }

    /// <summary>
    /// Builds a one-second timeline: a rise from 0 to 0.5 s, then a fall to 1 s. InsertCallback
    /// takes an absolute time and leaves the length alone, so "mid" fires at 0.25 s although it is
    /// added late. Entries that share a time fire in the order t1, cb1 and t2, end, done.
    /// </summary>
    private static Sequence Timeline(List<string> log, string tag, Func<float> get, Action<float> set)
    {
        return Engine.Tweens.Sequence()
            .InsertCallback(0, () => log.Add(tag + ":zero"))
            .Append(Engine.Tweens.To(get, set, 1f, 0.5f).OnComplete(() => log.Add(tag + ":t1")))
            .AppendCallback(() => log.Add(tag + ":cb1"))
            .Append(Engine.Tweens.To(get, set, 0f, 0.5f).OnComplete(() => log.Add(tag + ":t2")))
            .InsertCallback(0.25f, () => log.Add(tag + ":mid"))
            .AppendCallback(() => log.Add(tag + ":end"))
            .OnComplete(() => log.Add(tag + ":done"));
    }

    [Fact]
    public void Sequences_fire_callbacks_in_time_order_and_unscaled_ones_run_while_paused()
    {
        var log = new List<string>();
        var scaledValue = 0f;
        var unscaledValue = 0f;
        Time.TimeScale = 0;
        var scaled = Timeline(log, "s", () => scaledValue, x => scaledValue = x);
        var unscaled = Timeline(log, "u", () => unscaledValue, x => unscaledValue = x).SetUpdate(unscaled: true);
        Assert.Equal(1.0f, unscaled.Duration);

        EngineLoop.Step(0.3);
        // The callback at time zero fires even for the paused sequence; everything later in it
        // waits for scaled time.
        Assert.Equal(new[] { "s:zero", "u:zero", "u:mid" }, log);
        Assert.Equal(0.6f, unscaledValue, 3);
        Assert.Equal(0f, scaledValue);

        // One long frame jumps over everything that is left, still in order.
        EngineLoop.Step(2.0);
        // Unscaled time is not cut to a third of a second: the remaining 0.7 s would not fit into
        // one capped frame.
        Assert.Equal(new[] { "s:zero", "u:zero", "u:mid", "u:t1", "u:cb1", "u:t2", "u:end", "u:done" }, log);
        Assert.Equal(0f, unscaledValue);
        Assert.True(scaled.IsPlaying);
        Assert.False(unscaled.IsPlaying);

        log.Clear();
        Time.TimeScale = 1;
        for (var i = 0; i < 10; i++) EngineLoop.Step(0.1);
        // The zero callback fired while paused and must not fire again on resuming.
        Assert.Equal(new[] { "s:mid", "s:t1", "s:cb1", "s:t2", "s:end", "s:done" }, log);
    }

    [Fact]
    public void Fade_sequence_reads_the_current_alpha_at_each_step_start()
    {
        var alpha = 0f;
        var faded = -1f;
        var ended = false;
        // Both tweens are built while alpha is 0, so the second must read its start value when its
        // turn comes. Read at construction, it would fade from 0 to 0.
        var fade = Engine.Tweens.Sequence()
            .Append(Engine.Tweens.To(() => alpha, a => alpha = a, 1f, 0.5f).SetEase(Ease.InQuad))
            .AppendCallback(() => faded = alpha)
            .Append(Engine.Tweens.To(() => alpha, a => alpha = a, 0f, 0.5f).SetEase(Ease.OutQuad))
            .AppendCallback(() => ended = true);
        EngineLoop.Step(0.25);
        Assert.Equal(0.25f, alpha, 3);
        EngineLoop.Step(2, 0.25);
        Assert.Equal(1f, faded);
        // At 0.75 s the second tween is halfway; OutQuad gives 0.75 there, so alpha has fallen
        // from 1 to 0.25.
        Assert.Equal(0.25f, alpha, 3);
        EngineLoop.Step(0.3);
        Assert.True(ended);
        Assert.Equal(0f, alpha);
        Assert.False(fade.IsPlaying);
    }

    [Fact]
    public void Sequence_kill_stops_children_and_complete_runs_the_rest()
    {
        var log = new List<string>();
        var v = 0f;
        var a = Timeline(log, "a", () => v, x => v = x);
        EngineLoop.Step(0.3);
        a.Kill();
        EngineLoop.Step(1);
        Assert.Equal(new[] { "a:zero", "a:mid" }, log);
        Assert.Equal(0.6f, v, 3);

        log.Clear();
        var b = Timeline(log, "b", () => v, x => v = x);
        EngineLoop.Step(0.3);
        b.Complete();
        // Complete runs the remaining callbacks before it returns, without another Step. The
        // killed sequence above logged neither its later entries nor "done".
        Assert.Equal(new[] { "b:zero", "b:mid", "b:t1", "b:cb1", "b:t2", "b:end", "b:done" }, log);
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void Endless_yoyo_pulse_of_a_scale_runs_until_killed_and_dies_with_its_object()
    {
        var go = new GameObject("Label");
        go.Transform.LocalScale = new Vector3(0.2f);
        var pulse = go.Transform.TweenScale(Vector3.One, 1f).SetLoops(-1, LoopType.Yoyo);
        // Three seconds are three passes of the one-second tween, so it has turned round more than
        // once and must still be playing.
        EngineLoop.Step(30, 0.1);
        Assert.True(pulse.IsPlaying);
        Assert.True(Engine.Tweens.IsTweening(go.Transform));
        EngineObject.Destroy(go);
        EngineLoop.Step(0.1);
        EngineLoop.Step(0.1);
        Assert.False(pulse.IsPlaying);
        Assert.False(Engine.Tweens.IsTweening(go.Transform));
    }

    [Fact]
    public void Kill_by_target_completes_or_stops_matching_tweens()
    {
        var target = new object();
        var a = 0f;
        var b = 0f;
        Engine.Tweens.Float(0, 1, 1, x => a = x).SetTarget(target);
        Engine.Tweens.Float(0, 1, 1, x => b = x);
        EngineLoop.Step(2, 0.25);
        Engine.Tweens.Kill(target, complete: true);
        EngineLoop.Step(0.25);
        // The targeted tween jumps to its end, while the one without that target carries on to
        // 0.75.
        Assert.Equal(1f, a);
        Assert.Equal(0.75f, b, 3);
    }

    [Fact]
    public void Recycled_tweens_are_reused_after_they_end()
    {
        var v = 0f;
        var first = Engine.Tweens.Float(0, 1, 0.1f, x => v = x).SetRecyclable(true);
        EngineLoop.Step(0.2);
        var second = Engine.Tweens.Float(0, 2, 0.1f, x => v = x).SetRecyclable(true);
        // The same object comes back, so a handle to a recyclable tween must not be used after it
        // ends: it may by then drive another animation.
        Assert.Same(first, second);
        EngineLoop.Step(0.2);
        Assert.Equal(2f, v);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_and_fires_callbacks_on_the_way_down()
    {
        var log = new List<string>();
        var v = 0f;
        var seq = Engine.Tweens.Sequence()
            .Append(Engine.Tweens.Float(0, 1, 1, x => v = x))
            .InsertCallback(0.5f, () => log.Add($"half {v:F1}"))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => log.Add("done"));
        // After 1.5 s the sequence is halfway down its second pass. The log is compared only after
        // the last frames, so it does not matter in which frame rounding puts the second crossing.
        for (var i = 0; i < 15; i++) EngineLoop.Step(0.1);
        Assert.Equal(0.5f, v, 3);
        Assert.True(seq.IsPlaying);
        for (var i = 0; i < 6; i++) EngineLoop.Step(0.1);
        Assert.Equal(0f, v, 3);
        Assert.Equal(new[] { "half 0.5", "half 0.5", "done" }, log);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void Kill_all_from_a_callback_stops_everything_safely()
    {
        var a = 0f;
        var b = 0f;
        Engine.Tweens.Float(0, 1, 1, x => a = x).OnUpdate(() => { if (a > 0.25f) Engine.Tweens.KillAll(); });
        Engine.Tweens.Float(0, 1, 1, x => b = x);
        var log = Log.BeginCapture();
        EngineLoop.Step(10, 0.1);
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
        Assert.Equal(0.3f, a, 3);
        // The first tween reaches 0.3 in the third frame and kills both before the second, created
        // later, has moved in that frame, which leaves it at 0.2.
        Assert.Equal(0.2f, b, 3);
        Assert.Equal(0, Engine.Tweens.Module.ActiveCount);
    }
}
