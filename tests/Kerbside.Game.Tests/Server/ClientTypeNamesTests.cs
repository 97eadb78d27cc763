/*
 * Pins how the client's JSON settings treat $type, the name that marks a value whose run-time type
 * differs from its declared one. Writing adds the name only where the two differ; reading follows
 * it only for a client type that fits the declared one, and otherwise builds the declared type.
 * The last test checks ClientTypeBinder directly, from type to name and back.
 */
using System.Text.Json;
using Kerbside.Game.Server;

namespace Kerbside.Game.Tests.Server;

public sealed class ClientTypeNamesTests
{
    private static readonly JsonSerializerOptions Json = BaseServerApi.JsonSettings;

    /// <summary>
    /// Full type name, number of type parameters after the backtick, then the arguments in
    /// brackets, with no assembly names.
    /// </summary>
    private const string ListOfNews = "Kerbside.Game.Server.ListItemResponse`1[Kerbside.Game.Server.NewsInfo]";

    [Fact]
    public void A_value_of_another_run_time_type_is_written_with_its_name_first()
    {
        var request = new AloneValueRequest<Response> { Value = new ListItemResponse<NewsInfo> { Items = { new NewsInfo { Id = 3 } } } };

        var json = JsonSerializer.Serialize(request, request.GetType(), Json);

        using var doc = JsonDocument.Parse(json);
        var value = doc.RootElement.GetProperty("Value");
        var first = value.EnumerateObject().First();
        Assert.Equal(("$type", ListOfNews), (first.Name, first.Value.GetString()));
        // The items and the request itself are of their declared types: no names there.
        Assert.Equal(1, json.Split("$type").Length - 1);
    }

    [Fact]
    public void A_name_of_the_clients_own_types_is_followed()
    {
        // Value is declared as Response, which has no Items; reading the item back proves that the
        // name was followed.
        var json = "{\"Value\":{\"$type\":\"" + ListOfNews + "\",\"error\":0,\"Items\":[{\"Id\":3}]}}";

        var read = JsonSerializer.Deserialize<AloneValueRequest<Response>>(json, Json)!;

        var news = Assert.IsType<ListItemResponse<NewsInfo>>(read.Value);
        Assert.Equal((short)3, Assert.Single(news.Items).Id);
    }

    // Names of other types, of the client's generics over other types, or of types that do not fit, are ignored.
    [Theory]
    [InlineData("System.IO.FileInfo, System.IO.FileSystem")]
    [InlineData("System.Object")]
    [InlineData("Kerbside.Game.Server.ListItemResponse`1[System.IO.FileInfo]")]
    [InlineData("Kerbside.Game.Server.ListItemResponse`1[System.Collections.Generic.List`1[System.IO.FileInfo]]")]
    [InlineData("Kerbside.Game.Server.ListItemResponse`1")]
    [InlineData("Kerbside.Game.Server.SimpleRequest")]
    [InlineData("Kerbside.Game.Server.ListItemResponse`1[Kerbside.Game.Server.NewsInfo,System.Int32]")]
    [InlineData("")]
    public void Any_other_name_is_ignored_and_the_declared_type_is_built(string name)
    {
        // The rest of the object must still be read when its name is ignored, so error 10 has to
        // arrive as NOT_CORRECT_DATA. SimpleRequest is a client type but no Response, so it is
        // ignored too.
        var json = "{\"Value\":{\"$type\":\"" + name + "\",\"error\":10}}";

        var read = JsonSerializer.Deserialize<AloneValueRequest<Response>>(json, Json)!;

        Assert.Equal(typeof(Response), read.Value!.GetType());
        Assert.Equal(ErrorCode.NOT_CORRECT_DATA, read.Value.error);
    }

    [Theory]
    [InlineData(typeof(ListItemResponse<NewsInfo>), ListOfNews)]
    [InlineData(typeof(MapResponse<long, List<short>>), "Kerbside.Game.Server.MapResponse`2[System.Int64,System.Collections.Generic.List`1[System.Int16]]")]
    [InlineData(typeof(AloneValueResponse<string>), "Kerbside.Game.Server.AloneValueResponse`1[System.String]")]
    [InlineData(typeof(List<NewsInfo>), null)]
    [InlineData(typeof(AloneValueResponse<System.IO.FileInfo>), null)]
    public void Names_round_trip_for_the_clients_types_only(Type type, string? name)
    {
        // The outer type must be the client's own: List<short> is accepted as an argument, but
        // List<NewsInfo> alone has no name. One foreign argument, as with FileInfo, also rules a
        // type out.
        Assert.Equal(name, ClientTypeBinder.NameOf(type));
        if (name == null) return;
        Assert.True(ClientTypeBinder.TryResolve(name, out var back));
        Assert.Equal(type, back);
    }
}
