/*
 * Runs a small HTTP server on the loopback address so that client code is tested over real
 * sockets. A background loop accepts requests and gives each its own task, which reads the body,
 * records it in a shared queue and calls the current handler. Tests swap that handler through
 * Answer or AnswerInTurn and read the queue through Seen; both are touched from several threads,
 * hence the concurrent queue and the volatile field.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace Kerbside.Game.Tests.Server;

/// <summary>What the server saw of one request.</summary>
public sealed record SeenRequest(string Method, string Path, string? ContentType, string? AcceptEncoding, string Body)
{
    /// <summary>
    /// Decodes the body anew on each read. Parsing keeps the order of the keys and joins the values
    /// of a repeated key with commas.
    /// </summary>
    public Dictionary<string, string> Form
    {
        get
        {
            var parsed = HttpUtility.ParseQueryString(Body, Encoding.UTF8);
            var form = new Dictionary<string, string>();
            // A part without "=" is parsed under a null key, which a dictionary cannot hold, so it
            // is left out.
            foreach (string? key in parsed.Keys)
                if (key != null) form[key] = parsed[key] ?? string.Empty;
            return form;
        }
    }
}

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering with whatever the current test sets.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private volatile Func<HttpListenerContext, SeenRequest, CancellationToken, Task> _handler = (c, _, _) => Reply(c, 200, "");

    public int Port { get; }
    /// <summary>
    /// HttpListener requires a prefix to end in a slash, so paths are appended to this without one
    /// of their own.
    /// </summary>
    public string Root => $"http://127.0.0.1:{Port}/";

    public TestHttpServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>A port nothing listens on.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port; it is read back and released so that the
        // listener can take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// A copy taken at each read: a list kept by a test does not grow as requests arrive.
    /// </summary>
    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();

    /// <summary>Starts a test: forgets earlier requests and answers with the handler.</summary>
    public void Answer(Func<HttpListenerContext, SeenRequest, CancellationToken, Task> handler)
    {
        _seen.Clear();
        _handler = handler;
    }

    public void Answer(int status, string body) => Answer((c, _, _) => Reply(c, status, body));

    /// <summary>Answers in turn with the given statuses and bodies; the last one repeats.</summary>
    public void AnswerInTurn(params (int status, string body)[] replies)
    {
        var next = -1;
        Answer((c, _, _) =>
        {
            // Starting from -1, the first request gets index 0. With two replies the third request
            // computes min(2, 1) = 1 and repeats the last. The increment is atomic because
            // requests run on parallel tasks.
            var i = Math.Min(Interlocked.Increment(ref next), replies.Length - 1);
            return Reply(c, replies[i].status, replies[i].body);
        });
    }

    public static async Task Reply(HttpListenerContext context, int status, string body, string? encoding = null)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        if (encoding != null)
        {
            using var packed = new MemoryStream();
            // The compressor must be disposed before the bytes are taken, as it writes its last
            // block then; passing true keeps the memory stream open for that.
            await using (Stream z = encoding == "gzip" ? new GZipStream(packed, CompressionLevel.Fastest, true) : new DeflateStream(packed, CompressionLevel.Fastest, true))
                await z.WriteAsync(bytes);
            bytes = packed.ToArray();
            context.Response.AddHeader("Content-Encoding", encoding);
        }
        await ReplyBytes(context, status, bytes);
    }

    public static async Task ReplyBytes(HttpListenerContext context, int status, byte[] bytes)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        // The length has to be set before the first byte is written, since the headers go out with
        // it.
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch
            {
                // Stopping the listener makes the pending wait throw, which is how the loop
                // normally ends.
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                    var body = await reader.ReadToEndAsync();
                    var seen = new SeenRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType,
                        context.Request.Headers["Accept-Encoding"], body);
                    // Recorded before the handler replies, so a test that has its answer will find
                    // the request in Seen.
                    _seen.Enqueue(seen);
                    await _handler(context, seen, _stop.Token);
                }
                catch
                {
                    // Drops the connection so that the client sees a failure instead of waiting; a
                    // response that is already closed may throw here, which no longer matters.
                    try { context.Response.Abort(); } catch { }
                }
            });
        }
    }

    public void Dispose()
    {
        // Cancels first, so that handlers waiting on the token can finish before the listener goes
        // away.
        _stop.Cancel();
        _listener.Stop();
        _listener.Close();
    }
}
