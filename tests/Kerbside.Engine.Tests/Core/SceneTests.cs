/*
 * Checks scene loading by name, by index and asynchronously: the order of callbacks around a swap,
 * which objects survive it, how progress is reported and how the level clock restarts. Scenes are
 * registered as delegates that build their objects, and a load runs the delegate. Outside a frame
 * a load swaps at once; requested from an Update it has taken effect by the time that frame ends.
 * Lifecycle order is read from the static Recorder.Journal, so the constructor gives each test a
 * new list.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Core;

public class SceneTests : EngineTest
{
    public SceneTests() => Recorder.Journal = new List<string>();

    [Fact]
    public void LoadedNotification_BetweenCreationAndStart_AndOldSceneDestroyed()
    {
        SceneManager.Register("A", () => new GameObject("a").AddComponent<Recorder>());
        SceneManager.Register("B", () => new GameObject("b").AddComponent<Recorder>());
        SceneManager.LoadScene("A");
        Frame();
        SceneManager.SceneLoaded += s => Recorder.Journal.Add($"loaded:{s.Name}");
        // Drops the entries from scene A's own startup, so the indexes checked below count from
        // the load of B.
        Recorder.Journal.Clear();
        // The index follows registration order, so 1 is B. No frame runs before the first
        // assertion, which is why b:Start is still missing there.
        SceneManager.LoadScene(1);
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy", "b:Awake", "b:OnEnable", "loaded:B" }, Recorder.Journal);
        Frame();
        Assert.Equal("b:Start", Recorder.Journal[5]);
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void LoadInsideFrame_SwapsAtEndOfFrame_SurvivorsKept()
    {
        var survivor = new GameObject("keep");
        SceneManager.DontDestroyOnLoad(survivor);
        var local = new GameObject("local");
        SceneManager.Register("Next", () => new GameObject("n"));
        var loader = new GameObject("loader").AddComponent<LoadOnUpdate>();
        loader.Target = "Next";
        Frame();
        Assert.True(survivor.IsAlive);
        Assert.False(local.IsAlive);
        Assert.NotNull(GameObject.Find("n"));
        Assert.Same(survivor, GameObject.Find("keep"));
    }

    private sealed class LoadOnUpdate : Component
    {
        public string Target = "";
        protected override void Update()
        {
            SceneManager.LoadScene(Target);
            // Stops Update from asking for the same scene again in a later frame.
            Enabled = false;
        }
    }

    [Fact]
    public void AsyncLoad_ProgressRises_HeldAtNinetyPercent_UntilAllowed()
    {
        SceneManager.Register("Big", () => new GameObject("big"));
        var op = SceneManager.LoadSceneAsync("Big");
        // Must be cleared before the first frame; once loading is done, the operation then waits
        // at 0.9 instead of swapping scenes.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            Frame();
            seen.Add(op.Progress);
        }
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        var completed = 0;
        // Subscribed while the operation is still held, so the single call counted below belongs
        // to the activation frame.
        op.Completed += _ => completed++;
        op.AllowSceneActivation = true;
        Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal("Big", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void UnknownScene_IsLoggedNotThrown()
    {
        SceneManager.LoadScene("Nope");
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message.Contains("Nope"));
    }

    [Fact]
    public void TimeSinceLevelLoad_RestartsOnLoad()
    {
        SceneManager.Register("S", () => { });
        Frames(10, 0.1);
        SceneManager.LoadScene("S");
        Frame(0.1);
        // Ten frames pass before the load and one after it: the level clock shows 0.1 s, while the
        // time since start runs on to 1.1 s.
        Assert.Equal(0.1f, Time.TimeSinceLevelLoad, 3);
        Assert.Equal(1.1f, Time.TimeSinceStart, 3);
    }
}
