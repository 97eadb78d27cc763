using System.Collections;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Server;

namespace Kerbside.Game.Tests.Server;

public class TransferControllerTests : ServerTest
{
    private sealed class Host : Component { }

    private readonly Host _host;
    private readonly List<string> _successes = new();
    private readonly List<string> _failures = new();

    public TransferControllerTests(TestHttpServer server) : base(server)
    {
        _host = new GameObject("requests").AddComponent<Host>();
    }

    private bool Finished => _successes.Count + _failures.Count > 0;

    private Routine Post(string address, Dictionary<string, string> fields, int attempts)
        => _host.StartRoutine(TransferController.RequestToServerPost(new WebController.DataTransportTask(fields, address), _successes.Add, _failures.Add, attempts));

    private Routine Get(string address, int attempts)
        => _host.StartRoutine(TransferController.RequestToServerGet(new WebController.DataTransportTask(new() { ["ignored"] = "1" }, address), _successes.Add, _failures.Add, attempts));

    [Fact]
    public void Post_SendsEveryFieldEscaped_AndHandsTheBodyToSuccess()
    {
        Server.Answer(200, "{\"error\":0}");
        var fields = new Dictionary<string, string>
        {
            ["plain"] = "42",
            ["tricky"] = "a&b=c d+e%f?g#h",
            ["name&with=odd"] = "Ünïcødé ключ",
            ["empty"] = "",
        };
        Post(Server.Root + "api/Test", fields, 3);
        PumpUntil(() => Finished);

        Assert.Equal(new[] { "{\"error\":0}" }, _successes);
        Assert.Empty(_failures);
        var seen = Assert.Single(Server.Seen);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/api/Test", seen.Path);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        Assert.Equal(fields, seen.Form);
        Assert.Contains("gzip", seen.AcceptEncoding);
        Assert.Contains("deflate", seen.AcceptEncoding);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    [InlineData(null)]
    public void Get_DecompressesTheBody_AndSendsNoParameters(string? encoding)
    {
        var document = "{\"MinVersion\":\"1.2.3\",\"Note\":\"" + new string('x', 2000) + " é\"}";
        Server.Answer((c, _, _) => TestHttpServer.Reply(c, 200, document, encoding));
        Get(Server.Root + "Config_Vekta2_GooglePlay.json", 1);
        PumpUntil(() => Finished);

        Assert.Equal(new[] { document }, _successes);
        var seen = Assert.Single(Server.Seen);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("", seen.Body);
    }

    [Fact]
    public void ThirdAttemptSucceeds_AfterTwoPausesOfScaledTime_AndOnlySuccessIsCalled()
    {
        Server.AnswerInTurn((500, "down"), (503, "busy"), (200, "ok"));
        var start = Time.ScaledTime;
        Post(Server.Root + "api/Retry", new(), 3);

        PumpUntil(() => ErrorLogged("Attempt: 1/3"));
        Frames(49, 0.1);
        Assert.Single(Server.Seen); // still pausing
        Frames(2, 0.1);
        PumpUntil(() => ErrorLogged("Attempt: 2/3"));
        Assert.Equal(2, Server.Seen.Count);
        Frames(51, 0.1);
        PumpUntil(() => Finished);

        Assert.Equal(new[] { "ok" }, _successes);
        Assert.Empty(_failures);
        Assert.Equal(3, Server.Seen.Count);
        Assert.True(Time.ScaledTime - start >= 2 * TransferController.DefaultTimeout);
        Assert.Contains(Logged, l => l.Message == $"[POST] Fail to async connect: {Server.Root}api/Retry. Error: HTTP/1.1 500 Internal Server Error. Attempt: 1/3");
        Assert.DoesNotContain(Logged, l => l.Message.Contains("All attempts."));
    }

    [Fact]
    public void PauseIsScaledTime_SoAPausedGameDoesNotRetry()
    {
        Server.AnswerInTurn((500, ""), (200, "ok"));
        Post(Server.Root + "api/Paused", new(), 2);
        PumpUntil(() => ErrorLogged("Attempt: 1/2"));
        Time.TimeScale = 0f;
        Frames(20, 1.0);
        Assert.Single(Server.Seen);
        Time.TimeScale = 1f;
        Frames(20, 0.3);
        PumpUntil(() => Finished);
        Assert.Equal(new[] { "ok" }, _successes);
    }

    [Fact]
    public void NotFound_IsNotAskedAgain()
    {
        Server.Answer(404, "{\"error\":0}");
        TransferController.RetryPause = 0.001f;
        Post(Server.Root + "api/Missing", new() { ["a"] = "1" }, 3);
        PumpUntil(() => Finished);

        Assert.Equal(new[] { "HTTP/1.1 404 Not Found" }, _failures);
        Assert.Single(Server.Seen);
    }

    [Theory]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(400, "HTTP/1.1 400 Bad Request")]
    public void ErrorStatus_IsRetriedLikeAConnectionError_ThenFailsWithTheHttpText(int status, string text)
    {
        Server.Answer(status, "{\"error\":0}");
        TransferController.RetryPause = 0.001f;
        Post(Server.Root + "api/Missing", new() { ["a"] = "1" }, 3);
        PumpUntil(() => ErrorLogged("Attempt: 1/3"));
        for (var i = 0; i < 2; i++)
        {
            Frame(0.01);
            PumpUntil(() => ErrorLogged($"Attempt: {i + 2}/3"));
        }
        PumpUntil(() => Finished);

        Assert.Equal(new[] { text }, _failures);
        Assert.Empty(_successes);
        Assert.Equal(3, Server.Seen.Count);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message == $"[POST] Fail to async connect: {Server.Root}api/Missing. All attempts.");
    }

    [Fact]
    public void Get_OneAttempt_ToAnUnreachableAddress_FailsWithoutAnyPause()
    {
        var address = $"http://127.0.0.1:{TestHttpServer.FreePort()}/Config.json";
        var start = Time.ScaledTime;
        Get(address, 1);
        PumpUntil(() => Finished); // frames of zero game time: a 5 s pause would never end

        Assert.Equal(start, Time.ScaledTime);
        var error = Assert.Single(_failures);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.NotEqual("[GET] Unknown Error", error);
        var lines = Logged.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(new[] { $"[GET] Fail to async connect: {address}. Error: {error}. Attempt: 1/1", $"[GET] Fail to async connect: {address}. All attempts." }, lines);
    }

    [Fact]
    public void EmptyBody_IsASuccessWithAnEmptyText()
    {
        Server.Answer(200, "");
        Post(Server.Root + "api/Empty", new(), 1);
        PumpUntil(() => Finished);
        Assert.Equal(new[] { "" }, _successes);
    }

    [Fact]
    public void SlowServer_TimesOut_AndCountsAsAFailedAttempt()
    {
        Server.Answer(async (c, _, stop) =>
        {
            try { await Task.Delay(Timeout.Infinite, stop); }
            catch (OperationCanceledException) { }
        });
        TransferController.RequestTimeout = TimeSpan.FromMilliseconds(150);
        Post(Server.Root + "api/Slow", new(), 1);
        PumpUntil(() => Finished);
        Assert.Equal(new[] { TransferController.TimeoutError }, _failures);
    }

    [Fact]
    public void BrokenCompressedBody_IsADataError_RetriedThenReported()
    {
        Server.Answer((c, _, _) =>
        {
            c.Response.AddHeader("Content-Encoding", "gzip");
            return TestHttpServer.ReplyBytes(c, 200, Encoding.ASCII.GetBytes("this is not gzip at all"));
        });
        TransferController.RetryPause = 0.001f;
        Post(Server.Root + "api/Broken", new(), 2);
        PumpUntil(() => ErrorLogged("Attempt: 1/2"));
        Frame(0.01);
        PumpUntil(() => Finished);
        Assert.Empty(_successes);
        Assert.Single(_failures);
        Assert.Equal(2, Server.Seen.Count);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/api")]
    [InlineData("api/relative")]
    [InlineData("")]
    public void AddressThatIsNotHttp_FailsAtOnce_WithoutRequestOrRetry(string address)
    {
        Server.Answer(200, "ok");
        Post(address, new(), 5);
        Assert.Equal(new[] { "Not an http or https address" }, _failures);
        Assert.Empty(Server.Seen);
        Assert.DoesNotContain(Logged, l => l.Message.Contains("Attempt: 2/5"));
    }

    [Fact]
    public void Credentials_InTheAddressOrTheForm_NeverReachTheLog()
    {
        Server.Answer(500, "");
        TransferController.RetryPause = 0.001f;
        Post($"http://player:hunter2@127.0.0.1:{Server.Port}/api/Auth?token=abc123", new() { ["token"] = "s3cr3t-token", ["password"] = "pw-9876" }, 2);
        PumpUntil(() => ErrorLogged("Attempt: 1/2"));
        Frame(0.01);
        PumpUntil(() => Finished);

        var text = AllLogText();
        Assert.Contains("All attempts.", text);
        foreach (var secret in new[] { "hunter2", "abc123", "s3cr3t-token", "pw-9876" }) Assert.DoesNotContain(secret, text);
        Assert.Contains("token=***", text);
    }

    [Fact]
    public void GameRequester_RunsOnThePersistentHost_AndSurvivesASceneLoad()
    {
        SceneManager.Register("Other", () => new GameObject("other"));
        Server.Answer(200, "done");
        TransferController.RequestToServer(new WebController.DataTransportTask(new() { ["x"] = "1" }, Server.Root + "api/Persist"), _successes.Add, _failures.Add);
        SceneManager.LoadScene("Other");
        PumpUntil(() => Finished);
        Assert.Equal(new[] { "done" }, _successes);
    }

    [Fact]
    public void CallerMayRunTheRoutineItself_AndWaitForIt()
    {
        Server.Answer(200, "nested");
        var after = new List<string>();
        IEnumerator Outer()
        {
            yield return TransferController.RequestToServerGet(new WebController.DataTransportTask(new(), Server.Root + "cfg.json"), _successes.Add, _failures.Add, 1);
            after.Add("after:" + string.Join(",", _successes));
        }
        _host.StartRoutine(Outer());
        PumpUntil(() => after.Count > 0);
        Assert.Equal(new[] { "after:nested" }, after);
    }
}
