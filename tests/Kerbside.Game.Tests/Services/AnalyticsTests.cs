using System.Text.Json;
using Kerbside.Game.Ads;
using Kerbside.Game.Services;

namespace Kerbside.Game.Tests.Services;

/// <summary>The analytics facade writing JSON lines into a folder of the test's own.</summary>
public sealed class AnalyticsTests : GameTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kerbside-analytics").FullName;
    private readonly JsonLinesAnalyticsSink _sink;

    public AnalyticsTests()
    {
        _sink = new JsonLinesAnalyticsSink(_folder);
        FirebaseInit.Instance.Sink = _sink;
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private List<JsonElement> Lines() => File.ReadAllLines(_sink.FilePath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void The_advertising_events_are_written_as_json_lines()
    {
        // The session connects the advertising hooks to the facade at start.
        FirebaseAnalyticManager.EventOpenInterstialAD();
        FirebaseAnalyticManager.EventOpenRewardAD();
        AdsHooksRewardedClosed(watched: true);

        var lines = Lines();
        Assert.Equal(new[] { "OpenInterstialAD", "OpenRewardAD", "RewardAD" }, lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("Rewarded", lines[1].GetProperty("params").GetProperty("Playcment").GetString());
        Assert.Equal("Finish", lines[2].GetProperty("params").GetProperty("EndMode").GetString());
        // Nothing about the player: the event, the time and the parameters only.
        Assert.Equal(new[] { "event", "time", "params" }, lines[0].EnumerateObject().Select(p => p.Name));
    }

    private static void AdsHooksRewardedClosed(bool watched)
    {
        var house = new ScriptedAdsManager { Outcome = watched ? ScriptedAdOutcome.Success : ScriptedAdOutcome.Skip };
        house.ShowRewarded(null, null);
    }

    [Theory]
    // Micro-units → "valuemicros": the fraction is kept.
    [InlineData(2_500_000L, "2.5")]
    [InlineData(900_000L, "0.9")]
    [InlineData(3_000_000L, "3")]
    public void Paid_impressions_keep_the_fraction(long micros, string value)
    {
        FirebaseAnalyticManager.HandleAdPaidEvent(micros, "USD", "Precise", "unit-1", "HouseAdsManager");
        var p = Lines().Single().GetProperty("params");
        Assert.Equal(value, p.GetProperty("valuemicros").GetString());
        Assert.Equal("USD", p.GetProperty("currency").GetString());
    }

    [Fact]
    public void Values_of_other_kinds_are_left_out()
    {
        FirebaseInit.Instance.Event("E", [new("a", 1), new("b", new object()), new("c", true), new("d", 1.5)]);
        var p = Lines().Single().GetProperty("params");
        Assert.Equal(new[] { "a", "c", "d" }, p.EnumerateObject().Select(x => x.Name));
        Assert.Equal("True", p.GetProperty("c").GetString());
    }

    [Fact]
    public void The_file_is_rotated_past_its_limit()
    {
        File.WriteAllText(_sink.FilePath, new string('x', (int)JsonLinesAnalyticsSink.MaxBytes) + "\n");
        FirebaseAnalyticManager.EventOpenInterstialAD();
        Assert.True(File.Exists(Path.Combine(_folder, JsonLinesAnalyticsSink.OldFileName)));
        Assert.Single(Lines());
    }

    private sealed class FailingSink : IAnalyticsSink
    {
        public int Writes;
        public bool CheckDependencies() => false;
        public void Write(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters) => Writes++;
    }

    [Fact]
    public void A_failing_service_is_checked_again_with_growing_waits_and_never_enabled()
    {
        var failing = new FailingSink();
        var before = FirebaseInit.Instance.Checks;
        FirebaseInit.Instance.Sink = failing;
        for (var i = 0; i < 100; i++)
        {
            FirebaseAnalyticManager.EventOpenInterstialAD();
            Frame(0.1);
        }
        Assert.False(FirebaseInit.Instance.IsEnabled);
        Assert.Equal(0, failing.Writes);
        // 10 s of events: checks at 0, 1, 3 and 7 s.
        Assert.Equal(4, FirebaseInit.Instance.Checks - before);
    }
}
