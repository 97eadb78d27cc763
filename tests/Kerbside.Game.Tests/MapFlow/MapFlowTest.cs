using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.MapFlow;

/// <summary>A fresh engine, the shipped game data, fresh map state and network access for each test.</summary>
public abstract class MapFlowTest : GameTest
{
    protected MapFlowTest()
    {
        Rng.Seed(1234);
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameData.Instance.Init();
        LevelLoader.RegisterScene();
    }

    public override void Dispose()
    {
        GameSession.Reset();
        Application.InternetReachabilityOverride = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Game data with these advertising frequencies and the shipped modes.</summary>
    protected static void UseAdvertisingSettings(int showAdsAppLogin, int showAdsEntryMatch)
    {
        var shipped = GameData.Instance;
        var data = new GameData
        {
            _modeData = shipped._modeData,
            advertisingSettings = new RewardSettingsAds { ShowAdsAppLogin = showAdsAppLogin, ShowAdsEntryMatch = showAdsEntryMatch },
        };
        data.Init();
        GameData.SetInstance(data);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    protected void RunUntil(Func<bool> done, int limit = 2000, double seconds = 0.02)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done()) return;
            Frame(seconds);
        }
        Assert.True(done(), $"condition not reached in {limit} frames");
    }

    protected static string ActiveScene => SceneManager.ActiveScene.Name;
}

/// <summary>An advertising network with a scripted answer.</summary>
internal sealed class ScriptedAds : AdsManager
{
    public bool Ready { get; init; }
    public int Shown { get; private set; }

    public override bool IsSupportAndReady(AdType adType) => Ready && adType == AdType.Skippable;

    public override void ShowSkipped(Action? callback)
    {
        Shown++;
        callback?.Invoke();
    }
}
