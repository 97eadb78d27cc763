/*
 * Fetches the image behind a news link in one call that checks the address, sends the request and
 * copies the body in chunks. One five-second token covers the request and the reading together.
 * Refusals, HTTP errors and failed transfers come back as the error half of the pair, so
 * NewsWindow's routine can poll the task and read it without a try block.
 */
using Kerbside.Game.Common;
using Kerbside.Game.Server;

namespace Kerbside.Game.Services;

/// <summary>Downloads a news picture into memory: https only (a local test backend aside), bounded in time and size.</summary>
public static class NewsPicture
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>The picture's bytes, or the error text; never throws.</summary>
    public static async Task<(byte[]? Bytes, string? Error)> Fetch(string? link)
    {
        if (!WebAddress.IsSecure(link) || !WebAddress.TryParse(link, out var uri)) return (null, "not an https address");
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            using var response = await ServerHttp.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400) return (null, ServerHttp.StatusError(response));
            // A response that declares no length gives null here, and null > MaxBytes is false, so
            // the loop below keeps its own count.
            if (response.Content.Headers.ContentLength > MaxBytes) return (null, "the picture is too large");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var memory = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so memory holds at most 4,194,304 bytes; a body of
                // exactly that size is accepted.
                if (memory.Length + read > MaxBytes) return (null, "the picture is too large");
                memory.Write(buffer, 0, read);
            }
            return (memory.ToArray(), null);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return (null, TransferController.TimeoutError);
        }
        catch (Exception e)
        {
            return (null, e.Message);
        }
    }
}
