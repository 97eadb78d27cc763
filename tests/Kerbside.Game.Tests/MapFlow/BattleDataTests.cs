/*
 * Checks how a match is started and left through BattleData: the advertisement rule, the match
 * count, the order of scene loads and the making of the mode controller. The constructor registers
 * near-empty scenes under the real names, so the flow runs without building the City.
 * StartGameMode only begins a load, so tests step frames until the expected scene is active and
 * then read the static state. The _loaded list keeps the scene names in order, the loader scene
 * included.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;

namespace Kerbside.Game.Tests.MapFlow;

public sealed class BattleDataTests : MapFlowTest
{
    private readonly List<string> _loaded = new();

    public BattleDataTests()
    {
        SceneManager.Register(BattleData.CitySceneName, () => new GameObject("Ground"));
        SceneManager.Register(BattleData.MainMenuSceneName, () => new GameObject("Menu"));
        SceneManager.SceneLoaded += s => _loaded.Add(s.Name);
    }

    /// <summary>
    /// The login limit is inclusive: 3 starts with limit 3 still follow the match interval, while 4
    /// starts skip it. Within the limit the match number must divide by the interval, so match 4
    /// with interval 2 is due and match 5 is not.
    /// </summary>
    [Theory]
    // A newer player (2 starts, limit 3) sees it before every second match.
    [InlineData(2, 1, 3, 2, false)]
    [InlineData(2, 2, 3, 2, true)]
    [InlineData(2, 3, 3, 2, false)]
    [InlineData(2, 4, 3, 2, true)]
    [InlineData(2, 5, 3, 2, false)]
    [InlineData(2, 6, 3, 2, true)]
    // Past the fourth start, before every match.
    [InlineData(4, 1, 3, 2, true)]
    [InlineData(4, 3, 3, 2, true)]
    // 0 never shows it within the login limit; −1 always does.
    [InlineData(1, 1, 3, 0, false)]
    [InlineData(1, 2, 3, 0, false)]
    [InlineData(3, 7, 3, 0, false)]
    [InlineData(1, 1, 3, -1, true)]
    [InlineData(3, 5, 3, -1, true)]
    // Every third match, counted over all runs.
    [InlineData(5, 3, 5, 3, true)]
    [InlineData(5, 4, 5, 3, false)]
    [InlineData(6, 4, 5, 3, true)]
    public void PreMatchAdvertisementRule(int logins, int match, int showAdsAppLogin, int showAdsEntryMatch, bool due)
    {
        Assert.Equal(due, BattleData.IsPreMatchAdvertisementDue(logins, match, showAdsAppLogin, showAdsEntryMatch));
    }

    /// <summary>
    /// The rule sees the match number after counting: 1 match before becomes match 2, which divides
    /// by 2, so the advertisement is due; 0 before becomes match 1, which does not. With 4 logins
    /// against a limit of 3, match 1 is due as well.
    /// </summary>
    [Theory]
    // (logins, matches before, ready network): the map loads whatever the advertisement did.
    [InlineData(2, 1, true, 1)]
    [InlineData(2, 1, false, 0)]
    [InlineData(2, 0, true, 0)]
    [InlineData(4, 0, true, 1)]
    public void StartCountsTheMatchShowsTheAdvertisementWhenDueAndLoadsTheCity(int logins, int matchesBefore, bool networkReady, int shown)
    {
        UseAdvertisingSettings(showAdsAppLogin: 3, showAdsEntryMatch: 2);
        PlayerStat.CountAppLogin = logins;
        PlayerStat.CountMatch = matchesBefore;
        var ads = new ScriptedAds { Ready = networkReady };
        AdvertisingViewer.Instance.AddService(ads);
        // The counter is static and may already be above zero, so only the difference from this
        // value is checked.
        var restarts = InterstitialAdsShowTimer.RestartCount;

        BattleData.StartGameMode(GameModeType.Free);
        RunUntil(() => ActiveScene == BattleData.CitySceneName);

        Assert.Equal(matchesBefore + 1, PlayerStat.CountMatch);
        Assert.Equal(shown, ads.Shown);
        // The timer restarts when an advertisement was shown, not when one was due but no network
        // was ready.
        Assert.Equal(shown, InterstitialAdsShowTimer.RestartCount - restarts);
        Assert.False(AdvertisingViewer.Instance.IsLoadingScreenShown);
        Assert.Equal(new[] { LevelLoader.SceneName, BattleData.CitySceneName }, _loaded);
        Assert.True(BattleData.IsInBattle);
    }

    /// <summary>
    /// The test adds no service and steps no frame, so the callbacks must run inside the call.
    /// Appending to one string checks order and count together: a callback run twice or out of turn
    /// would change the text.
    /// </summary>
    [Fact]
    public void NoReadyNetworkTakesTheFailurePathAtOnce()
    {
        string? outcome = null;
        AdvertisingViewer.Instance.ShowSkipping(AdsCallPlace.BeforeBattle, () => outcome += "success", () => outcome += "fail", () => outcome += "+any");
        Assert.Equal("fail+any", outcome);
        Assert.False(AdvertisingViewer.Instance.IsLoadingScreenShown);
    }

    /// <summary>
    /// Being offline takes the success path, unlike being online with no ready network.
    /// </summary>
    [Fact]
    public void WithoutNetworkTheSuccessPathRuns()
    {
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        string? outcome = null;
        AdvertisingViewer.Instance.ShowSkipping(AdsCallPlace.BeforeBattle, () => outcome += "success", () => outcome += "fail", () => outcome += "+any");
        Assert.Equal("success+any", outcome);
    }

    [Theory]
    [InlineData(GameModeType.Free, typeof(FreeModeController))]
    [InlineData(GameModeType.Traffic, typeof(TrafficModeController))]
    [InlineData(GameModeType.Test, typeof(TestModeController))]
    public void TheModeControllerIsMadeWhenTheMapHasLoaded(GameModeType mode, Type controller)
    {
        // Mode data and map name are set within the call, but the controller waits for the map, so
        // code running before then must expect null.
        BattleData.StartGameMode(mode);
        Assert.Null(BattleData.CurrentModeController);
        Assert.Equal(mode, BattleData.CurrentModeData.ModeType);
        Assert.Equal(BattleData.CitySceneName, BattleData.CurrentMapName);

        RunUntil(() => ActiveScene == BattleData.CitySceneName);

        Assert.IsType(controller, BattleData.CurrentModeController);
        Assert.Same(BattleData.CurrentModeData, BattleData.CurrentModeController!.Data);
    }

    [Fact]
    public void LeavingLoadsTheMainMenuAndEndsTheVisit()
    {
        BattleData.StartGameMode(GameModeType.Free);
        RunUntil(() => ActiveScene == BattleData.CitySceneName);
        Frames(100);

        // The battle ends at once, before the menu has loaded. The frames after the menu appears
        // give the loader time to go away.
        BattleData.Leave();
        Assert.False(BattleData.IsInBattle);
        RunUntil(() => ActiveScene == BattleData.MainMenuSceneName);
        Frames(60);

        Assert.Equal(new[] { "LevelLoader", "City", "LevelLoader", "MainMenu" }, _loaded);
        Assert.Empty(GameObject.FindObjectsOfType<LevelLoader>(includeInactive: true));
    }

    /// <summary>
    /// None has no usable record, so the start must end before the match is counted or a scene is
    /// loaded.
    /// </summary>
    [Fact]
    public void AModeMissingFromTheGameDataStopsTheStart()
    {
        BattleData.StartGameMode(GameModeType.None);
        Frames(20);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("[BattleData::StartGameMode]"));
        Assert.Equal(0, PlayerStat.CountMatch);
        Assert.Empty(_loaded);
    }

    [Fact]
    public void ShippedGameDataHasEveryModeOnTheCity()
    {
        foreach (var mode in new[] { GameModeType.Free, GameModeType.Traffic, GameModeType.Test })
            Assert.Contains(BattleData.CitySceneName, GameData.Instance.ModeData[mode].AvailableMaps);
        Assert.True(GameData.Instance.ModeData[GameModeType.Traffic].TrafficData.Enabled);
    }

    /// <summary>
    /// Init builds ModeData from _modeData and must survive a repeated key: with two Free records,
    /// maps A and B, the one with A stays and an error is logged.
    /// </summary>
    [Fact]
    public void DuplicateModeRecordsKeepTheFirst()
    {
        var first = new GameModeData { ModeType = GameModeType.Free, AvailableMaps = { "A" } };
        var data = new GameData { _modeData = { first, new GameModeData { ModeType = GameModeType.Free, AvailableMaps = { "B" } } } };
        data.Init();
        Assert.Same(first, data.ModeData[GameModeType.Free]);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.StartsWith("[GameData::Init]"));
    }
}
