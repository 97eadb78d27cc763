/*
 * Checks the operation catalogue against the loopback server: what a call posts, how its reply is
 * read, and when a failed request is sent again. The constructor sets the static settings and
 * transport that the calls read, so it must run before an operation is started. Handlers of
 * differing response types are polled through reflection while frames are pumped, and the server's
 * list of seen requests then shows what went over the wire.
 */
using System.Reflection;
using Kerbside.Game.Server;
using ClientSettings = Kerbside.Game.Server.Settings;

namespace Kerbside.Game.Tests.Server;

/// <summary>Every operation of the catalogue against a backend that answers {"error":0} for any path.</summary>
public class ApiCatalogueTests : ServerTest
{
    public ApiCatalogueTests(TestHttpServer server) : base(server)
    {
        ClientSettings.UseCustomTransport = true;
        WebController.ExternalRequestToServer = TransferController.RequestToServer;
        ClientSettings.WebHost = Server.Root;
        ClientSettings.MyToken = "tok";
        ClientSettings.MyUserId = 42;
        ClientSettings.MyStore = Store.GooglePlay;
        ClientSettings.MyLanguage = Language.English;
        ClientSettings.MyGameType = GameType.Zarvex2;
        // Game time, not wall-clock time: frames of zero length never use it up, however short it
        // is.
        TransferController.RetryPause = 0.001f;
    }

    private static bool IsComplete(object handler)
    {
        var type = handler.GetType();
        return type.GetProperty("Result")!.GetValue(handler) != null || type.GetProperty("Exception")!.GetValue(handler) != null;
    }

    /// <summary>
    /// Turns flags into the form keys they should add, one bit at a time: Param.Token | Param.Store
    /// gives "token" and "storeId". Flags without a branch here add nothing.
    /// </summary>
    private static string[] StandardFields(Param flags)
    {
        var fields = new List<string>();
        if ((flags & Param.Data) != 0) fields.Add("data");
        if ((flags & Param.Token) != 0) fields.Add("token");
        if ((flags & Param.UserId) != 0) fields.Add("userId");
        if ((flags & Param.Store) != 0) fields.Add("storeId");
        return fields.ToArray();
    }

    [Fact]
    public void Every_operation_posts_its_path_and_fields_and_reads_the_reply()
    {
        Server.Answer(200, "{\"error\":0}");
        foreach (var op in ApiCatalogue.Operations)
        {
            // Answer is called once before the loop, so requests pile up; the count before a call
            // is the index of that call's first post.
            var before = Server.Seen.Count;
            var handler = op.Call();
            PumpUntil(() => IsComplete(handler));

            var seen = Server.Seen[before];
            var where = op.Family + "." + op.Name;
            Assert.True("/" + op.Path == seen.Path, where + " posted " + seen.Path);
            // Both sides are sorted ordinally, so the order of posting does not matter, but a
            // missing or an extra field fails the comparison.
            var expected = op.Fields.Concat(StandardFields(op.Flags)).OrderBy(f => f, StringComparer.Ordinal);
            // The news family adds its own standard fields under its own names.
            if (op.Family != "NewsApi") Assert.Equal(expected, seen.Form.Keys.OrderBy(f => f, StringComparer.Ordinal));
            var result = handler.GetType().GetProperty("Result")!.GetValue(handler);
            Assert.True(result != null, where + " did not read {\"error\":0}");
            Assert.IsType(op.Reply, result);
            Assert.Equal(ErrorCode.NOT_ERROR, ((Response)result!).error);
        }
        // Pins the catalogue's size, so an operation that is dropped cannot slip past the loop
        // unnoticed; change the number together with the catalogue.
        Assert.Equal(150, ApiCatalogue.Operations.Length);
    }

    /// <summary>
    /// Names and paths are compared exactly, so correcting "Dictonary" or "Migartion" in the client
    /// fails here. The two companion getters are spelled with a Cyrillic С, which a retyped Latin C
    /// does not match.
    /// </summary>
    [Theory]
    // Spellings and trailing slashes the server expects.
    [InlineData("OfferApi", "AdsWatched", "api/Offer/Adv/See/")]
    [InlineData("OfferApi", "GetAdsInfo", "api/Offer/Adv/Info/Alone/")]
    [InlineData("AnalyticsApi", "SendVoidEvent", "api/Migartion/Analytics/Void")]
    [InlineData("CatalogApi", "GetJsonCatalogs", "api/Catalogs/Dictonary")]
    [InlineData("CompanionApi", "GetСompanion", "api/Companions/Alone")]
    [InlineData("CompanionApi", "GetСompanions", "api/Companions/List")]
    [InlineData("CompanionApi", "BuyUpgrade", "api/Companions/Upgrade/buy")]
    [InlineData("UserDataApi", "GetTrainigState", "api/User/Training/Get")]
    [InlineData("FriendsApi", "FrendshipAct", "api/Friend/Act")]
    [InlineData("BattleApi", "GetBonus", "api/QMX/Battle/Bonus/Get")]
    public void Paths_keep_the_servers_spelling(string family, string name, string path)
    {
        Assert.Contains(ApiCatalogue.Operations, o => o.Family == family && o.Name == name && o.Path == path);
    }

    [Fact]
    public void Cyrillic_names_have_a_latin_alias_on_the_same_path()
    {
        var methods = typeof(CompanionApi).GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => m.Name).ToList();
        Assert.Contains("GetСompanion", methods);
        Assert.Contains("GetCompanion", methods);
        Assert.Contains("GetCompanions", methods);
        Server.Answer(200, "{\"error\":0}");
        // Goes through the Latin alias and must reach the same path, with the id 3 posted as the
        // text "3".
        var handler = CompanionApi.GetCompanion(3);
        PumpUntil(() => handler.Result != null || handler.Exception != null);
        Assert.Equal("/api/Companions/Alone", Server.Seen[^1].Path);
        Assert.Equal("3", Server.Seen[^1].Form["itemId"]);
    }

    [Fact]
    public void An_instant_upgrade_of_another_item_type_fails_with_not_correct_params()
    {
        // The type argument is refused inside the call itself, so the handler already holds its
        // exception on return and no frames are pumped.
        var handler = InventoryApi.Upgrade.BuyInstantUpgrade<UserCar>(1);

        Assert.NotNull(handler.Exception);
        Assert.Equal(ErrorCode.NOT_CORRECT_PARAMS, handler.Error);
        Assert.Contains(Dal.Errors, e => e.StartsWith("BuyInstantUpgrade not supported type", StringComparison.Ordinal));
        Assert.Empty(Server.Seen);
    }

    [Theory]
    // (status, a purchase?, posts seen): purchases are never repeated, a 404 is not asked again, other failures are.
    [InlineData(500, true, 1)]
    [InlineData(500, false, 2)]
    [InlineData(404, false, 1)]
    [InlineData(404, true, 1)]
    public void Failed_requests_are_repeated_only_when_safe(int status, bool purchase, int posts)
    {
        // The second reply is a success, so a repeated request completes: with 500 and no
        // purchase, post one fails, post two reads {"error":0}, and the count is 2. A purchase
        // stops at the first failure with 1.
        Server.AnswerInTurn((status, "x"), (200, "{\"error\":0}"));
        object handler = purchase ? CarApi.BuyCar(5) : CarApi.GetCarAlone(5);
        // Frames of game time let the pause between attempts pass.
        var guard = System.Diagnostics.Stopwatch.StartNew();
        // PumpUntil steps zero time and would never let a retry pause end. Each frame here takes
        // 0.01 against a pause of 0.001; after 20 seconds the loop gives up and the assertion
        // below reports it.
        while (!IsComplete(handler) && guard.Elapsed < TimeSpan.FromSeconds(20))
        {
            Frame(0.01);
            Thread.Yield();
        }
        Assert.True(IsComplete(handler));
        Assert.Equal(posts, Server.Seen.Count);
    }
}
