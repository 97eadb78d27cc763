using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.MapFlow;

public sealed class LevelLoaderTests : MapFlowTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(9001)]
    public void ShownProgressClimbsToBetween90And98AndHolds(int seed)
    {
        Rng.Seed(seed);
        var shown = 0;
        for (var i = 0; i < 200; i++)
        {
            // From 0, steps of at least 4 pass 90 within 23 calls (23 * 4 = 92), so 200 calls also
            // cover the holding phase. The highest stop is 89 + 9 = 98.
            var next = LevelLoader.NextShownProgress(shown);
            if (shown < 90) Assert.InRange(next - shown, 4, 9);
            else Assert.Equal(shown, next);
            shown = next;
        }
        Assert.InRange(shown, 90, 98);
    }

    [Theory]
    [InlineData(BattleData.CitySceneName, 3)]
    [InlineData(BattleData.CitySceneName, 400)]
    [InlineData("Garage", 400)]
    public void TheLabelNeverPassesNinetyEightBeforeTheLoadAndEndsOnAHundred(string target, int loadFrames)
    {
        SceneManager.Register(target, () => new GameObject("Target"));
        SceneManager.AsyncLoadFrames = loadFrames;
        var beforeDone = new List<string>();
        LevelLoader? loader = null;
        // Subscribed before LoadLevel, because the loader exists only once its own scene is loaded
        // and the first labels must be caught too.
        SceneManager.SceneLoaded += s =>
        {
            if (s.Name != LevelLoader.SceneName) return;
            loader = GameObject.FindObjectsOfType<LevelLoader>()[0];
            loader.Shown += l =>
            {
                // Labels shown once the target is active are left out, so the final 100% does not
                // break the limit of 98.
                if (SceneManager.ActiveScene.Name != target) beforeDone.Add(l.loadingPercentages!.Text);
            };
        };

        LevelLoader.LoadLevel(target);
        RunUntil(() => ActiveScene == target, limit: 2 * loadFrames + 100);
        Frame();

        Assert.NotNull(loader);
        Assert.Equal("100%", loader!.loadingPercentages!.Text);
        Assert.Equal(100f, loader.slider!.Value);
        Assert.Equal(1f, loader.slider.NormalizedValue);
        Assert.NotEmpty(beforeDone);
        Assert.All(beforeDone, text => Assert.InRange(int.Parse(text.TrimEnd('%')), 0, 98));
        // Only a long load gives the label enough frames to climb to 90; with 3 load frames it may
        // still be low.
        if (loadFrames > 100) Assert.Contains(beforeDone, text => int.Parse(text.TrimEnd('%')) >= 90);
        Assert.Equal(target, LevelLoader.LoadedSceneName);
    }

    [Theory]
    [InlineData(BattleData.CitySceneName, true)]
    [InlineData("Garage", false)]
    public void TheLoaderLeavesAfterTheLoadFadingIntoTheCityOnly(string target, bool fades)
    {
        SceneManager.Register(target, () => new GameObject("Target"));
        LevelLoader.LoadLevel(target);
        RunUntil(() => ActiveScene == target);
        // The loader is still present when the target becomes active, so it outlives the scene
        // change and must remove itself later.
        Assert.Single(GameObject.FindObjectsOfType<LevelLoader>());

        var covered = false;
        for (var i = 0; i < 60; i++)
        {
            Frame();
            // The count comes first, so Instance is read only when exactly one fader exists. One
            // fully opaque frame is enough to set the flag for good.
            covered |= GameObject.FindObjectsOfType<FaderController>().Count == 1 && FaderController.Instance.Alpha >= 1f;
        }

        Assert.Empty(GameObject.FindObjectsOfType<LevelLoader>());
        Assert.Equal(fades, covered);
    }
}
