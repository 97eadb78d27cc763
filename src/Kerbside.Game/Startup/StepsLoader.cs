using System.Collections;
using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Startup;

/// <summary>
/// Runs the start-up steps one after another in the order they were added. A step ends itself with
/// <see cref="Step.EndStep"/> or fails with <see cref="Step.FailStep"/>; a failure stops the run for good, and a
/// step that neither ends nor fails within its time-out is failed for it, so start-up never hangs on a step.
/// </summary>
public sealed class StepsLoader
{
    /// <summary>Seconds of wall-clock time a step may take unless it says otherwise.</summary>
    public const double DefaultStepTimeout = 15.0;

    private readonly Queue<Step> _steps = new();
    private readonly Dictionary<Type, Step> _stepsTypes = new();
    private readonly Dictionary<int, Step> _stepsNumbers = new();
    private readonly Func<double> _clock;
    private Action<Step> _stepStarted = static _ => { };
    private Action<Step, string> _stepFailed = static (_, _) => { };

    /// <param name="clock">Seconds of wall-clock time for the step time-outs; the process's monotonic clock when null.
    /// Game time would not do: a headless run races through frames while a request is still on the wire.</param>
    public StepsLoader(Func<double>? clock = null)
    {
        _clock = clock ?? WallClock;
    }

    private static readonly Stopwatch Wall = Stopwatch.StartNew();
    private static double WallClock() => Wall.Elapsed.TotalSeconds;

    /// <summary>Raised just before a step's routine starts.</summary>
    public event Action<Step> StepStarted
    {
        add => AtomicEvent.Add(ref _stepStarted, value);
        remove => AtomicEvent.Remove(ref _stepStarted, value);
    }

    /// <summary>Raised once when a step fails, with the step and its message.</summary>
    public event Action<Step, string> StepFailed
    {
        add => AtomicEvent.Add(ref _stepFailed, value);
        remove => AtomicEvent.Remove(ref _stepFailed, value);
    }

    /// <summary>The step that failed; the run stopped there.</summary>
    public Step? FailedStep { get; private set; }

    public bool IsFailed => FailedStep != null;

    /// <summary>The running step (the head of the queue); none once all have ended.</summary>
    public Step? Current => _steps.TryPeek(out var head) ? head : null;

    /// <summary>Steps still to run, the running one first.</summary>
    public int Count => _steps.Count;

    /// <summary>The largest registered step number; 0 with no steps.</summary>
    public int MaxStepNumber => _stepsNumbers.Count == 0 ? 0 : _stepsNumbers.Keys.Max();

    public void AddStep(Step step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var type = step.GetType();
        if (_stepsTypes.ContainsKey(type))
        {
            Log.Error("[StepsLoader::AddStep] " + type.Name + " is double");
            return;
        }
        if (_stepsNumbers.ContainsKey(step.Number))
        {
            Log.Error("[StepsLoader::AddStep] " + type.Name + " is double number");
            return;
        }
        step.Loader = this;
        _stepsTypes.Add(type, step);
        _stepsNumbers.Add(step.Number, step);
        _steps.Enqueue(step);
    }

    /// <summary>Runs every step; ends when the queue is empty or a step has failed.</summary>
    public IEnumerator Start()
    {
        while (!IsFailed && _steps.TryPeek(out var head))
        {
            _stepStarted(head);
            if (IsFailed) yield break;
            var started = _clock();
            var timeout = head.Timeout;
            IEnumerator? act = null;
            if (!Guarded(head, () => act = head.Act())) yield break;
            // Driven by hand so the time-out is checked every frame, also while the step is still waiting.
            while (!IsFailed && IsHead(head))
            {
                var more = false;
                if (!Guarded(head, () => more = act!.MoveNext())) yield break;
                if (!more) break;
                if (TimedOut(head, started, timeout)) yield break;
                yield return act!.Current;
            }
            // A routine that finished without ending its step, or whose callback has not come yet, waits for it.
            while (!IsFailed && IsHead(head))
            {
                if (TimedOut(head, started, timeout)) yield break;
                yield return null;
            }
        }
    }

    // A step that throws has failed; the exception is logged with the step's name.
    private bool Guarded(Step step, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "[StepsLoader::Start] " + step.Name + " threw");
            Fail(step, e.Message);
            return false;
        }
    }

    private bool IsHead(Step step) => _steps.TryPeek(out var head) && ReferenceEquals(head, step);

    private bool TimedOut(Step step, double started, double? timeout)
    {
        if (timeout is not { } limit || _clock() - started < limit) return false;
        var message = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "{0} ({1}) did not end within {2:0.#} s", step.Name, step.Number, limit);
        Log.Error("[StepsLoader::Start] " + message);
        Fail(step, message);
        return true;
    }

    private void Fail(Step step, string message)
    {
        if (IsFailed) return;
        FailedStep = step;
        _stepFailed(step, message);
    }

    private void End(Step step)
    {
        if (_steps.Count == 0)
        {
            Log.Error(string.Format("[Step::EndStep] {0} ({1}) steps.Count == 0", step.Name, step.Number));
            return;
        }
        // Only the running step may end; a late callback of an earlier one must not skip a step.
        if (!IsHead(step))
        {
            Log.Error(string.Format("[Step::EndStep] {0} ({1}) is not the running step", step.Name, step.Number));
            return;
        }
        _steps.Dequeue();
    }

    /// <summary>One start-up step: a number for the progress bar and a routine that ends or fails it.</summary>
    public abstract class Step
    {
        protected Step(int number) => Number = number;

        public int Number { get; }

        public StepsLoader? Loader { get; internal set; }

        public string Name => GetType().Name;

        /// <summary>Seconds the step may take before it is failed; null for a step that waits by design.</summary>
        public virtual double? Timeout => DefaultStepTimeout;

        public abstract IEnumerator Act();

        protected bool TryGetStep<T>(out T? step) where T : Step
        {
            if (Loader != null && Loader._stepsTypes.TryGetValue(typeof(T), out var found))
            {
                step = (T)found;
                return true;
            }
            step = null;
            return false;
        }

        protected void EndStep()
        {
            if (Loader == null)
            {
                Log.Error(string.Format("[Step::EndStep] {0} ({1}) steps.Count == 0", Name, Number));
                return;
            }
            Loader.End(this);
        }

        protected void FailStep(string message) => Loader?.Fail(this, message ?? "");
    }
}
