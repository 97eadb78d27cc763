/*
 * Compares the singleton bases: components found or made on demand, components that register
 * themselves, assets loaded by attribute, and the scene object behind RoutineContainer. The small
 * classes at the top are subjects for one base each. The tests differ mainly in what happens to a
 * duplicate and in what Instance returns after its object is destroyed or the scene changes.
 */
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests.Common;

public sealed class Fader : SingletonComponent<Fader> { }

public sealed class Speaker : Singleton<Speaker>
{
    /// <summary>
    /// Counts the AwakeSingleton calls, so a test can tell that the registered instance was set up
    /// exactly once.
    /// </summary>
    public int Woken;
    protected override void AwakeSingleton() => Woken++;
}

[Asset("Data", "NoSuchAsset")]
public sealed class MissingAsset : SingletonAsset<MissingAsset> { }

public sealed class UnmarkedAsset : SingletonAsset<UnmarkedAsset> { }

public class SingletonTests : GameTest
{
    [Fact]
    public void SingletonComponent_TwoInScene_KeepsFirst_DestroysOther_WithWarning()
    {
        Fader first, second;
        using (CreationBatch.Begin())
        {
            first = new GameObject("f1").AddComponent<Fader>();
            second = new GameObject("f2").AddComponent<Fader>();
        }
        Assert.Same(first, Fader.Instance);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Message ==
            "There is more than one instance of Singleton of type 'Kerbside.Game.Tests.Common.Fader'. Keeping the first one. Destroying the others.");
        Frame();
        // Here the duplicate's whole game object goes, while the Singleton base removes only the
        // component. The destruction shows after a frame.
        Assert.False(second.GameObject.IsAlive);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void SingletonComponent_AfterDestroy_IsNotRecreated()
    {
        // No Fader was placed in the scene, so this access creates one on an object named after
        // the type.
        var made = Fader.Instance;
        Assert.Equal("Fader", made.GameObject.Name);
        EngineObject.Destroy(made.GameObject);
        Frame();
        // Instance keeps returning the destroyed component, so callers must check IsAlive rather
        // than expect a new one.
        Assert.Same(made, Fader.Instance);
        Assert.False(Fader.Instance.IsAlive);
        Assert.Empty(GameObject.FindObjectsOfType<Fader>());
    }

    [Fact]
    public void SingletonAsset_Missing_LogsLoadFailThenCreationSuccess()
    {
        var asset = MissingAsset.Instance;
        Assert.NotNull(asset);
        var lines = Logged.Select(l => l.Message).ToList();
        Assert.Contains("[MissingAsset::LoadAsset] NoSuchAsset load fail", lines);
        Assert.Contains("[MissingAsset::CreateAsset] NoSuchAsset creation success", lines);
        // IndexOf gives -1 for a missing line, which would pass this comparison; the two Contains
        // checks above rule that out.
        Assert.True(lines.IndexOf("[MissingAsset::LoadAsset] NoSuchAsset load fail") < lines.IndexOf("[MissingAsset::CreateAsset] NoSuchAsset creation success"));
        Assert.Same(asset, MissingAsset.Instance);
    }

    [Fact]
    public void SingletonAsset_WithoutAnnotation_LogsAndYieldsNothing()
    {
        Assert.Null(UnmarkedAsset.Instance);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message == "[UnmarkedAsset::LoadAsset] AssetAttribute required");
    }

    [Fact]
    public void Singleton_RegistersFirst_DuplicateComponentRemoved_NewSceneRegistersAgain()
    {
        var a = new GameObject("a").AddComponent<Speaker>();
        var b = new GameObject("b").AddComponent<Speaker>();
        Assert.Same(a, Speaker.Instance);
        Assert.Equal(1, a.Woken);
        Frame();
        Assert.False(b.IsAlive);
        Assert.True(b.GameObject.IsAlive);
        SceneManager.Register("Next", () => new GameObject("c").AddComponent<Speaker>());
        SceneManager.LoadScene("Next");
        // Loading a scene replaces the registered instance, so a reference kept from the scene
        // before is out of date.
        Assert.NotSame(a, Speaker.Instance);
        Assert.True(Speaker.Instance!.IsAlive);
    }

    [Fact]
    public void SingletonSceneObject_SurvivesLoads_AndIsRemadeWhenGone()
    {
        var first = RoutineContainer.Instance;
        SceneManager.Register("Next", () => { });
        SceneManager.LoadScene("Next");
        Assert.Same(first, RoutineContainer.Instance);
        // Destroyed at once, without waiting for a frame, so the next access already finds it gone
        // and makes another.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.NotSame(first, RoutineContainer.Instance);
    }
}
