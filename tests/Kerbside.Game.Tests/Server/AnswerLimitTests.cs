/*
 * Sends requests to a local test server that answers badly, and checks that each requester path
 * fails quickly with a readable reason. Cases() pairs every fault with every path, Misbehave()
 * installs the fault on the server, and Fail() makes the request and turns that path's way of
 * reporting into one text. The last two tests cover the other side: a permitted redirect is
 * followed, and an answer just under the limit arrives whole.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using Kerbside.Engine;
using Kerbside.Game.Server;

namespace Kerbside.Game.Tests.Server;

/// <summary>A misbehaving server on 127.0.0.1: bombs, loops and slow bodies end in clear failures on every requester path.</summary>
public sealed class AnswerLimitTests : ServerTest
{
    /// <summary>
    /// Gives the routine requests a component to run on.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// Zeros compress extremely well, so a small body on the wire unpacks to 64 MB. Being static,
    /// it is built once for all cases.
    /// </summary>
    private static readonly byte[] Bomb = GzipOfZeros(64 * 1024 * 1024);

    public AnswerLimitTests(TestHttpServer server) : base(server) { }

    private static byte[] GzipOfZeros(int size)
    {
        using var packed = new MemoryStream();
        // Closing the gzip stream writes its final bytes, so it must end before ToArray. leaveOpen
        // keeps the memory stream usable after that.
        using (var z = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            // Writes whole blocks of 1 MB, so a size that is not a multiple of it would be rounded
            // down.
            for (var i = 0; i < size / zeros.Length; i++) z.Write(zeros);
        }
        return packed.ToArray();
    }

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        // Five paths with five faults each give 25 cases. The third value is a text that the
        // failure must contain.
        foreach (var path in new[] { "routine get", "routine post", "blocking get", "blocking post", "async post" })
        {
            data.Add("gzip bomb", path, "larger than");
            data.Add("redirect loop", path, "redirect loop");
            data.Add("too many redirects", path, "more than 5 redirects");
            data.Add("redirect to http", path, "not https");
            data.Add("slow body", path, TransferController.TimeoutError);
        }
        return data;
    }

    private void Misbehave(string fault) => Server.Answer(async (c, seen, stop) =>
    {
        switch (fault)
        {
            case "gzip bomb":
                c.Response.AddHeader("Content-Encoding", "gzip");
                await TestHttpServer.ReplyBytes(c, 200, Bomb);
                break;
            case "redirect loop":
                // /a leads to /b and /b back to /a, so an address already visited comes up on the
                // second hop.
                Redirect(c, seen.Path == "/a" ? "/b" : "/a");
                break;
            case "too many redirects":
                // Counts upwards so that no address repeats: /a leads to /hop1, /hop1 to /hop2 and
                // so on. Only a limit on the number of redirects can end this, not the loop check.
                var hop = seen.Path.StartsWith("/hop", StringComparison.Ordinal) ? int.Parse(seen.Path[4..], System.Globalization.CultureInfo.InvariantCulture) : 0;
                Redirect(c, "/hop" + (hop + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "redirect to http":
                Redirect(c, "http://example.com/config.json");
                break;
            case "slow body":
                c.Response.StatusCode = 200;
                c.Response.SendChunked = true;
                try
                {
                    // Sends a small piece every 100 ms for up to 10 s. Data keeps arriving, so
                    // only a limit on the whole answer ends the request in time.
                    for (var i = 0; i < 100 && !stop.IsCancellationRequested; i++)
                    {
                        await c.Response.OutputStream.WriteAsync("{\"x\":1}"u8.ToArray(), stop);
                        await c.Response.OutputStream.FlushAsync(stop);
                        // When the client gives up or the server stops, the write or delay throws,
                        // which is the expected way out of this loop.
                        await Task.Delay(100, stop);
                    }
                }
                catch (Exception) { }
                c.Response.Abort();
                break;
        }
    });

    private static void Redirect(HttpListenerContext c, string location)
    {
        c.Response.StatusCode = 302;
        c.Response.RedirectLocation = location;
        c.Response.Close();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_misbehaving_answer_fails_with_a_clear_error(string fault, string path, string expected)
    {
        Misbehave(fault);
        // Only the slow body is meant to time out. The others get 10 s, beyond the 5 s allowed
        // below, so they must fail by their own check.
        TransferController.RequestTimeout = TimeSpan.FromMilliseconds(fault == "slow body" ? 600 : 10_000);
        var address = Server.Root + "a";
        var watch = Stopwatch.StartNew();
        // The counter covers the whole process, server side included, so the limit below is loose
        // but still under the 64 MB of the unpacked body.
        var before = GC.GetTotalAllocatedBytes();
        var error = Fail(path, address);
        var allocated = GC.GetTotalAllocatedBytes() - before;

        Assert.Contains(expected, error);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
        // Reading stops at the cap: a 64 MB bomb never becomes 64 MB of memory.
        if (fault == "gzip bomb") Assert.True(allocated < 48L * 1024 * 1024, $"allocated {allocated / (1024 * 1024)} MB");
    }

    /// <summary>Runs one request along <paramref name="path"/> and returns the failure text it ended with.</summary>
    private string Fail(string path, string address)
    {
        var task = new WebController.DataTransportTask(new() { ["x"] = "1" }, address);
        // A success is stored as the text "success", so a request that wrongly succeeds ends the
        // wait and then fails the check on the expected reason.
        string? failure = null;
        switch (path)
        {
            case "routine get":
            case "routine post":
                var host = new GameObject("requests").AddComponent<Host>();
                var routine = path == "routine get"
                    ? TransferController.RequestToServerGet(task, _ => failure = "success", e => failure = e, 1)
                    : TransferController.RequestToServerPost(task, _ => failure = "success", e => failure = e, 1);
                host.StartRoutine(routine);
                // The routine advances only while the engine is pumped, so the test drives it
                // until a callback has run.
                PumpUntil(() => failure != null);
                // The routine's own log line carries the reason.
                return failure + "\n" + AllLogText();
            case "blocking get":
                // This path reports by throwing. Only the two listed exception types count as a
                // clear failure, and any other fails the test.
                try
                {
                    WebController.RequestToServerGet(address);
                    return "success";
                }
                catch (Exception e) when (e is HttpRequestException or TimeoutException)
                {
                    return e.Message;
                }
            case "blocking post":
                // This path does not throw: the result carries a general error code, and the
                // particular reason is found in the log.
                var result = WebController.RequestToServer(task);
                Assert.Equal(ServerError.ServerIsNotAvailable, result.Error);
                return AllLogText();
            default:
                // The call returns before the answer is in, so the test pumps until one of the
                // callbacks has set the text.
                WebController.RequestToServerAsync(task, _ => failure = "success", e => failure = e);
                PumpUntil(() => failure != null);
                return failure!;
        }
    }

    [Fact]
    public void A_redirect_to_this_machine_is_followed_and_a_post_becomes_a_get()
    {
        Server.Answer((c, seen, _) =>
        {
            if (seen.Path == "/old")
            {
                Redirect(c, "/new");
                return Task.CompletedTask;
            }
            // Echoes the method and path, so the body shows what the client really sent after the
            // redirect.
            return TestHttpServer.Reply(c, 200, seen.Method + " " + seen.Path);
        });
        Assert.Equal("GET /new", WebController.RequestToServerGet(Server.Root + "old"));
        // Starts as a POST to /old and must arrive at /new as a GET, the customary handling of a
        // 302 answer.
        var result = WebController.RequestToServer(new WebController.DataTransportTask(new() { ["x"] = "1" }, Server.Root + "old"));
        Assert.Equal("GET /new", result.Out);
    }

    [Fact]
    public void An_answer_just_under_its_limit_is_read_whole()
    {
        // Stays 16 characters below the limit. Each x is one byte, so the unpacked body is that
        // many bytes long, though far smaller when sent as gzip.
        var body = new string('x', AnswerLimits.Config - 16);
        Server.Answer((c, _, _) => TestHttpServer.Reply(c, 200, body, "gzip"));
        Assert.Equal(body.Length, WebController.RequestToServerGet(Server.Root + "cfg.json").Length);
    }
}
