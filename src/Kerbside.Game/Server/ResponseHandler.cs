using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Game.Server;

public interface IResponseHandler<TResponse> where TResponse : Response
{
    TResponse? Result { get; }
    Exception? Exception { get; }
    ErrorCode Error { get; }
    IResponseHandler<TResponse> SleepUntilComplete();
    IEnumerator WaitUntilComplete();
    IResponseHandler<TResponse> Subscribe(Action<TResponse> callback);
    IResponseHandler<TResponse> Catch(Action<Exception> callback);
}

/// <summary>Completes later with the parsed response or with an exception. Not synchronised: complete it on one thread.</summary>
public sealed class ResponseHandler<TResponse> : IResponseHandler<TResponse> where TResponse : Response, new()
{
    private TResponse? _result;
    private Exception? _exception;
    private readonly List<Action<TResponse>> _successCallbacks = new();
    private readonly List<Action<Exception>> _failedCallbacks = new();

    public bool IsComplete => _result != null || _exception != null;

    /// <summary>Setting it runs the success callbacks, in subscription order.</summary>
    public TResponse? Result
    {
        get => _result;
        set
        {
            _result = value;
            if (value == null) return;
            foreach (var callback in _successCallbacks.ToArray()) Run(callback, value);
        }
    }

    /// <summary>Setting it runs the failure callbacks, in subscription order.</summary>
    public Exception? Exception
    {
        get => _exception;
        set
        {
            _exception = value;
            if (value == null) return;
            foreach (var callback in _failedCallbacks.ToArray()) Run(callback, value);
        }
    }

    /// <summary>The result's code, or <see cref="ErrorCode.NOT_CORRECT_DATA"/> while there is no result.</summary>
    public ErrorCode Error => _result?.error ?? ErrorCode.NOT_CORRECT_DATA;

    /// <summary>Callbacks subscribed after completion are not called.</summary>
    public IResponseHandler<TResponse> Subscribe(Action<TResponse> callback)
    {
        if (callback != null) _successCallbacks.Add(callback);
        return this;
    }

    public IResponseHandler<TResponse> Catch(Action<Exception> callback)
    {
        if (callback != null) _failedCallbacks.Add(callback);
        return this;
    }

    /// <summary>A routine that waits one frame at a time until the handler completes.</summary>
    public IEnumerator WaitUntilComplete()
    {
        while (!IsComplete) yield return null;
    }

    /// <summary>Blocks until complete. Never on the engine's main thread: that thread is what completes the call.</summary>
    public IResponseHandler<TResponse> SleepUntilComplete()
    {
        if (!IsComplete && Settings.UseCustomTransport && TransferController.IsRequesterThread)
            throw new InvalidOperationException("SleepUntilComplete on the main thread would never return");
        while (!IsComplete) Thread.Sleep(100);
        return this;
    }

    /// <summary>Already complete with an empty response without error.</summary>
    public static ResponseHandler<TResponse> GetEmptyVistaHandler()
        => new() { _result = new TResponse { error = ErrorCode.NOT_ERROR } };

    /// <summary>Already complete: the operation's arguments were unusable.</summary>
    public static ResponseHandler<TResponse> NotCorrectParams()
        => new()
        {
            _result = new TResponse { error = ErrorCode.NOT_CORRECT_PARAMS },
            _exception = new Exception("not correct params"),
        };

    // One failing listener must not keep the others from hearing the outcome.
    private static void Run<T>(Action<T> callback, T value)
    {
        try
        {
            callback(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[ResponseHandler::Complete] callback failed");
        }
    }
}
