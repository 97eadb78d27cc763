/*
 * Tests the helpers that join routines, callbacks and tasks: cached wait objects, delayed
 * callbacks on a component, awaiting a routine or a wait, and waiting for a task inside a routine.
 * The tests step the engine with Frame and record what ran in a list, so both order and frame can
 * be checked.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests.Common;

public class RoutineHelperTests : GameTest
{
    private sealed class Host : Component { }

    [Fact]
    public void Yielders_CacheByExactValue()
    {
        Assert.Same(Yielders.WaitForSeconds(0.5f), Yielders.WaitForSeconds(0.5f));
        // Adding 1 to the bits gives the next larger float, which must not share a cached wait.
        // Likewise 0f and -0f compare as equal but differ in their bits.
        Assert.NotSame(Yielders.WaitForSeconds(0.5f), Yielders.WaitForSeconds(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.5f) + 1)));
        Assert.NotSame(Yielders.WaitForSeconds(0f), Yielders.WaitForSeconds(-0f));
        Assert.Same(Yielders.WaitForSecondsRealtime(1f), Yielders.WaitForSecondsRealtime(1f));
    }

    [Fact]
    public void Extender_RunsCallbacks_AndEmptyCallbacksAreSkipped()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var hits = new List<string>();
        host.WaitForSeconds(0.1f, () => hits.Add("seconds"));
        host.WaitUpdate(() => hits.Add("update"));
        host.WaitForSeconds(0.1f, null);
        // The condition becomes true only through the update callback, so both entries in one
        // frame show that it is tested after that callback ran.
        host.WaitUntil(() => hits.Count > 0, () => hits.Add("until"));
        Frame(0.05);
        Assert.Equal(new[] { "update", "until" }, hits);
        // 0.05 + 0.06 = 0.11 s, just past the wait of 0.1 s.
        Frame(0.06);
        Assert.Equal("seconds", hits[^1]);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    private static IEnumerator TwoSteps(List<string> log)
    {
        log.Add("one");
        yield return null;
        log.Add("two");
    }

    [Fact]
    public void AwaitingARoutine_CompletesWhenItsLastStepRan_InTheSameFrame()
    {
        var log = new List<string>();
        async Task Run()
        {
            await TwoSteps(log);
            log.Add($"after@{Time.FrameCount}");
        }
        var task = Run();
        // The routine runs to its first yield inside the call itself, before any frame has passed.
        Assert.Equal(new[] { "one" }, log);
        Frame();
        Assert.Equal(new[] { "one", "two", $"after@{Time.FrameCount}" }, log);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void AwaitingAWait_ResumesAfterIt()
    {
        var done = false;
        async Task Run()
        {
            await new WaitForSeconds(0.1f);
            done = true;
        }
        _ = Run();
        Frame(0.05);
        Assert.False(done);
        Frame(0.06);
        Assert.True(done);
    }

    private static IEnumerator WaitTask(Task task, List<string> log)
    {
        log.Add("waiting");
        yield return task.AsRoutine();
        log.Add("after");
    }

    [Fact]
    public void FailingTask_RaisesInsideTheWaitingRoutine()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var source = new TaskCompletionSource();
        var log = new List<string>();
        var routine = host.StartRoutine(WaitTask(source.Task, log));
        Frame();
        source.SetException(new InvalidOperationException("server down"));
        // The exception surfaces at the yield, so the routine ends there: "after" is never logged,
        // and the error goes to the log instead of the test.
        Frame();
        Assert.True(routine.IsDone);
        Assert.DoesNotContain("after", log);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message.Contains("server down"));
    }

    [Fact]
    public void CompletedTask_LetsTheRoutineGoOn()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(WaitTask(Task.CompletedTask, log));
        Frame();
        // A task that is already complete costs no extra frame: one Frame is enough to reach the
        // end.
        Assert.Equal(new[] { "waiting", "after" }, log);
    }
}
