/*
 * Maps scene names to builder callbacks and replaces the active scene with a newly built one. A
 * request for a registered scene becomes a pending load that ProcessPending advances, except that
 * LoadScene outside a frame goes straight to SwapTo. SwapTo destroys the old roots, makes the new
 * scene active, runs its builder, then finishes the operation. A scene lists only parentless
 * objects, while every object also carries its own scene reference, and MoveToScene updates both.
 * Roots in the separate persistent scene are outside the list SwapTo destroys, so they outlive the
 * swap.
 */
namespace Kerbside.Engine;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    internal void AddRoot(GameObject go)
    {
        // Adding a listed root again does nothing; a duplicate would survive RemoveRoot, which
        // drops one occurrence.
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>Registry of scene builders and the loading of scenes, one at a time.</summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly List<(string name, Action build)> Registry = new();
    /// <summary>
    /// Starts as an unregistered scene with index -1, so objects created before the first load
    /// still have a scene to join.
    /// </summary>
    private static Scene _active = new("Untitled", -1) { IsLoaded = true };
    private static readonly Scene Persistent = new(PersistentSceneName, -1) { IsLoaded = true };
    private static PendingLoad? _pending;
    private static readonly List<Scene> Loaded = new();

    /// <summary>Raised after a new scene's objects are created and before any of them starts.</summary>
    public static event Action<Scene>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    public static Scene ActiveScene => _active;
    public static int SceneCountInBuild => Registry.Count;
    internal static Scene SceneForNewObjects => _active;

    /// <summary>The active scene first, then the objects that survive loads.</summary>
    public static IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            Loaded.Clear();
            Loaded.Add(_active);
            Loaded.Add(Persistent);
            return Loaded;
        }
    }

    /// <summary>Registers a scene; its build index is its place in registration order.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var i = Registry.FindIndex(r => r.name == name);
        // Replacing in place keeps the build index: after A, B and A again, A is still 0 but has
        // the new builder.
        if (i >= 0) Registry[i] = (name, build);
        else Registry.Add((name, build));
    }

    public static bool IsRegistered(string name) => Registry.Exists(r => r.name == name);

    public static string? NameOfBuildIndex(int index) => index >= 0 && index < Registry.Count ? Registry[index].name : null;

    public static int BuildIndexOf(string name) => Registry.FindIndex(r => r.name == name);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // Only roots are listed in a scene, so a child passed here moves its whole tree, from the
        // topmost ancestor down.
        var root = go.Transform.Root.GameObject;
        if (root._isTemplate) return;
        MoveToScene(root, Persistent);
    }

    internal static void MoveToScene(GameObject go, Scene? scene)
    {
        if (go._scene == scene) return;
        // Must run before the scene reference changes, since it finds the old list through that
        // reference. An object with a parent is in no root list, so for it only the references of
        // its subtree change.
        if (go.Transform.Parent == null) go._scene?.RemoveRoot(go);
        SetSceneRecursive(go, scene);
        if (go.Transform.Parent == null) scene?.AddRoot(go);
    }

    private static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go._scene = scene;
        foreach (var child in go.Transform._children) SetSceneRecursive(child.GameObject, scene);
    }

    /// <summary>Replaces the current scene; inside a frame the swap happens at the end of it.</summary>
    public static void LoadScene(string name)
    {
        var index = BuildIndexOf(name);
        if (index < 0)
        {
            Log.Error($"[SceneManager::LoadScene] scene '{name}' is not registered");
            return;
        }
        var op = new AsyncOperation();
        // Within a frame the swap is queued with zero frames left, so the next ProcessPending can
        // do it and running code does not lose its objects midway.
        if (EngineLoop.InFrame) _pending = new PendingLoad(index, op, 0);
        else SwapTo(index, op);
    }

    public static void LoadScene(int buildIndex)
    {
        var name = NameOfBuildIndex(buildIndex);
        if (name == null)
        {
            Log.Error($"[SceneManager::LoadScene] no scene with build index {buildIndex}");
            return;
        }
        LoadScene(name);
    }

    /// <summary>Loads over a few frames with rising progress; stops at 0.9 while activation is held back.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        var index = BuildIndexOf(name);
        if (index < 0)
        {
            Log.Error($"[SceneManager::LoadSceneAsync] scene '{name}' is not registered");
            // Finishing here lets a routine that yields the operation carry on instead of waiting
            // for a load that was not queued.
            op.Finish();
            return op;
        }
        _pending = new PendingLoad(index, op, AsyncLoadFrames);
        return op;
    }

    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        var name = NameOfBuildIndex(buildIndex);
        if (name != null) return LoadSceneAsync(name);
        Log.Error($"[SceneManager::LoadSceneAsync] no scene with build index {buildIndex}");
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }

    /// <summary>Frames an asynchronous load takes before it can activate.</summary>
    public static int AsyncLoadFrames { get; set; } = 3;

    /// <summary>Unused assets are never kept around here, so there is nothing to free; the operation completes at once.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }

    /// <summary>Advances a pending load; the engine calls this at the end of every frame.</summary>
    internal static void ProcessPending()
    {
        if (_pending is not { } load) return;
        if (load.FramesLeft > 0)
        {
            load.FramesLeft--;
            // With 3 load frames, three calls report 0.3, 0.6 and 0.9, and the fourth may swap.
            // Math.Max keeps the divisor at 1 or more.
            load.Operation.Progress = 0.9f * (AsyncLoadFrames - load.FramesLeft) / Math.Max(1, AsyncLoadFrames);
            return;
        }
        load.Operation.Progress = 0.9f;
        // The load stays pending, so activation is checked again on the next call.
        if (!load.Operation.AllowSceneActivation) return;
        // Cleared before the swap, because the builder or a handler may queue another load, which
        // clearing afterwards would discard.
        _pending = null;
        SwapTo(load.Index, load.Operation);
    }

    private static void SwapTo(int index, AsyncOperation op)
    {
        var (name, build) = Registry[index];
        var old = _active;
        // Iterates over a copy, so roots can leave the scene's list while they are being
        // destroyed.
        foreach (var root in old.RootObjects.ToArray()) Lifecycle.DestroyNow(root);
        old.IsLoaded = false;
        try
        {
            SceneUnloaded?.Invoke(old);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[SceneManager::SceneUnloaded]");
        }
        var scene = new Scene(name, index) { IsLoaded = true };
        // Set before the builder runs, because new objects take their scene from the active one.
        _active = scene;
        Time.LevelLoadTime = Time.ScaledTime;
        using (CreationBatch.Begin())
        {
            try
            {
                // A builder that throws is only logged: the scene stays active with whatever was
                // created so far, and the load still completes.
                build();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[SceneManager::Load] building scene '{name}' failed");
            }
        }
        Log.Info($"scene loaded: {name}");
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, "[SceneManager::SceneLoaded]");
        }
        // Comes last, so Completed handlers and waiting routines find the new scene already
        // active.
        op.Finish();
    }

    internal static void Reset()
    {
        Registry.Clear();
        _pending = null;
        _active = new Scene("Untitled", -1) { IsLoaded = true };
        // The persistent scene object is kept for good, so it is emptied rather than replaced; the
        // objects themselves are not destroyed here.
        foreach (var root in Persistent.RootObjects.ToArray()) Persistent.RemoveRoot(root);
        SceneLoaded = null;
        SceneUnloaded = null;
        AsyncLoadFrames = 3;
    }

    private sealed class PendingLoad
    {
        /// <summary>
        /// The builder is looked up by this index at swap time, so registering the name again
        /// before then changes what gets built.
        /// </summary>
        public readonly int Index;
        public readonly AsyncOperation Operation;
        public int FramesLeft;
        public PendingLoad(int index, AsyncOperation operation, int frames)
        {
            Index = index;
            Operation = operation;
            FramesLeft = frames;
        }
    }
}
