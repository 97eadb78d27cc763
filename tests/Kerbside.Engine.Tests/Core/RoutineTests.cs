/*
 * Exercises iterator routines started on a component: timed, physics, end-of-frame and predicate
 * waits, nesting, stopping, failure, and the return of awaited tasks to the main thread. Most
 * tests start one of the small iterators below on a fresh host, step frames through the helpers
 * inherited from EngineTest, then compare a counter or a log list that the iterator's callback
 * fills. Starting a routine runs it at once up to its first wait, so expected counts include work
 * done before the first frame. Frame lengths are given explicitly, which makes the moment a wait
 * ends exact.
 */
using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private sealed class Host : Component { }

    private Host NewHost() => new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// Turns one wait into an observable event: the callback runs only when the engine resumes the
    /// iterator after the yielded object is satisfied.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    // time scale, wait kind (scaled or real), seconds, frames of 0.1 s run, expect finished
    [InlineData(1f, false, 0.5f, 4, false)]
    [InlineData(1f, false, 0.5f, 5, true)]
    [InlineData(2f, false, 0.5f, 3, true)]
    [InlineData(0f, false, 0.5f, 50, false)]
    [InlineData(0f, true, 0.5f, 5, true)]
    [InlineData(0f, true, 0.5f, 4, false)]
    public void TimedWaits_FollowTheirClock(float scale, bool real, float seconds, int frames, bool finished)
    {
        var host = NewHost();
        Frame(0.1);
        Time.TimeScale = scale;
        var done = false;
        object wait = real ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        host.StartRoutine(WaitThen(wait, () => done = true));
        // The extra nanosecond keeps rounding from leaving five frames of 0.1 just short of 0.5 s.
        // At scale 2 a frame counts as 0.2 s, so three give 0.6 and finish the wait; at scale 0
        // the scaled wait gets no time at all, while the real one still ends on frame five.
        Frames(frames, 0.1 + 1e-9);
        Assert.Equal(finished, done);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield break;
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer-start");
        // Yielding an iterator runs it as a nested routine. Inner ends without waiting, so control
        // comes back here without costing a frame.
        yield return Inner(log);
        log.Add("outer-after");
        yield return null;
        log.Add("outer-end");
    }

    [Fact]
    public void NestedRoutineEndingWithoutWait_OuterContinuesInSameCall()
    {
        var log = new List<string>();
        NewHost().StartRoutine(Outer(log));
        Assert.Equal(new[] { "outer-start", "inner", "outer-after" }, log);
        Frame();
        Assert.Equal("outer-end", log[^1]);
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void StopByHandle_StopsOnlyThatRoutine()
    {
        var host = NewHost();
        int a = 0, b = 0;
        var ra = host.StartRoutine(Forever(() => a++));
        host.StartRoutine(Forever(() => b++));
        Frames(2);
        host.StopRoutine(ra);
        Frames(3);
        // Each routine ticks once on start and once a frame: a gets 1 + 2 before its stop, b gets
        // 1 + 2 + 3.
        Assert.Equal(3, a);
        Assert.Equal(6, b);
        Assert.True(ra.IsDone);
    }

    private static IEnumerator Failing()
    {
        // Waiting first makes the exception arise while a frame resumes the routine, not inside
        // the StartRoutine call.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedAndEnded()
    {
        var r = NewHost().StartRoutine(Failing());
        Frames(3);
        Assert.True(r.IsDone);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message.Contains("routine broke"));
    }

    [Fact]
    public void PhysicsAndEndOfFrameWaits()
    {
        var host = NewHost();
        var log = new List<string>();
        host.StartRoutine(WaitThen(WaitForPhysicsStep.Shared, () => log.Add($"physics:{Time.InFixedStep}")));
        host.StartRoutine(WaitThen(WaitForEndOfFrame.Shared, () => log.Add("eof")));
        Frame(0.01); // no physics step in this frame
        Assert.Equal(new[] { "eof" }, log);
        // The two frames add up to 0.03 s, enough for one physics step of 0.02 s, and the routine
        // resumes while that step is running.
        Frame(0.02);
        Assert.Equal("physics:True", log[^1]);
    }

    [Fact]
    public void WaitUntilWhileAndCustom()
    {
        var host = NewHost();
        var flag = false;
        var hits = new List<string>();
        host.StartRoutine(WaitThen(new WaitUntil(() => flag), () => hits.Add("until")));
        // Holds while flag is false, so it ends on the same condition as the WaitUntil above; both
        // resume in one frame, in the order they were started.
        host.StartRoutine(WaitThen(new WaitWhile(() => !flag), () => hits.Add("while")));
        Frames(3);
        Assert.Empty(hits);
        flag = true;
        Frame();
        Assert.Equal(new[] { "until", "while" }, hits);
    }

    [Fact]
    public void SharedWaitObject_ServesSeveralRoutines()
    {
        var host = NewHost();
        var wait = new WaitForSeconds(0.1f);
        var count = 0;
        host.StartRoutine(WaitThen(wait, () => count++));
        Frame(0.05);
        host.StartRoutine(WaitThen(wait, () => count++));
        // The first routine has now waited 0.11 s and ends, the second only 0.06 s. Progress must
        // therefore be kept per routine and not in the shared wait object, or the two would finish
        // together.
        Frame(0.06);
        Assert.Equal(1, count);
        Frame(0.05);
        Assert.Equal(2, count);
    }

    [Fact]
    public void AwaitContinuations_ComeBackOnTheMainThreadInsideAFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var continuedOn = -1;
        var inFrame = false;
        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(5));
            continuedOn = Environment.CurrentManagedThreadId;
            inFrame = EngineLoop.InFrame;
        }
        var task = Work();
        // Frames have to be stepped here because the continuation runs inside one; blocking this
        // thread on the task would leave nothing to run it. The short sleep gives the pool thread
        // time, and the limit of 200 turns a lost continuation into a failed assertion instead of
        // a hang.
        for (var i = 0; i < 200 && !task.IsCompleted; i++)
        {
            Thread.Sleep(2);
            Frame();
        }
        Assert.True(task.IsCompleted);
        Assert.Equal(mainThread, continuedOn);
        Assert.True(inFrame);
    }
}
