namespace Kerbside.Engine;

/// <summary>
/// A backend plugged into the frame loop (physics, input, rendering, audio, UI, tweens).
/// Every hook is optional; modules run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineModule
{
    public virtual int Order => 0;
    /// <summary>Start of a frame, before any step: poll input here.</summary>
    public virtual void BeginFrame() { }
    /// <summary>Once per fixed step, after the components' physics calls.</summary>
    public virtual void FixedStep() { }
    /// <summary>After all physics steps of the frame.</summary>
    public virtual void AfterPhysics() { }
    /// <summary>After the components' frame calls and routines.</summary>
    public virtual void Update() { }
    /// <summary>After the components' late frame calls.</summary>
    public virtual void LateUpdate() { }
    public virtual void Render() { }
    public virtual void EndFrame() { }
    /// <summary>Engine shutdown or test reset.</summary>
    public virtual void Shutdown() { }
}

public sealed class EngineOptions
{
    public IClock? Clock { get; init; }
    public bool Headless { get; init; } = true;
}

/// <summary>The frame loop: time, physics steps, frame calls, routines, rendering and end-of-frame work.</summary>
public static class EngineLoop
{
    private static readonly List<EngineModule> Modules = new();
    private static IClock _clock = new StopwatchClock();
    private static double _lastNow;
    private static double _accumulator;
    private static bool _quitRequested;
    private static MainThreadContext? _context;

    public static bool InFrame { get; private set; }
    public static bool Headless { get; private set; } = true;
    public static bool IsRunning { get; private set; }
    public static bool QuitRequested => _quitRequested;
    public static IClock Clock => _clock;

    /// <summary>Raised at the end of every frame after destroys; the preference store saves here.</summary>
    public static event Action? FrameEnded;
    /// <summary>Raised once when the application quits, before modules shut down.</summary>
    public static event Action? Quitting;
    /// <summary>Raised on pause (true) and resume (false), and on focus changes.</summary>
    public static event Action<bool>? Paused;

    public static void Initialize(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (IsRunning) Shutdown();
        _clock = options.Clock ?? new StopwatchClock();
        Headless = options.Headless;
        _lastNow = _clock.Now;
        _accumulator = 0;
        _quitRequested = false;
        Time.Reset();
        _context = new MainThreadContext();
        SynchronizationContext.SetSynchronizationContext(_context);
        IsRunning = true;
    }

    public static void AddModule(EngineModule module)
    {
        Modules.Add(module);
        Modules.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static T? GetModule<T>() where T : EngineModule
    {
        foreach (var m in Modules)
            if (m is T t) return t;
        return null;
    }

    public static void RemoveModule(EngineModule module) => Modules.Remove(module);

    /// <summary>Runs one frame with the real time elapsed since the last one, read from the clock.</summary>
    public static void RunFrame()
    {
        var now = _clock.Now;
        var delta = now - _lastNow;
        _lastNow = now;
        RunFrameInternal(delta, now);
    }

    /// <summary>Advances a <see cref="ManualClock"/> by <paramref name="seconds"/> and runs one frame.</summary>
    public static void Step(double seconds)
    {
        if (_clock is not ManualClock manual) throw new InvalidOperationException("Step needs the engine initialised with a ManualClock");
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each on a manual clock.</summary>
    public static void Step(int frames, double seconds)
    {
        for (var i = 0; i < frames; i++) Step(seconds);
    }

    private static void RunFrameInternal(double realDelta, double now)
    {
        if (!IsRunning) throw new InvalidOperationException("EngineLoop.Initialize has not been called");
        InFrame = true;
        try
        {
            if (realDelta < 0) realDelta = 0;
            Time.FrameCount++;
            Time.RealTime = now;
            Time.UnscaledDeltaTime = (float)realDelta;
            var scaled = Math.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
            Time.FrameDeltaTime = (float)scaled;

            for (var i = 0; i < Modules.Count; i++) Guard(Modules[i], static m => m.BeginFrame(), "BeginFrame");

            // Physics runs on a fixed step driven by the scaled clock; time scale 0 stops it.
            _accumulator += scaled;
            var steps = 0;
            var fixedDt = Time.FixedDeltaTime;
            while (_accumulator >= fixedDt - 1e-9 && fixedDt > 0)
            {
                if (steps >= Time.MaxStepsPerFrame)
                {
                    _accumulator = 0;
                    break;
                }
                _accumulator -= fixedDt;
                steps++;
                Time.InFixedStep = true;
                Time.FixedTime += fixedDt;
                Lifecycle.FlushStarts();
                Lifecycle.Phase(Lifecycle.PhaseFixed).Run();
                for (var i = 0; i < Modules.Count; i++) Guard(Modules[i], static m => m.FixedStep(), "FixedStep");
                Routines.Resume(RoutinePoint.AfterPhysicsStep);
                Time.InFixedStep = false;
            }
            Time.ScaledTime += scaled;
            for (var i = 0; i < Modules.Count; i++) Guard(Modules[i], static m => m.AfterPhysics(), "AfterPhysics");

            Lifecycle.FlushStarts();
            Lifecycle.Phase(Lifecycle.PhaseUpdate).Run();
            Routines.Resume(RoutinePoint.AfterUpdate);
            _context?.Pump();
            for (var i = 0; i < Modules.Count; i++) Guard(Modules[i], static m => m.Update(), "Update");

            Lifecycle.FlushStarts();
            Lifecycle.Phase(Lifecycle.PhaseLate).Run();
            for (var i = 0; i < Modules.Count; i++) Guard(Modules[i], static m => m.LateUpdate(), "LateUpdate");

            for (var i = 0; i < Modules.Count; i++) Guard(Modules[i], static m => m.Render(), "Render");

            Routines.Resume(RoutinePoint.EndOfFrame);
            for (var i = 0; i < Modules.Count; i++) Guard(Modules[i], static m => m.EndFrame(), "EndFrame");
            Lifecycle.ProcessDestroys();
            if (Timings != null) Timings.Frames++;
            Routines.Sweep();
            SceneManager.ProcessPending();
            try
            {
                FrameEnded?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "[EngineLoop::FrameEnded]");
            }
        }
        finally
        {
            Time.InFixedStep = false;
            InFrame = false;
        }
        if (_quitRequested) Quit();
    }

    /// <summary>Asks the application to quit at the end of the current frame.</summary>
    public static void RequestQuit() => _quitRequested = true;

    public static void NotifyPause(bool paused)
    {
        Lifecycle.Broadcast(paused ? static c => c.CallApplicationPause(true) : static c => c.CallApplicationPause(false), "OnApplicationPause");
        RaisePaused(paused);
    }

    public static void NotifyFocus(bool focused)
    {
        Lifecycle.Broadcast(focused ? static c => c.CallApplicationFocus(true) : static c => c.CallApplicationFocus(false), "OnApplicationFocus");
        if (!focused) RaisePaused(true);
    }

    private static void RaisePaused(bool paused)
    {
        try
        {
            Paused?.Invoke(paused);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[EngineLoop::Paused]");
        }
    }

    private static void Quit()
    {
        if (!IsRunning) return;
        Lifecycle.Broadcast(static c => c.CallApplicationQuit(), "OnApplicationQuit");
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[EngineLoop::Quitting]");
        }
        IsRunning = false;
    }

    /// <summary>Tears everything down: objects, scenes, routines, modules and static engine state.</summary>
    public static void Shutdown()
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                Lifecycle.DestroyNow(root);
        foreach (var m in Modules.ToArray()) Guard(m, static x => x.Shutdown(), "Shutdown");
        Modules.Clear();
        Lifecycle.Reset();
        Routines.Reset();
        SceneManager.Reset();
        FrameEnded = null;
        Quitting = null;
        Paused = null;
        IsRunning = false;
        InFrame = false;
        _quitRequested = false;
        Time.Reset();
    }

    /// <summary>Per component type and module phase timings for benches; null in play.</summary>
    internal static FrameTimings? Timings;

    private static void Guard(EngineModule m, Action<EngineModule> call, string phase)
    {
        try
        {
            if (Timings is { } timings)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                call(m);
                timings.Add(m.GetType(), phase, System.Diagnostics.Stopwatch.GetTimestamp() - start);
            }
            else call(m);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[{m.GetType().Name}] module failed");
        }
    }
}

/// <summary>Runs posted continuations on the main thread during the frame, so awaits come back to it.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback cb, object? state)> _queue = new();
    private readonly object _gate = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _threadId) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Post(s => { d(s); done.Set(); }, state);
            done.Wait();
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void Pump()
    {
        while (true)
        {
            (SendOrPostCallback cb, object? state) item;
            lock (_gate)
            {
                if (_queue.Count == 0) return;
                item = _queue.Dequeue();
            }
            try
            {
                item.cb(item.state);
            }
            catch (Exception e)
            {
                Log.Exception(e, "[MainThreadContext::Pump] continuation failed");
            }
        }
    }
}
