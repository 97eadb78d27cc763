/*
 * Gives timed waits to two styles of code: routines stepped by the engine, and async methods.
 * Short helpers start a two-step routine on a component and run a callback once its wait is over.
 * In the other direction, awaiting a wait object or routine builds an awaiter, which starts a
 * routine on the container; when that routine runs out, it resumes the async method. A task can
 * likewise be wrapped so that a routine waits for it. Waits for a fixed duration are cached in
 * static dictionaries, while waits on a predicate are made for each call.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>Shared wait objects; they hold no per-use state, so one per duration serves every routine.</summary>
public static class Yielders
{
    private static readonly Dictionary<int, WaitForSeconds> waitForSeconds = new();
    private static readonly Dictionary<int, WaitForSecondsRealtime> waitForSecondsRealtime = new();

    public static WaitForEndOfFrame EndOfFrame => WaitForEndOfFrame.Shared;
    public static WaitForPhysicsStep FixedUpdate => WaitForPhysicsStep.Shared;

    // Keyed by the bits of the duration: two durations that differ in any bit are two objects.
    public static WaitForSeconds WaitForSeconds(float seconds)
    {
        // 0f and -0f compare equal as floats but have the bits 0 and int.MinValue, so they get
        // separate entries.
        var key = BitConverter.SingleToInt32Bits(seconds);
        if (!waitForSeconds.TryGetValue(key, out var wait))
        {
            wait = new WaitForSeconds(seconds);
            waitForSeconds[key] = wait;
        }
        return wait;
    }

    public static WaitForSecondsRealtime WaitForSecondsRealtime(float seconds)
    {
        var key = BitConverter.SingleToInt32Bits(seconds);
        if (!waitForSecondsRealtime.TryGetValue(key, out var wait))
        {
            wait = new WaitForSecondsRealtime(seconds);
            waitForSecondsRealtime[key] = wait;
        }
        return wait;
    }
}

/// <summary>Hosts routines started by code that is not a component; survives scene loads.</summary>
public sealed class RoutineContainer : SingletonSceneObject<RoutineContainer> { }

/// <summary>One-line delayed callbacks on a component.</summary>
public static class RoutineExtender
{
    public static Routine WaitForSeconds(this Component component, float seconds, Action? callback)
        => component.StartRoutine(Yield(Yielders.WaitForSeconds(seconds), callback));

    public static Routine WaitForSecondsRealtime(this Component component, float seconds, Action? callback)
        => component.StartRoutine(Yield(Yielders.WaitForSecondsRealtime(seconds), callback));

    /// <summary>
    /// The cast selects the object overload of Yield; a bare null would bind to the IEnumerator
    /// one.
    /// </summary>
    public static Routine WaitUpdate(this Component component, Action? callback)
        => component.StartRoutine(Yield((object?)null, callback));

    public static Routine WaitPhysicsStep(this Component component, Action? callback)
        => component.StartRoutine(Yield(Yielders.FixedUpdate, callback));

    public static Routine WaitEndOfFrame(this Component component, Action? callback)
        => component.StartRoutine(Yield(Yielders.EndOfFrame, callback));

    /// <summary>
    /// Built anew for each call because the wait carries the caller's predicate, so it cannot be
    /// shared like the timed ones.
    /// </summary>
    public static Routine WaitUntil(this Component component, Func<bool> predicate, Action? callback)
        => component.StartRoutine(Yield(new WaitUntil(predicate), callback));

    public static Routine WaitWhile(this Component component, Func<bool> predicate, Action? callback)
        => component.StartRoutine(Yield(new WaitWhile(predicate), callback));

    /// <summary>First step yields the wait, second runs the callback (when given) and ends.</summary>
    public static IEnumerator Yield(object? wait, Action? callback)
    {
        yield return wait;
        callback?.Invoke();
    }

    /// <summary>
    /// Overload for arguments declared as IEnumerator; the routine is yielded whole, leaving the
    /// host to run it before the callback step.
    /// </summary>
    public static IEnumerator Yield(IEnumerator routine, Action? callback)
    {
        yield return routine;
        callback?.Invoke();
    }
}

/// <summary>Awaiting it waits one frame.</summary>
public readonly struct WaitForNextFrame { }

/// <summary>Lets async code await a wait object or a routine; the wait runs on <see cref="RoutineContainer"/>.</summary>
public sealed class RoutineAwaiter<T> : INotifyCompletion
{
    private readonly T instruction;
    private bool isCompleted;
    /// <summary>
    /// Holds one callback at most; null before an await registers and again once it has been taken
    /// to run.
    /// </summary>
    private Action? continuation;

    public RoutineAwaiter(T instruction)
    {
        // Must be set before the next line, since the Enumerator constructor reads it to decide
        // how to step.
        this.instruction = instruction;
        RoutineContainer.Instance.StartRoutine(new Enumerator(this));
    }

    public bool IsCompleted
    {
        get => isCompleted;
        // The flag is set first, so code run by the continuation already sees completion. The
        // continuation is cleared before the call, so it runs once only. Setting false just stores
        // the flag.
        private set
        {
            isCompleted = value;
            if (!value) return;
            var c = continuation;
            continuation = null;
            c?.Invoke();
        }
    }

    public void OnCompleted(Action continuation)
    {
        // If the wait has already ended, no later step would pick up a stored continuation, so it
        // runs at once.
        if (isCompleted) continuation();
        else this.continuation = continuation;
    }

    /// <summary>
    /// The result of an await is the awaited object itself, so a caller can go on to read an
    /// operation it has just awaited.
    /// </summary>
    public T GetResult() => instruction;

    private sealed class Enumerator : IEnumerator
    {
        private readonly RoutineAwaiter<T> awaiter;
        private readonly IEnumerator? inner;
        private bool yielded;

        public Enumerator(RoutineAwaiter<T> awaiter)
        {
            this.awaiter = awaiter;
            inner = awaiter.instruction as IEnumerator;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // A routine is stepped by hand and its yields are passed on to the container. With two
            // yields, MoveNext returns true, true, false, and only the third call completes the
            // awaiter. Current is set before IsCompleted because that setter may run the
            // continuation inside this call.
            if (inner != null)
            {
                var more = inner.MoveNext();
                Current = more ? inner.Current : null;
                awaiter.IsCompleted = !more;
                return more;
            }
            // Any other instruction takes two calls: the first hands it to the host, the second,
            // made after the wait, completes the awaiter.
            if (!yielded)
            {
                yielded = true;
                // WaitForNextFrame is only a marker type here, so null is yielded in its place, as
                // in WaitUpdate.
                Current = awaiter.instruction is WaitForNextFrame ? null : awaiter.instruction;
                return true;
            }
            awaiter.IsCompleted = true;
            return false;
        }

        public void Reset()
        {
            Current = null;
            yielded = false;
            awaiter.isCompleted = false;
        }
    }
}

/// <summary>
/// These let await accept each type; the overload is picked by the declared type at compile time.
/// Every await makes a new awaiter and starts its own routine, even on a shared wait object.
/// </summary>
public static class RoutineAwaiterExtender
{
    public static RoutineAwaiter<IEnumerator> GetAwaiter(this IEnumerator routine) => new(routine);
    public static RoutineAwaiter<WaitForNextFrame> GetAwaiter(this WaitForNextFrame wait) => new(wait);
    public static RoutineAwaiter<WaitForSeconds> GetAwaiter(this WaitForSeconds wait) => new(wait);
    public static RoutineAwaiter<WaitForSecondsRealtime> GetAwaiter(this WaitForSecondsRealtime wait) => new(wait);
    public static RoutineAwaiter<WaitForEndOfFrame> GetAwaiter(this WaitForEndOfFrame wait) => new(wait);
    public static RoutineAwaiter<WaitForPhysicsStep> GetAwaiter(this WaitForPhysicsStep wait) => new(wait);
    public static RoutineAwaiter<WaitUntil> GetAwaiter(this WaitUntil wait) => new(wait);
    public static RoutineAwaiter<WaitWhile> GetAwaiter(this WaitWhile wait) => new(wait);
    public static RoutineAwaiter<AsyncOperation> GetAwaiter(this AsyncOperation operation) => new(operation);
    public static RoutineAwaiter<CustomWait> GetAwaiter(this CustomWait wait) => new(wait);
}

/// <summary>Keeps a routine waiting until the task completes; a failed task re-raises inside the routine.</summary>
public class TaskYieldInstruction : CustomWait
{
    public Task Task { get; }

    public TaskYieldInstruction(Task task) => Task = task ?? throw new ArgumentNullException(nameof(task));

    public override bool KeepWaiting
    {
        get
        {
            // Tested before IsCompleted, since a faulted task also counts as completed and would
            // end the wait silently. One inner exception is rethrown as itself with its stack
            // trace kept; two or more arrive as the AggregateException. A cancelled task is not
            // faulted, so it simply ends the wait.
            if (Task.IsFaulted && Task.Exception != null)
                ExceptionDispatchInfo.Capture(Task.Exception.InnerExceptions.Count == 1 ? Task.Exception.InnerException! : Task.Exception).Throw();
            return !Task.IsCompleted;
        }
    }
}

public sealed class TaskYieldInstruction<TResult> : TaskYieldInstruction
{
    /// <summary>
    /// Hides the base property with the typed view of the same task, so KeepWaiting and Result
    /// follow one object.
    /// </summary>
    public new Task<TResult> Task { get; }
    public TaskYieldInstruction(Task<TResult> task) : base(task) => Task = task;
    /// <summary>
    /// Read it after the wait has ended: on an unfinished task it blocks the calling thread.
    /// </summary>
    public TResult Result => Task.Result;
}

public static class TaskRoutineExtensions
{
    public static TaskYieldInstruction AsRoutine(this Task task) => new(task);
    public static TaskYieldInstruction<T> AsRoutine<T>(this Task<T> task) => new(task);
}
