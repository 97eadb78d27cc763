using System.Collections;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Server;

/// <summary>
/// The game's requester: posts and gets inside stepwise routines on the main thread, retrying with a pause of
/// scaled game time between attempts, so callbacks run on the main thread and may touch the game.
/// </summary>
public static class TransferController
{
    public const int DefaultAttempts = 50;
    /// <summary>Seconds of scaled time between two attempts.</summary>
    public const float DefaultTimeout = 5.0f;
    public const string TimeoutError = "Request timeout";

    private sealed class Timing
    {
        public float RetryPause = DefaultTimeout;
        public int RequesterThread = -1;
        public TimeSpan RequestTimeout = TimeSpan.FromSeconds(100);
        public RequestLimits? ScopedLimits;
    }

    private static readonly Slot<Timing> _state = GameState.Slot(static () => new Timing());

    /// <summary>Pause between two attempts, in seconds of scaled time; 0 retries on the next step.</summary>
    public static float RetryPause
    {
        get => _state.Value.RetryPause;
        set => _state.Value.RetryPause = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Longest one attempt may take before it counts as a connection error.</summary>
    public static TimeSpan RequestTimeout
    {
        get => _state.Value.RequestTimeout;
        set => _state.Value.RequestTimeout = value > TimeSpan.Zero ? value : TimeSpan.FromSeconds(100);
    }

    /// <summary>Is this the thread the requester's routines run on (the engine's main thread)?</summary>
    public static bool IsRequesterThread => Volatile.Read(ref _state.Value.RequesterThread) == Environment.CurrentManagedThreadId;

    /// <summary>The game's <see cref="CustomRequesterToServer"/>: posts on the persistent routine host and returns at once.</summary>
    public static void RequestToServer(WebController.DataTransportTask task, Action<string>? successCallback, Action<string>? failCallback)
    {
        var limits = _state.Value.ScopedLimits ?? new RequestLimits(DefaultAttempts, RetryPause, RequestTimeout);
        RoutineContainer.Instance.StartRoutine(Run(task, successCallback, failCallback, limits, post: true));
    }

    /// <summary>
    /// Requests made through <see cref="RequestToServer"/> until the scope is disposed use these limits instead of
    /// the defaults (start-up cannot wait for fifty attempts).
    /// </summary>
    public static IDisposable Limit(RequestLimits limits)
    {
        var previous = _state.Value.ScopedLimits;
        _state.Value.ScopedLimits = limits;
        return new LimitScope(previous);
    }

    private sealed class LimitScope(RequestLimits? previous) : IDisposable
    {
        public void Dispose() => _state.Value.ScopedLimits = previous;
    }

    public static IEnumerator RequestToServerPost(WebController.DataTransportTask task, Action<string>? successCallback, Action<string>? failCallback, int attempts)
        => Run(task, successCallback, failCallback, new RequestLimits(attempts, RetryPause, RequestTimeout), post: true);

    /// <summary>GET of the task's address; its parameters are not sent.</summary>
    public static IEnumerator RequestToServerGet(WebController.DataTransportTask task, Action<string>? successCallback, Action<string>? failCallback, int attempts)
        => Run(task, successCallback, failCallback, new RequestLimits(attempts, RetryPause, RequestTimeout), post: false);

    /// <summary>GET with its own attempts, pause and time-out per attempt.</summary>
    public static IEnumerator RequestToServerGet(WebController.DataTransportTask task, Action<string>? successCallback, Action<string>? failCallback, RequestLimits limits)
        => Run(task, successCallback, failCallback, limits, post: false);

    internal enum AttemptKind { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

    internal readonly record struct Attempt(AttemptKind Kind, string Body, string? Error);

    private static IEnumerator Run(WebController.DataTransportTask task, Action<string>? successCallback, Action<string>? failCallback, RequestLimits limits, bool post)
    {
        var attempts = limits.Attempts;
        Volatile.Write(ref _state.Value.RequesterThread, Environment.CurrentManagedThreadId);
        var prefix = post ? "[POST]" : "[GET]";
        var shownAddress = SecretRedactor.Address(task.Address);
        string? error = null;
        if (!WebAddress.TryParse(task.Address, out var uri))
        {
            // An address that is not http or https never becomes one: no retries.
            error = "Not an http or https address";
            Log.Error(string.Format("{0} Fail to async connect: {1}. Error: {2}. Attempt: {3}/{4}", prefix, shownAddress, error, 1, attempts));
            failCallback?.Invoke(error);
            yield break;
        }
        for (var i = 0; i < attempts; i++)
        {
            var request = Send(uri, post ? task.Parameters : null, task.MaxAnswerBytes ?? AnswerLimits.For(post), limits.AttemptTimeout);
            yield return new TaskWait(request);
            var attempt = request.Result;
            switch (attempt.Kind)
            {
                case AttemptKind.Success:
                    successCallback?.Invoke(attempt.Body);
                    yield break;
                case AttemptKind.ConnectionError:
                case AttemptKind.ProtocolError:
                case AttemptKind.DataProcessingError:
                    error = attempt.Error;
                    Log.Error(string.Format("{0} Fail to async connect: {1}. Error: {2}. Attempt: {3}/{4}", prefix, shownAddress, SecretRedactor.Text(error), i + 1, attempts));
                    break;
                case AttemptKind.InProgress:
                    Log.Error(prefix + " No progress yet");
                    break;
                default:
                    Log.Error(string.Format("{0} No support result: {1}", prefix, attempt.Kind));
                    break;
            }
            if (i < attempts - 1 && limits.RetryPause > 0f) yield return Yielders.WaitForSeconds(limits.RetryPause);
        }
        Log.Error(prefix + " Fail to async connect: " + shownAddress + ". All attempts.");
        failCallback?.Invoke(error ?? prefix + " Unknown Error");
    }

    /// <summary>One attempt; never throws, the outcome says what happened. The time-out covers the body too.</summary>
    private static async Task<Attempt> Send(Uri uri, IReadOnlyDictionary<string, string>? form, int maxBytes, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout > TimeSpan.Zero ? timeout : _state.Value.RequestTimeout);
        try
        {
            var answer = await ServerRequest.SendAsync(uri, form, maxBytes, cts.Token).ConfigureAwait(false);
            if (answer.IsError) return new Attempt(AttemptKind.ProtocolError, string.Empty, answer.StatusLine);
            return new Attempt(AttemptKind.Success, Encoding.UTF8.GetString(answer.Body), null);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new Attempt(AttemptKind.ConnectionError, string.Empty, TimeoutError);
        }
        catch (ServerAnswerException e)
        {
            // The answer came but cannot be used: a refused redirect, or a body too large, broken off or not decompressing.
            return new Attempt(e.InBody ? AttemptKind.DataProcessingError : AttemptKind.ProtocolError, string.Empty, e.Message);
        }
        catch (Exception e)
        {
            return new Attempt(AttemptKind.ConnectionError, string.Empty, e.Message);
        }
    }

    /// <summary>Keeps the routine waiting until the attempt has an outcome.</summary>
    private sealed class TaskWait : CustomWait
    {
        private readonly Task _task;
        public TaskWait(Task task) => _task = task;
        public override bool KeepWaiting => !_task.IsCompleted;
    }
}

/// <summary>How hard one request tries: attempts, seconds of scaled time between them, and the longest one attempt may take.</summary>
public readonly record struct RequestLimits(int Attempts, float RetryPause, TimeSpan AttemptTimeout);
