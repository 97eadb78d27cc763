/*
 * Follows single calls from request to handler: the client builds a form, the installed transport
 * posts it to the loopback server, and the reply is parsed and handed to callbacks. xUnit creates
 * the class anew for each test, so the constructor sets the static settings again while the server
 * stays shared. A test usually sets the reply with Answer, which also forgets earlier requests,
 * starts a call, pumps frames through Complete, then checks the form, the handler and the logs.
 * Calls refused before posting are checked without pumping.
 */
using System.Collections;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Game.Server;
using ClientSettings = Kerbside.Game.Server.Settings;

namespace Kerbside.Game.Tests.Server;

/// <summary>Calls through the game's requester, installed as at start-up.</summary>
public class CallPatternTests : ServerTest
{
    /// <summary>
    /// Has no behaviour of its own; routines need a component to be started on.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>
    /// Pairs a field that the log must mask with one that it must show.
    /// </summary>
    public sealed class TokenResponse : Response
    {
        public string? Token { get; set; }
        public string? Name { get; set; }
    }

    /// <summary>
    /// Total is not sent by the server in these tests, so a value other than 0 proves that Init ran
    /// after Items was filled.
    /// </summary>
    public sealed class LinkedResponse : Response, IInitor
    {
        public List<int> Items { get; set; } = new();
        public int Total { get; set; }
        public void Init() => Total = Items.Sum();
    }

    /// <summary>
    /// Nick and Level are declared here while ActionPath, CustomValues and Params are inherited,
    /// which lets a test tell the request's own data from its plumbing.
    /// </summary>
    public sealed class BodyRequest : MyRequest
    {
        public BodyRequest() => ActionPath = "api/Body";
        public string? Nick { get; set; }
        public int Level { get; set; }
    }

    /// <summary>
    /// Token and user id are left unset on purpose of the tests that need them missing or special;
    /// setting MyUserId here would break the test of a call before authorisation.
    /// </summary>
    public CallPatternTests(TestHttpServer server) : base(server)
    {
        ClientSettings.UseCustomTransport = true;
        WebController.ExternalRequestToServer = TransferController.RequestToServer;
        ClientSettings.WebHost = Server.Root;
        ClientSettings.MyStore = Store.GooglePlay;
        ClientSettings.MyLanguage = Language.English;
        ClientSettings.MyGameType = GameType.Zarvex2;
        TransferController.RetryPause = 0.001f;
    }

    /// <summary>
    /// Returns on failure as well as on success, so the assertions after it must tell the two
    /// apart; a handler that gets neither ends in PumpUntil's timeout.
    /// </summary>
    private void Complete<T>(IResponseHandler<T> handler) where T : Response
        => PumpUntil(() => handler.Result != null || handler.Exception != null);

    [Fact]
    public void TokenAndStoreFlags_WithoutCustomValues_SendExactlyTokenAndStoreId()
    {
        // Space, &, = and ? would split or alter the form if the value were posted unescaped; the
        // parsed form has to give back the same text.
        ClientSettings.MyToken = "tok-123 &=?";
        Server.Answer(200, "{\"error\":0}");
        var handler = BaseServerApi.CallServerAsync<SimpleRequest, Response>(new SimpleRequest("api/Flags") { Params = Param.Token | Param.Store });
        Complete(handler);

        var seen = Assert.Single(Server.Seen);
        Assert.Equal("/api/Flags", seen.Path);
        // Compares the whole form, so a field added without its flag fails too. GooglePlay travels
        // as the number 2.
        Assert.Equal(new Dictionary<string, string> { ["token"] = "tok-123 &=?", ["storeId"] = "2" }, seen.Form);
        Assert.True(handler.Result!.NoError);
        Assert.DoesNotContain("tok-123", AllLogText());
    }

    [Fact]
    public void GetNews_PostsStoreLanguageAndGame_AndAWaitingRoutineSeesTheRecords()
    {
        Server.Answer(200, """
            {"error":0,"Items":[{"Id":7,"ActiveButton":true,"ButtonName":"Go","ButtonLink":"https://example.org/x","Active":true,
            "ActivePicture":false,"PictureLink":"","Note":"n","Lang":2,"Type":4,"Description":"Новости"}]}
            """);
        var host = new GameObject("news").AddComponent<Host>();
        List<NewsInfo>? seenByRoutine = null;
        // The routine resumes only when the handler is complete and then reads Result. Had the
        // call failed, the list would stay null and PumpUntil would time out.
        IEnumerator Load()
        {
            var handler = NewsApi.GetNews();
            yield return handler.WaitUntilComplete();
            seenByRoutine = handler.Result?.Items;
        }
        host.StartRoutine(Load());
        PumpUntil(() => seenByRoutine != null);

        var seen = Assert.Single(Server.Seen);
        Assert.Equal("/api/News/Get/Alone", seen.Path);
        // This call names its fields store, lang and game, unlike the storeId of the standard
        // flags, and sends the enum values as numbers.
        Assert.Equal(new Dictionary<string, string> { ["store"] = "2", ["lang"] = "1", ["game"] = "142" }, seen.Form);
        var news = Assert.Single(seenByRoutine!);
        Assert.Equal((short)7, news.Id);
        Assert.True(news.ActiveButton);
        Assert.Equal("https://example.org/x", news.ButtonLink);
        // Enums arrive as numbers: "Lang":2 becomes Russian and "Type":4 becomes Prize.
        Assert.Equal(Language.Russian, news.Lang);
        Assert.Equal(NewsType.Prize, news.Type);
        Assert.Equal("Новости", news.Description);
    }

    [Fact]
    public void GetChannels_SendsTheLanguageAsItemId()
    {
        // Overrides the constructor's English; the value must be read when the call is made, and
        // Korean is posted as 5.
        ClientSettings.MyLanguage = Language.Korean;
        Server.Answer(200, "{\"error\":0,\"Items\":[]}");
        Complete(NewsApi.GetChannels());
        var seen = Assert.Single(Server.Seen);
        Assert.Equal("/api/News/Get/Channel", seen.Path);
        Assert.Equal(new Dictionary<string, string> { ["itemId"] = "5" }, seen.Form);
    }

    [Fact]
    public void EmptyList_CompletesWithNoError_AndCallbacksRunInOrder()
    {
        Server.Answer(200, "{\"error\":0,\"Items\":[]}");
        var order = new List<string>();
        var handler = NewsApi.GetNews();
        // Callbacks are attached before frames are pumped, since one added after completion is not
        // called. A run of Catch would add "failed" and break the comparison below.
        handler.Subscribe(_ => order.Add("first")).Subscribe(_ => order.Add("second")).Catch(_ => order.Add("failed"));
        Complete(handler);
        Assert.Empty(handler.Result!.Items);
        Assert.True(handler.Result.NoError);
        Assert.Equal(ErrorCode.NOT_ERROR, handler.Error);
        Assert.Equal(new[] { "first", "second" }, order);
    }

    /// <summary>
    /// An HTTP 200 whose body carries an error code still fills Result and leaves Exception null,
    /// so callers must check Error or IsError. With {"error":10} the handler reports
    /// NOT_CORRECT_DATA; 424242 is kept as the bare number instead of being rejected.
    /// </summary>
    [Theory]
    [InlineData(10, ErrorCode.NOT_CORRECT_DATA)]
    [InlineData(1000, ErrorCode.TOKEN_NOT_VALID)]
    [InlineData(6110, ErrorCode.NOT_CORRECT_PARAMS)]
    [InlineData(424242, (ErrorCode)424242)]
    public void ErrorCodeInTheBody_IsASuccessOfTheCall_ThatTheCallerReads(int code, ErrorCode expected)
    {
        Server.Answer(200, "{\"error\":" + code + ",\"Items\":[]}");
        var failed = false;
        var handler = NewsApi.GetNews().Catch(_ => failed = true);
        Complete(handler);
        Assert.False(failed);
        Assert.Null(handler.Exception);
        Assert.True(handler.Result!.IsError);
        Assert.Equal(expected, handler.Error);
    }

    /// <summary>
    /// Covers text that is not JSON, a cut-off document, a field of the wrong type and an empty
    /// body. "null" is valid JSON but yields no object, so it has to count as a failure too.
    /// </summary>
    [Theory]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"error\":0,\"Items\":[")]
    [InlineData("{\"error\":\"zero\"}")]
    [InlineData("")]
    [InlineData("null")]
    public void BodyThatIsNotTheResponse_FailsTheHandlerWithTheParseMessage(string body)
    {
        Server.Answer(200, body);
        Exception? caught = null;
        var handler = NewsApi.GetNews().Catch(e => caught = e);
        Complete(handler);
        Assert.Null(handler.Result);
        Assert.Equal(ErrorCode.NOT_CORRECT_DATA, handler.Error);
        Assert.StartsWith("Ошибка при попытке распарсить ответ сервера.", handler.Exception!.Message);
        // The message names the expected type in full and quotes the body, which is what a
        // maintainer has to go on in the log; the same exception reaches the handler, Catch and
        // the logger.
        Assert.Contains("Ожидался: " + typeof(ListItemResponse<NewsInfo>).FullName + " Получен: " + body + ". Сообщение: ", handler.Exception.Message);
        Assert.Same(handler.Exception, caught);
        Assert.Contains(handler.Exception.Message, Dal.Errors);
    }

    [Fact]
    public void TransportFailure_FailsTheHandlerWithTheTransportText()
    {
        Server.Answer(404, "");
        // Replaces the delegate set by the constructor, so the posting routine runs directly on a
        // fresh component. The call below reads the delegate when it starts, so this must come
        // first.
        WebController.ExternalRequestToServer = (task, ok, fail) =>
            new GameObject("once").AddComponent<Host>().StartRoutine(TransferController.RequestToServerPost(task, ok, fail, 1));
        var handler = NewsApi.GetNews();
        Complete(handler);
        Assert.Null(handler.Result);
        // The transport's status line becomes the exception's text, while the code is the same
        // NOT_CORRECT_DATA that an unreadable body gives; only the message separates the two.
        Assert.Equal("HTTP/1.1 404 Not Found", handler.Exception!.Message);
        Assert.Equal(ErrorCode.NOT_CORRECT_DATA, handler.Error);
    }

    [Fact]
    public void DataFlag_SendsTheRequestsOwnPropertiesOnly_AfterTheCustomValues()
    {
        ClientSettings.MyUserId = 9001;
        Server.Answer(200, "{\"error\":0}");
        var custom = new Dictionary<string, string> { ["extra"] = "x" };
        var request = new BodyRequest { Nick = "Ann \"the\" & co", Level = 3, CustomValues = custom, Params = Param.Data | Param.UserId };
        Complete(BaseServerApi.CallServerAsync<BodyRequest, Response>(request));

        var form = Assert.Single(Server.Seen).Form;
        // Parsing keeps the order of posting, so this also pins the sequence: custom values first,
        // then the fields added for the flags.
        Assert.Equal(new[] { "extra", "data", "userId" }, form.Keys);
        Assert.Equal("9001", form["userId"]);
        using var data = JsonDocument.Parse(form["data"]);
        // Inherited members such as ActionPath, CustomValues and Params must stay out of the data,
        // and the declared order is kept.
        Assert.Equal(new[] { "Nick", "Level" }, data.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Ann \"the\" & co", data.RootElement.GetProperty("Nick").GetString());
        Assert.Equal(new Dictionary<string, string> { ["extra"] = "x" }, custom); // the caller's values stay as they were
    }

    [Fact]
    public void AloneValueRequest_WritesItsValue()
    {
        Server.Answer(200, "{\"error\":0,\"Value\":5}");
        var handler = BaseServerApi.CallServerAsync<AloneValueRequest<Dictionary<short, short>>, AloneValueResponse<int>>(
            new AloneValueRequest<Dictionary<short, short>>("api/Value") { Value = new() { [3] = 4 }, Params = Param.Data });
        Complete(handler);
        // JSON keys are text, so the short key 3 is written as "3" while its value stays the
        // number 4. The exact match also shows that nothing else of the request is written.
        Assert.Equal("{\"Value\":{\"3\":4}}", Assert.Single(Server.Seen).Form["data"]);
        Assert.Equal(5, handler.Result!.Value);
    }

    [Fact]
    public void SameRequestTwice_PostsTheSameFields()
    {
        ClientSettings.MyToken = "t";
        Server.Answer(200, "{\"error\":0}");
        var request = new SimpleRequest("api/Twice") { CustomValues = new() { ["itemId"] = "1" }, Params = Param.Token };
        Complete(BaseServerApi.CallServerAsync<SimpleRequest, Response>(request));
        // The second call reuses the request object. If the first had written "token" into its
        // CustomValues, this one would fail on the clash that the next test shows and leave Result
        // null.
        var again = BaseServerApi.CallServerAsync<SimpleRequest, Response>(request);
        Complete(again);
        Assert.NotNull(again.Result);
        Assert.Equal(Server.Seen[0].Form, new Dictionary<string, string> { ["itemId"] = "1", ["token"] = "t" });
    }

    [Fact]
    public void CustomValueThatClashesWithAStandardField_FailsTheHandler_WithoutACall()
    {
        Server.Answer(200, "{\"error\":0}");
        // The form cannot hold "token" twice, so building it fails before the transport is
        // reached. The exception lands in the handler instead of being thrown at the caller, and
        // it is there without pumping.
        var handler = BaseServerApi.CallServerAsync<SimpleRequest, Response>(
            new SimpleRequest("api/Clash") { CustomValues = new() { ["token"] = "mine" }, Params = Param.Token });
        Assert.IsType<ArgumentException>(handler.Exception);
        Assert.Null(handler.Result);
        Assert.Empty(Server.Seen);
    }

    [Fact]
    public void UserIdFlagBeforeAuthorisation_FailsTheHandler_WithTheSettingsMessage()
    {
        Server.Answer(200, "{\"error\":0}");
        // The constructor sets no user id, so reading it for the form fails; the settings' own
        // message must come through the handler unchanged.
        var handler = BaseServerApi.CallServerAsync<SimpleRequest, Response>(new SimpleRequest("api/User/Main") { Params = Param.UserId });
        Assert.Equal("No user in DAL (Possible not yet authorized)", handler.Exception!.Message);
        Assert.Empty(Server.Seen);
    }

    /// <summary>
    /// Uses the ends of the ranges to show that no width is narrowed on the way and that a negative
    /// id keeps its sign: short.MinValue is posted as "-32768".
    /// </summary>
    [Theory]
    [InlineData(typeof(byte), "255")]
    [InlineData(typeof(short), "-32768")]
    [InlineData(typeof(int), "2147483647")]
    [InlineData(typeof(long), "9223372036854775807")]
    public void ItemOperation_SendsTheIdInDecimal(Type width, string expected)
    {
        Server.Answer(200, "{\"error\":0}");
        // Type arguments must be known at compile time, so the Type from the row is mapped to a
        // call by hand; a new width needs a branch here, or it falls through to long.
        IResponseHandler<Response> handler = width == typeof(byte) ? BaseServerApi.ItemOperation<byte, Response>(byte.MaxValue, "api/Item", Param.None)
            : width == typeof(short) ? BaseServerApi.ItemOperation<short, Response>(short.MinValue, "api/Item", Param.None)
            : width == typeof(int) ? BaseServerApi.ItemOperation<int, Response>(int.MaxValue, "api/Item", Param.None)
            : BaseServerApi.ItemOperation<long, Response>(long.MaxValue, "api/Item", Param.None);
        Complete(handler);
        Assert.Equal(new Dictionary<string, string> { ["itemId"] = expected }, Assert.Single(Server.Seen).Form);
    }

    [Fact]
    public void ItemOperation_ShortForm_AddsTheToken()
    {
        ClientSettings.MyToken = "abc";
        Server.Answer(200, "{\"error\":0}");
        // No flags are passed, yet the token is posted: this overload supplies it by default,
        // unlike the calls above with Param.None.
        Complete(BaseServerApi.ItemOperation<Response>(12, "api/Item/Token"));
        Assert.Equal(new Dictionary<string, string> { ["itemId"] = "12", ["token"] = "abc" }, Assert.Single(Server.Seen).Form);
    }

    [Fact]
    public void Initor_LinksItsPartsBeforeCallbacks()
    {
        Server.Answer(200, "{\"error\":0,\"Items\":[1,2,3]}");
        var totals = new List<int>();
        // Init has to run between parsing and the callbacks: the items 1, 2 and 3 give 6, whereas
        // a callback that ran earlier would record 0. A single entry also shows one call per
        // subscriber.
        var handler = BaseServerApi.CallServerAsync<SimpleRequest, LinkedResponse>(new SimpleRequest("api/Linked")).Subscribe(r => totals.Add(r.Total));
        Complete(handler);
        Assert.Equal(new[] { 6 }, totals);
    }

    [Fact]
    public void TypeNamesInTheDocument_AreNeverUsedToPickAType()
    {
        // Puts a foreign type name both at the root and inside an item, since either place could
        // steer the parser; the declared types must be built in both.
        Server.Answer(200, "{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"error\":0,\"Items\":[{\"$type\":\"System.Object\",\"Id\":1}]}");
        var handler = NewsApi.GetNews();
        Complete(handler);
        Assert.IsType<ListItemResponse<NewsInfo>>(handler.Result);
        Assert.IsType<NewsInfo>(Assert.Single(handler.Result!.Items));
    }

    [Fact]
    public void ParsedResponse_IsLogged_WithItsSecretsMasked()
    {
        Server.Answer(200, "{\"error\":0,\"Token\":\"very-secret-session\",\"Name\":\"Ann\"}");
        var handler = BaseServerApi.CallServerAsync<SimpleRequest, TokenResponse>(new SimpleRequest("api/Authorization"));
        Complete(handler);
        Assert.Equal("very-secret-session", handler.Result!.Token);
        // Lines starting with WebHost are skipped because they are not part of this sequence; the
        // two that remain come first, in this order.
        Assert.Equal(new[] { "handler.Data=" + typeof(TokenResponse).FullName, "type of TResponse=TokenResponse" }, Dal.Infos.Where(l => !l.StartsWith("WebHost")).Take(2));
        var finish = Assert.Single(Dal.Infos, l => l.StartsWith("Finish="));
        // Only the logged copy is masked: the handler above still holds the real token. Name stays
        // readable, and the inherited error field follows the class's own.
        Assert.Equal("Finish={\"Token\":\"***\",\"Name\":\"Ann\",\"error\":0}", finish);
        Assert.DoesNotContain("very-secret-session", AllLogText());
    }

    [Fact]
    public void EmptyVistaHandler_IsCompleteAtOnce_AndLateCallbacksAreNotCalled()
    {
        var handler = BaseServerApi.GetEmptyVistaHandler<ListItemResponse<NewsInfo>>();
        Assert.NotNull(handler.Result);
        Assert.Equal(ErrorCode.NOT_ERROR, handler.Error);
        var called = false;
        // The handler is complete before Subscribe is called, and a late callback is dropped
        // instead of being run at once. Code given such a handler must read Result directly.
        handler.Subscribe(_ => called = true);
        Assert.False(called);
        Assert.Same(handler, handler.SleepUntilComplete());
    }

    [Fact]
    public void NotCorrectParams_CarriesTheCodeAndTheException()
    {
        // Builds a handler that has already failed, for callers that refuse a request before
        // sending it.
        var handler = ResponseHandler<Response>.NotCorrectParams();
        Assert.Equal(ErrorCode.NOT_CORRECT_PARAMS, handler.Error);
        Assert.Equal("not correct params", handler.Exception!.Message);
    }

    [Fact]
    public void SleepUntilComplete_OnTheMainThread_RefusesInsteadOfHanging()
    {
        Server.Answer(200, "{\"error\":0}");
        var handler = NewsApi.GetNews();
        // Blocking this thread would stop the frames that the call needs in order to finish, so
        // the wait is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => handler.SleepUntilComplete());
        // The refusal must leave the call itself running; pumping it to its end also keeps it from
        // reaching into the next test.
        Complete(handler);
    }

    [Fact]
    public void FailingSubscriber_DoesNotKeepTheOthersFromTheResult()
    {
        Server.Answer(200, "{\"error\":0,\"Items\":[]}");
        var reached = false;
        // The first callback throws on purpose; the exception has to be logged and the second
        // callback still reached.
        var handler = NewsApi.GetNews().Subscribe(_ => throw new InvalidOperationException("boom")).Subscribe(_ => reached = true);
        Complete(handler);
        Assert.True(reached);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
        // The error was expected, so it is removed from the captured lines once checked.
        Logged.Clear();
    }
}
