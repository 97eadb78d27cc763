/*
 * Turns a JSON string into an HTTP response, bent by the given mode. Some modes end the exchange
 * inside the switch, others only swap the JSON, and the rest change how the finished bytes are
 * encoded or paced. A mode without a branch of its own gets the plain answer.
 */
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kerbside.Backend;

/// <summary>Writes an answer, or the misbehaviour in force instead of it.</summary>
public static class Replies
{
    public const string Json = "application/json; charset=utf-8";

    public static async Task Send(HttpContext context, Misbehaviour mode, string json)
    {
        var abort = context.RequestAborted;
        switch (mode)
        {
            case Misbehaviour.Refuse:
                context.Abort();
                return;
            case Misbehaviour.NotFound:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case Misbehaviour.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsync("internal error", abort);
                return;
            case Misbehaviour.Stall:
                // Sends nothing and holds the request open until it is aborted; that cancellation
                // is the expected way out, so it is swallowed.
                try
                {
                    await Task.Delay(Timeout.Infinite, abort);
                }
                catch (OperationCanceledException) { }
                return;
            case Misbehaviour.Garbage:
                // The status stays 200 and the type claims JSON, so a client notices only when it
                // parses the body.
                context.Response.ContentType = Json;
                await context.Response.Body.WriteAsync("\u0001<html>not json at all}{"u8.ToArray(), abort);
                return;
            case Misbehaviour.ErrorTen:
                json = "{\"error\":10}";
                break;
            case Misbehaviour.NoItems:
                json = "{\"error\":0}";
                break;
        }
        var bytes = Encoding.UTF8.GetBytes(json);
        context.Response.ContentType = Json;
        if (mode == Misbehaviour.Gzip)
        {
            using var packed = new MemoryStream();
            await using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(bytes);
            // The header must be set before the first body write, which sends the headers.
            context.Response.Headers.ContentEncoding = "gzip";
            bytes = packed.ToArray();
        }
        if (mode == Misbehaviour.Trickle)
        {
            // The full length is announced first, so the client knows more is coming. With a flush
            // and a one-second pause per byte, an 11-byte body takes about 11 seconds.
            context.Response.ContentLength = bytes.Length;
            try
            {
                foreach (var b in bytes)
                {
                    await context.Response.Body.WriteAsync(new[] { b }, abort);
                    await context.Response.Body.FlushAsync(abort);
                    await Task.Delay(1000, abort);
                }
            }
            catch (OperationCanceledException) { }
            return;
        }
        // Counted after any compression, so it matches the bytes really sent.
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, abort);
    }
}
