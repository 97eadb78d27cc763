/*
 * Calls the catalogue's operations outside the news family one by one against the backend fixture
 * and checks that every reply parses into the type the catalogue names, with no error code. The
 * constructor points the static client settings and transport at that backend first; the loop then
 * starts a call, pumps frames until its handler holds a result or an exception, and goes on to the
 * next.
 */
using Kerbside.Game.Server;
using Kerbside.Game.Tests.Startup;
using ClientSettings = Kerbside.Game.Server.Settings;

namespace Kerbside.Game.Tests.Server;

/// <summary>Every operation of the catalogue answered by the reference backend's catch-all over real HTTP.</summary>
public sealed class ApiCatalogueBackendTests : ServerTest, IClassFixture<BackendFixture>
{
    public ApiCatalogueBackendTests(TestHttpServer server, BackendFixture backend) : base(server)
    {
        ClientSettings.UseCustomTransport = true;
        WebController.ExternalRequestToServer = TransferController.RequestToServer;
        ClientSettings.WebHost = backend.Root;
        ClientSettings.MyToken = "tok";
        ClientSettings.MyUserId = 42;
        ClientSettings.MyStore = Store.GooglePlay;
        ClientSettings.MyLanguage = Language.English;
        ClientSettings.MyGameType = GameType.Zarvex2;
        TransferController.RetryPause = 0.001f;
    }

    /// <summary>
    /// The response type differs between operations, so handlers are read by property name;
    /// renaming Result or Exception breaks this at run time, not at compile time.
    /// </summary>
    private static object? Property(object handler, string name) => handler.GetType().GetProperty(name)!.GetValue(handler);

    [Fact]
    public void Every_operation_reads_the_backends_answer()
    {
        foreach (var op in ApiCatalogue.Operations)
        {
            // The news family has real answers of its own; everything else falls to the catch-all.
            if (op.Family == "NewsApi") continue;
            var handler = op.Call();
            PumpUntil(() => Property(handler, "Result") != null || Property(handler, "Exception") != null);
            var where = op.Family + "." + op.Name;
            var result = Property(handler, "Result");
            Assert.True(result != null, where + " failed: " + Property(handler, "Exception"));
            Assert.IsType(op.Reply, result);
            Assert.Equal(ErrorCode.NOT_ERROR, ((Response)result!).error);
        }
    }
}
