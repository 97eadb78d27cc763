using System.Collections;

namespace Kerbside.Engine;

/// <summary>Waits a number of seconds of scaled time. Holds no per-use state, so one object can be shared.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits a number of seconds of real time; keeps counting while the game is paused.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Shared = new();
}

/// <summary>Resumes at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Shared = new();
}

/// <summary>Resumes on the first frame the predicate holds (checked after the frame's updates).</summary>
public sealed class WaitUntil
{
    public Func<bool> Predicate { get; }
    public WaitUntil(Func<bool> predicate) => Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
}

/// <summary>Resumes on the first frame the predicate no longer holds.</summary>
public sealed class WaitWhile
{
    public Func<bool> Predicate { get; }
    public WaitWhile(Func<bool> predicate) => Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
}

/// <summary>A wait of your own: the routine stays suspended while <see cref="KeepWaiting"/> is true.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Progress of a long operation such as a scene load; a routine can yield it.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress { get; internal set; }
    /// <summary>While false, a scene load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[AsyncOperation::Completed]");
        }
    }
}

internal enum WaitKind : byte { None, NextFrame, ScaledTime, RealTime, PhysicsStep, EndOfFrame, Until, While, Custom, Operation, Routine }

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int WaitFrame;
    internal object? WaitObject;

    public Component Host { get; }
    public bool IsDone { get; private set; }

    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    internal static Routine Finished(Component host)
    {
        var r = new Routine(host, Array.Empty<object>().GetEnumerator());
        r.IsDone = true;
        return r;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Wait = WaitKind.None;
        WaitObject = null;
    }

    /// <summary>Advances until the next wait; nested routines that end without waiting hand back in the same call.</summary>
    internal void Step()
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[Routine::Step] routine on '{(Host.IsAttached ? Host.GameObject.Name : "?")}' ({Host.GetType().Name}) failed");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    Wait = WaitKind.None;
                    return;
                }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(yielded);
            if (IsSatisfiedImmediately()) continue;
            return;
        }
    }

    private bool IsSatisfiedImmediately() => Wait switch
    {
        WaitKind.Routine => ((Routine)WaitObject!).IsDone,
        WaitKind.Operation => ((AsyncOperation)WaitObject!).IsDone,
        _ => false,
    };

    private void SetWait(object? yielded)
    {
        WaitObject = yielded;
        switch (yielded)
        {
            case null:
                Wait = WaitKind.NextFrame;
                WaitFrame = Time.FrameCount;
                break;
            case WaitForSeconds s:
                Wait = WaitKind.ScaledTime;
                WaitUntilTime = Time.ScaledTime + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.RealTime;
                WaitUntilTime = Time.RealTime + r.Seconds;
                break;
            case WaitForPhysicsStep:
                Wait = WaitKind.PhysicsStep;
                break;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                break;
            case WaitUntil:
                Wait = WaitKind.Until;
                break;
            case WaitWhile:
                Wait = WaitKind.While;
                break;
            case CustomWait:
                Wait = WaitKind.Custom;
                break;
            case AsyncOperation:
                Wait = WaitKind.Operation;
                break;
            case Routine:
                Wait = WaitKind.Routine;
                break;
            default:
                Wait = WaitKind.NextFrame;
                WaitFrame = Time.FrameCount;
                break;
        }
    }

    /// <summary>Is the current wait over at this point of the frame?</summary>
    internal bool Ready(RoutinePoint point)
    {
        try
        {
            return point switch
            {
                RoutinePoint.AfterPhysicsStep => Wait == WaitKind.PhysicsStep,
                RoutinePoint.EndOfFrame => Wait == WaitKind.EndOfFrame,
                _ => Wait switch
                {
                    WaitKind.NextFrame => Time.FrameCount > WaitFrame,
                    WaitKind.ScaledTime => Time.ScaledTime >= WaitUntilTime,
                    WaitKind.RealTime => Time.RealTime >= WaitUntilTime,
                    WaitKind.Until => ((WaitUntil)WaitObject!).Predicate(),
                    WaitKind.While => !((WaitWhile)WaitObject!).Predicate(),
                    WaitKind.Custom => !((CustomWait)WaitObject!).KeepWaiting,
                    WaitKind.Operation => ((AsyncOperation)WaitObject!).IsDone,
                    WaitKind.Routine => ((Routine)WaitObject!).IsDone,
                    _ => false,
                },
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[Routine::Wait] wait condition on '{(Host.IsAttached ? Host.GameObject.Name : "?")}' failed");
            Stop();
            return false;
        }
    }
}

internal enum RoutinePoint { AfterUpdate, AfterPhysicsStep, EndOfFrame }

/// <summary>Owns every running routine and resumes them at the frame's points.</summary>
internal static class Routines
{
    private static readonly List<Routine> Running = new();

    public static int Count => Running.Count;

    internal static void Reset() => Running.Clear();

    public static Routine Start(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!Component.Alive(host) || !host.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"[Routines::Start] routine could not be started: '{(host.IsAttached ? host.GameObject.Name : "?")}' is inactive or destroyed");
            return Routine.Finished(host);
        }
        var routine = new Routine(host, body);
        (host._routines ??= new List<Routine>()).Add(routine);
        Running.Add(routine);
        routine.Step();
        return routine;
    }

    public static void Resume(RoutinePoint point)
    {
        // Routines started during this pass are stepped already; they wait for the next point.
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = Running[i];
            if (r.IsDone || !r.Ready(point)) continue;
            r.Step();
        }
    }

    /// <summary>Drops finished routines; runs once a frame.</summary>
    public static void Sweep()
    {
        var w = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var r = Running[i];
            if (r.IsDone)
            {
                r.Host._routines?.Remove(r);
                continue;
            }
            Running[w++] = r;
        }
        if (w < Running.Count) Running.RemoveRange(w, Running.Count - w);
    }
}
