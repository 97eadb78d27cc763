using System.Net;
using Kerbside.Game.Common;

namespace Kerbside.Game.Server;

/// <summary>Largest answer body, after decompression, each kind of request reads; reading stops past it.</summary>
public static class AnswerLimits
{
    public const int Config = 4 * 1024 * 1024;
    public const int News = 4 * 1024 * 1024;
    public const int Api = 8 * 1024 * 1024;
    /// <summary>Redirects followed before a request counts as failed.</summary>
    public const int MaxRedirects = 5;

    /// <summary>The limit of a request without one of its own: the configuration's for a GET, the backend's for a POST.</summary>
    public static int For(bool post) => post ? Api : Config;
}

/// <summary>
/// An answer the client refuses: a redirect loop, too many redirects, a redirect off https (a protocol fault),
/// or a body past its limit, broken off or not decompressing (<see cref="InBody"/>).
/// </summary>
public sealed class ServerAnswerException(string message, bool inBody = false, Exception? inner = null) : HttpRequestException(message, inner)
{
    public bool InBody { get; } = inBody;
}

/// <summary>An answer's status and its whole (capped) body; <see cref="NoBody"/> when the answer carried no body stream at all.</summary>
internal readonly record struct ServerAnswer(HttpStatusCode Status, string StatusLine, byte[] Body, bool NoBody)
{
    public bool IsError => (int)Status >= 400;
}

/// <summary>
/// Sends one request and reads its answer: follows redirects itself (https only, loopback aside for local
/// servers), reads the body in pieces under a size cap, and honours the caller's token throughout, so a
/// time-out covers the body as well as the headers.
/// </summary>
internal static class ServerRequest
{
    private const int Chunk = 16 * 1024;

    public static async Task<ServerAnswer> SendAsync(Uri uri, IReadOnlyDictionary<string, string>? form, int maxBytes, CancellationToken token)
    {
        var method = form != null ? HttpMethod.Post : HttpMethod.Get;
        var visited = new HashSet<string>(StringComparer.Ordinal) { uri.AbsoluteUri };
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(method, uri);
            if (method == HttpMethod.Post) message.Content = ServerHttp.Form(form);
            using var response = await ServerHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!visited.Add(next.AbsoluteUri))
                    throw new ServerAnswerException("redirect loop at " + SecretRedactor.Address(next.AbsoluteUri));
                if (hop + 1 > AnswerLimits.MaxRedirects)
                    throw new ServerAnswerException($"more than {AnswerLimits.MaxRedirects} redirects from " + SecretRedactor.Address(uri.AbsoluteUri));
                if (!MayFollow(next))
                    throw new ServerAnswerException("redirect to an address that is not https: " + SecretRedactor.Address(next.AbsoluteUri));
                // 307 and 308 repeat the request as it was; the others turn it into a GET, as browsers do.
                if (status is not (307 or 308)) method = HttpMethod.Get;
                uri = next;
                continue;
            }
            if (status is >= 300 and < 400) throw new ServerAnswerException($"{ServerHttp.StatusError(response)} without a Location");
            byte[]? body = [];
            if (response.IsSuccessStatusCode)
            {
                try
                {
                    body = await ReadCappedAsync(response.Content, maxBytes, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException and not ServerAnswerException)
                {
                    throw new ServerAnswerException(e.Message, inBody: true, e);
                }
            }
            return new ServerAnswer(response.StatusCode, ServerHttp.StatusError(response), body ?? [], body == null);
        }
    }

    /// <summary>Redirects go to https only; plain http is allowed to this machine (local servers and tests).</summary>
    private static bool MayFollow(Uri next) =>
        next.Scheme == Uri.UriSchemeHttps || (next.Scheme == Uri.UriSchemeHttp && next.IsLoopback);

    /// <summary>The body, at most <paramref name="maxBytes"/>; null when there is no body stream.</summary>
    public static async Task<byte[]?> ReadCappedAsync(HttpContent content, int maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > maxBytes) throw TooLarge(maxBytes);
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (stream == Stream.Null) return null;
        using var into = new MemoryStream();
        var buffer = new byte[Chunk];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return into.ToArray();
            if (into.Length + n > maxBytes) throw TooLarge(maxBytes);
            into.Write(buffer, 0, n);
        }
    }

    private static ServerAnswerException TooLarge(int maxBytes) =>
        new($"the answer is larger than {maxBytes / (1024 * 1024)} MB", inBody: true);
}
