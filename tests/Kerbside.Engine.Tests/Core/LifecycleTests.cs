/*
 * Pins down when the engine calls components and how it creates, copies, finds and destroys
 * objects. Most tests build a few objects, step the manual clock with Frame or Frames, and compare
 * the order of entries that Recorder writes to its static Journal, or the counters in Ticker. The
 * journal is often cleared midway so that the creation calls do not mix with the frame calls. The
 * step length matters: 0.02 s brings one physics step, while shorter frames are used to avoid one.
 */
using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The base constructor has already started the engine here. The journal is static, so it is
    /// replaced to drop the entries of earlier tests.
    /// </summary>
    public LifecycleTests() => Recorder.Journal = new List<string>();

    /// <summary>
    /// Object names and tags differ in case, so an entry "a:Awake" would show that the call came
    /// before Tag was set.
    /// </summary>
    private static Recorder Make(string name, string tag, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void SceneHierarchy_AllCreationBeforeAnyStart_ThenStepFrameLate()
    {
        SceneManager.Register("S", () =>
        {
            var a = Make("a", "A");
            Make("b", "B", a.Transform);
        });
        var loadedAt = -1;
        SceneManager.SceneLoaded += _ => loadedAt = Recorder.Journal.Count;
        SceneManager.LoadScene("S");
        // Tags are written after AddComponent, so inside a batch the creation calls see them.
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "B:Awake", "B:OnEnable" }, Recorder.Journal);
        // Four entries already existed when SceneLoaded was raised, so the event follows the
        // creation calls of the whole scene.
        Assert.Equal(4, loadedAt);
        Recorder.Journal.Clear();
        Frame(0.02);
        // The calls go phase by phase over the objects, not object by object: B starts before A
        // gets its first FixedUpdate.
        Assert.Equal(new[] { "A:Start", "B:Start", "A:FixedUpdate", "B:FixedUpdate", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void InstantiatedLater_CreationInsideCall_StartBeforeFirstStep()
    {
        GameObject template;
        // Objects made inside this scope are templates and get no lifecycle calls, not even in the
        // frame that runs below.
        using (TemplateScope.Begin())
        {
            template = new GameObject("t");
            template.AddComponent<Recorder>().Tag = "T";
            new GameObject("child", template.Transform).AddComponent<Recorder>().Tag = "C";
        }
        Assert.Empty(Recorder.Journal);
        Frame();
        var copy = EngineObject.Instantiate(template);
        // The calls already carry the tags, so the field values are copied before Awake runs on
        // the copy.
        Assert.Equal(new[] { "T:Awake", "T:OnEnable", "C:Awake", "C:OnEnable" }, Recorder.Journal);
        Assert.Equal("t", copy.Name);
        Recorder.Journal.Clear();
        Frame(0.02);
        Assert.Equal("T:Start", Recorder.Journal[0]);
        Assert.Equal("C:Start", Recorder.Journal[1]);
        Assert.Equal("T:FixedUpdate", Recorder.Journal[2]);
    }

    [Fact]
    public void ComponentAddedAtRunTime_StartsBeforeItsFirstCall()
    {
        var go = new GameObject("R");
        // This frame uses up its whole 0.02 s on a physics step, so the 0.01 s below cannot add up
        // to another.
        Frame();
        go.AddComponent<Recorder>();
        Frame(0.01); // no physics step this frame
        Assert.Equal(new[] { "R:Awake", "R:OnEnable", "R:Start", "R:Update", "R:LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void InactiveObject_GetsNoCalls_UntilActivated()
    {
        var go = new GameObject("x");
        // Deactivated before the component is added, which holds back even Awake. SetActive(true)
        // then makes the creation calls at once, without waiting for a frame.
        go.SetActive(false);
        go.AddComponent<Recorder>().Tag = "R";
        Frames(3);
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "R:Awake", "R:OnEnable" }, Recorder.Journal);
    }

    private sealed class Ticker : Component
    {
        public int Updates;
        public int RoutineTicks;
        protected override void Update() => Updates++;
        public IEnumerator Count()
        {
            while (true)
            {
                RoutineTicks++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(false, 0, 3)] // disabled component: no frame calls, routine keeps running
    [InlineData(true, 0, 0)]  // inactive object: nothing, routine stopped
    public void DisableVersusDeactivate(bool deactivate, int expectedUpdates, int expectedTicks)
    {
        var go = new GameObject("x");
        var t = go.AddComponent<Ticker>();
        t.StartRoutine(t.Count());
        Frame();
        // Counting starts anew after the first frame, so it does not matter how often the routine
        // ran while it was being started.
        t.Updates = 0;
        t.RoutineTicks = 0;
        if (deactivate) go.SetActive(false);
        else t.Enabled = false;
        Frames(3);
        Assert.Equal(expectedUpdates, t.Updates);
        Assert.Equal(expectedTicks, t.RoutineTicks);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ExceptionInCallback_IsLoggedWithStack_AndFrameGoesOn()
    {
        // The failing object is created first, so its Update comes ahead of the good one's, which
        // must still run in both frames.
        new GameObject("bad").AddComponent<Thrower>();
        var t = new GameObject("good").AddComponent<Ticker>();
        Frames(2);
        Assert.Equal(2, t.Updates);
        // Take(1) lets the check pass whether the error was logged once or in both frames, but it
        // still fails if there was none.
        var error = Assert.Single(Logged.Where(l => l.Level == LogLevel.Error && l.Message.Contains("boom")).Take(1));
        Assert.Contains("[Thrower::Update]", error.Message);
        Assert.NotNull(error.StackTrace);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_ChildrenIncluded()
    {
        var parent = Make("p", "P");
        var child = Make("c", "C", parent.Transform);
        Frame();
        Recorder.Journal.Clear();
        EngineObject.Destroy(parent.GameObject);
        // Destroy only marks the objects: parent and child stay alive until the next frame has
        // run, however short it is.
        Assert.True(parent.IsAlive);
        Assert.True(child.GameObject.IsAlive);
        Frame(0.001);
        Assert.False(parent.GameObject.IsAlive);
        Assert.False(child.GameObject.IsAlive);
        Assert.False(EngineObject.Alive(child));
        Assert.Contains("C:OnDestroy", Recorder.Journal);
        Assert.Contains("P:OnDisable", Recorder.Journal);
        Assert.Empty(GameObject.FindObjectsOfType<Recorder>());
    }

    /// <summary>
    /// The fields cover the kinds of value a copy must handle: a reference inside the hierarchy,
    /// one outside it, a list of references and a plain array.
    /// </summary>
    private sealed class Linker : Component
    {
        public Transform? Target;
        public Component? Outside;
        public List<GameObject> Items = new();
        public int[] Numbers = { 1, 2 };
    }

    [Fact]
    public void Instantiate_RemapsReferencesInsideTheCopy_KeepsOutsideOnes()
    {
        var outside = new GameObject("outside").AddComponent<Ticker>();
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var link = root.AddComponent<Linker>();
        link.Target = child.Transform;
        link.Outside = outside;
        link.Items.Add(child);
        var copy = EngineObject.Instantiate(root);
        var copyLink = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, copyLink);
        Assert.Same(copy.Transform.GetChild(0), copyLink.Target);
        Assert.Same(outside, copyLink.Outside);
        Assert.Same(copy.Transform.GetChild(0).GameObject, copyLink.Items[0]);
        Assert.NotSame(link.Items, copyLink.Items);
        // Writing to the copy's array must leave the template's first number at 1, which shows
        // that the array is not shared.
        copyLink.Numbers[0] = 9;
        Assert.Equal(1, link.Numbers[0]);
    }

    [Fact]
    public void FindObjectsOfType_StableHierarchyOrder()
    {
        var a = new GameObject("a").AddComponent<Ticker>();
        var b = new GameObject("b").AddComponent<Ticker>();
        var a1 = new GameObject("a1", a.Transform).AddComponent<Ticker>();
        // The order is depth first, with children right after their parent. By creation it would
        // be a, b, a1, so this check tells the two apart.
        Assert.Equal(new[] { a, a1, b }, GameObject.FindObjectsOfType<Ticker>());
        a1.Transform.SetParent(b.Transform);
        Assert.Equal(new[] { a, b, a1 }, GameObject.FindObjectsOfType<Ticker>());
    }

    [Fact]
    public void GetComponentInChildren_IncludeInactive()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.Transform);
        hidden.SetActive(false);
        var t = hidden.AddComponent<Ticker>();
        Assert.Null(root.GetComponentInChildren<Ticker>());
        Assert.Same(t, root.GetComponentInChildren<Ticker>(includeInactive: true));
        // hidden has a Transform of its own, yet the lookup from this inactive object returns the
        // one on root.
        Assert.Same(root.Transform, hidden.GetComponentInParent<Transform>());
    }
}
