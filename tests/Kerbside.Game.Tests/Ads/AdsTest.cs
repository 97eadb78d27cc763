using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Tests.Ads;

/// <summary>A viewer with one scripted network, network access, and advertising numbers the test chooses.</summary>
public abstract class AdsTest : GameTest
{
    protected readonly ScriptedAdsManager Network = new();
    protected readonly List<(string text, float seconds)> Messages = new();

    protected AdsTest()
    {
        Application.InternetReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        AdvertisingViewer.ServicesOverride = () => [Network];
        AdsHooks.ShowMessage = (text, seconds) => Messages.Add((text, seconds));
    }

    public override void Dispose()
    {
        Application.InternetReachabilityOverride = null;
        base.Dispose();
    }

    /// <summary>The viewer, started: its network is initialised one frame after start.</summary>
    protected AdvertisingViewer StartViewer()
    {
        var viewer = AdvertisingViewer.Instance;
        Frame();
        Frame();
        return viewer;
    }

    protected static void UseSettings(float delayFirst, float sceneInterval)
    {
        var data = new GameData
        {
            advertisingSettings = new RewardSettingsAds
            {
                DelayFirstShowScene = delayFirst,
                interstitialSettingsAds = sceneInterval > 0f
                    ? [new InterstitialSettingsAds { showSceneName = SceneManager.ActiveScene.Name, timeBetweenShowSeconds = sceneInterval }]
                    : [],
            },
        };
        data.Init();
        GameData.SetInstance(data);
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    protected void Run(double seconds, double step = 0.05)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += step) Frame(step);
    }
}
