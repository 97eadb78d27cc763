using System.Runtime.CompilerServices;
using System.Net;
using System.Text;
using Kerbside.Game.Common;

namespace Kerbside.Game.Server;

public enum ServerError
{
    None = 0,
    Undefined = 1,
    ServerIsNotAvailable = 2,
    ServerDidNotRespond = 3,
    NotCorrectRequest = 4,
    SetError = 5,
}

/// <summary>Outcome of a blocking transport call.</summary>
public readonly struct Result
{
    public bool Success { get; }
    public ServerError Error { get; }
    public string Out { get; }
    public byte[] OutBytes => Encoding.UTF8.GetBytes(Out);

    public Result(byte[] bytes)
    {
        Out = bytes == null ? string.Empty : Encoding.UTF8.GetString(bytes);
        Success = true;
        Error = ServerError.None;
    }

    public Result(ServerError error)
    {
        Out = string.Empty;
        Success = false;
        Error = error;
    }
}

public delegate void CustomRequesterToServer(WebController.DataTransportTask task, Action<string> successCallback, Action<string> failCallback);

/// <summary>One HTTP client for the whole process: it decompresses gzip and deflate and sends "Accept-Encoding: gzip, deflate".</summary>
internal static class ServerHttp
{
    private static HttpClient? _client;

    public static HttpClient Client => _client ??= Create();

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            // Redirects are followed by ServerRequest, which refuses loops and plain http.
            AllowAutoRedirect = false,
            // Pooled connections must notice host changes (DNS) now and then.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Time-outs are per request (see TransferController.RequestTimeout), so the client itself never gives up.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Form fields encoded as application/x-www-form-urlencoded in UTF-8; every name and value is escaped.</summary>
    public static FormUrlEncodedContent Form(IReadOnlyDictionary<string, string>? fields)
    {
        var pairs = new List<KeyValuePair<string, string>>(fields?.Count ?? 0);
        if (fields != null)
            foreach (var pair in fields)
                pairs.Add(new KeyValuePair<string, string>(pair.Key, pair.Value ?? string.Empty));
        return new FormUrlEncodedContent(pairs);
    }

    /// <summary>The error text of a failed status, as an HTTP layer reports it ("HTTP/1.1 404 Not Found").</summary>
    public static string StatusError(HttpResponseMessage response)
        => $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
}

/// <summary>The backend client's built-in transport.</summary>
public static class WebController
{
    /// <summary>A request of the client: form fields and the absolute address they go to.</summary>
    public sealed class DataTransportTask
    {
        public IReadOnlyDictionary<string, string> Parameters { get; }
        public string Address { get; }
        /// <summary>Largest answer read, after decompression; null takes <see cref="AnswerLimits.For"/> of the request.</summary>
        public int? MaxAnswerBytes { get; init; }

        public DataTransportTask(Dictionary<string, string> parameters, string address)
        {
            Parameters = parameters;
            Address = address;
        }
    }

    /// <summary>The requester used when <see cref="Settings.UseCustomTransport"/> is on.</summary>
    public static CustomRequesterToServer? ExternalRequestToServer
    {
        get => _requester.Value.Value;
        set => _requester.Value.Value = value;
    }

    private static readonly Slot<StrongBox<CustomRequesterToServer?>> _requester = GameState.Slot(static () => new StrongBox<CustomRequesterToServer?>());

    /// <summary>
    /// Posts the task's form and returns at once; exactly one callback runs later. Completion is handed to the
    /// caller's synchronisation context when it has one (the engine's main thread), so callbacks may touch the game.
    /// </summary>
    public static void RequestToServerAsync(DataTransportTask task, Action<string>? callback, Action<string>? failResult)
    {
        if (Settings.UseCustomTransport)
        {
            var external = ExternalRequestToServer;
            if (external == null)
            {
                const string message = "Custom transport is on but no requester is installed";
                Settings.Logger.Error(message);
                failResult?.Invoke(message);
                return;
            }
            external(task, callback ?? (_ => { }), failResult ?? (_ => { }));
            return;
        }
        var context = SynchronizationContext.Current;
        try
        {
            if (!WebAddress.TryParse(task.Address, out var uri))
                throw new ArgumentException("Not an http or https address: " + SecretRedactor.Address(task.Address));
            var timeout = TransferController.RequestTimeout;
            _ = PostAsync(uri, task.Parameters, task.MaxAnswerBytes ?? AnswerLimits.Api, timeout).ContinueWith(t =>
            {
                void Finish()
                {
                    if (t.IsCompletedSuccessfully) callback?.Invoke(t.Result);
                    else failResult?.Invoke(ErrorText(t.Exception));
                }
                if (context != null) context.Post(_ => Finish(), null);
                else Finish();
            }, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Settings.Logger.Error(string.Format("Inner DAL Exep{0}, failResAction:{1}", SecretRedactor.Text(e.Message), failResult != null ? "True" : "False"));
            failResult?.Invoke(e.Message);
        }
    }

    /// <summary>The same post, blocking; any failure gives <see cref="ServerError.ServerIsNotAvailable"/>.</summary>
    public static Result RequestToServer(DataTransportTask task)
    {
        try
        {
            if (!WebAddress.TryParse(task.Address, out var uri)) return new Result(ServerError.ServerIsNotAvailable);
            var text = PostAsync(uri, task.Parameters, task.MaxAnswerBytes ?? AnswerLimits.Api, TransferController.RequestTimeout).GetAwaiter().GetResult();
            return new Result(Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e)
        {
            Settings.Logger.Error("RequestToServer " + SecretRedactor.Address(task.Address) + ": " + SecretRedactor.Text(e.Message));
            return new Result(ServerError.ServerIsNotAvailable);
        }
    }

    /// <summary>
    /// A blocking GET of the body (at most <paramref name="maxBytes"/>, the configuration's limit unless given);
    /// an empty body, or none at all (logged), gives an empty string. Failed statuses, refused redirects and
    /// oversized bodies throw.
    /// </summary>
    public static string RequestToServerGet(string url, int maxBytes = AnswerLimits.Config)
    {
        if (!WebAddress.TryParse(url, out var uri)) throw new ArgumentException("Not an http or https address: " + SecretRedactor.Address(url));
        using var cts = new CancellationTokenSource(TransferController.RequestTimeout);
        try
        {
            var answer = ServerRequest.SendAsync(uri, null, maxBytes, cts.Token).GetAwaiter().GetResult();
            if (answer.IsError) throw new HttpRequestException(answer.StatusLine, null, answer.Status);
            if (answer.NoBody) Settings.Logger.Error("stream in Get " + SecretRedactor.Address(url) + " is null");
            return Encoding.UTF8.GetString(answer.Body);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException(TransferController.TimeoutError);
        }
    }

    private static async Task<string> PostAsync(Uri uri, IReadOnlyDictionary<string, string> form, int maxBytes, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            var answer = await ServerRequest.SendAsync(uri, form, maxBytes, cts.Token).ConfigureAwait(false);
            if (answer.IsError) throw new HttpRequestException(answer.StatusLine, null, answer.Status);
            return Encoding.UTF8.GetString(answer.Body);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException(TransferController.TimeoutError);
        }
    }

    private static string ErrorText(AggregateException? error)
    {
        var inner = error?.InnerExceptions.Count == 1 ? error.InnerException : error;
        return inner?.Message ?? "Unknown Error";
    }
}
