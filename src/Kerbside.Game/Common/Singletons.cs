using System.Runtime.CompilerServices;
using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>Resource path of the template a <see cref="SingletonComponent{T}"/> is copied from.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ResourceAttribute : Attribute
{
    public string Name { get; }
    public ResourceAttribute(string name) => Name = name;
}

/// <summary>Folder, name and extension of a configuration asset; only the name is used at run time.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetAttribute : Attribute
{
    public string Root { get; }
    public string Name { get; }
    public string Extension { get; }
    public AssetAttribute(string root, string name, string extension = "json")
    {
        Root = root;
        Name = name;
        Extension = extension;
    }
}

/// <summary>A plain object made on first use, part of the game state (a reset makes a new one).</summary>
public abstract class SingletonLazy<T> where T : class, new()
{
    private static readonly Slot<T> _instance = GameState.Slot(static () => new T());
    public static T Instance => _instance.Value;
}

/// <summary>A scene component found, or created from its template, on first use. Once destroyed it is never re-created.</summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private sealed class State
    {
        public T? Instance;
        public bool Created;
        public bool Destroyed;
    }

    private static readonly Slot<State> _state = GameState.Slot(static () => new State());

    /// <summary>Survives scene loads.</summary>
    public bool _persistent;

    public static T Instance
    {
        get
        {
            if (!_state.Value.Created) Create();
            return _state.Value.Instance!;
        }
    }

    private static void Create()
    {
        var state = _state.Value;
        if (state.Destroyed) return;
        var found = GameObject.FindObjectsOfType<T>(includeInactive: true);
        if (found.Count > 1)
        {
            Log.Warning(string.Format("There is more than one instance of Singleton of type '{0}'. Keeping the first one. Destroying the others.", typeof(T)));
            for (var i = 1; i < found.Count; i++) Destroy(found[i].GameObject);
        }
        if (found.Count > 0)
        {
            state.Instance = found[0];
            state.Instance.GameObject.SetActive(true);
        }
        else
        {
            var resource = (ResourceAttribute?)Attribute.GetCustomAttribute(typeof(T), typeof(ResourceAttribute));
            GameObject go;
            if (resource != null)
            {
                var template = Resources.Load<GameObject>(resource.Name);
                if (template == null)
                {
                    Log.Error($"[SingletonComponent::Create] template '{resource.Name}' for {typeof(T).Name} not found");
                    return;
                }
                go = Instantiate(template);
                go.Name = resource.Name;
            }
            else
            {
                go = new GameObject(typeof(T).Name);
            }
            state.Instance = go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
        }
        state.Created = true;
        state.Destroyed = false;
    }

    protected override void Awake()
    {
        var instance = _state.Value.Instance;
        if (instance != null && instance.IsAlive)
        {
            if (_persistent) SceneManager.DontDestroyOnLoad(GameObject);
            if (!ReferenceEquals(instance, this)) Destroy(GameObject);
            return;
        }
        if (_persistent)
        {
            Create();
            SceneManager.DontDestroyOnLoad(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        // Only the instance's end marks the type as gone; a duplicate removing itself must not.
        var state = _state.Value;
        if (state.Instance != null && !ReferenceEquals(state.Instance, this) && state.Instance.IsAlive) return;
        state.Created = false;
        state.Destroyed = true;
    }
}

/// <summary>A component on its own surviving object, made whenever the last one is gone.</summary>
public abstract class SingletonSceneObject<T> : Component where T : SingletonSceneObject<T>, new()
{
    private static readonly Slot<StrongBox<T>> _instance = GameState.Slot(static () => new StrongBox<T>());

    public static T Instance
    {
        get
        {
            var box = _instance.Value;
            if (box.Value != null && box.Value.IsAlive) return box.Value;
            var go = new GameObject(typeof(T).Name);
            SceneManager.DontDestroyOnLoad(go);
            box.Value = go.AddComponent<T>();
            return box.Value;
        }
    }
}

/// <summary>A configuration asset loaded by name from the resources, or an empty one when missing.</summary>
public abstract class SingletonAsset<T> where T : class, new()
{
    private static readonly Slot<T> _instance = GameState.Slot(static () => LoadAsset()!);

    public static T Instance => _instance.Value;

    private static T? LoadAsset()
    {
        var typeName = typeof(T).Name;
        var asset = (AssetAttribute?)Attribute.GetCustomAttribute(typeof(T), typeof(AssetAttribute));
        if (asset == null)
        {
            Log.Error("[" + typeName + "::LoadAsset] AssetAttribute required");
            return null;
        }
        var loaded = Resources.Load<T>(asset.Name);
        Log.Info("[" + typeName + "::LoadAsset] " + asset.Name + (loaded != null ? " load success" : " load fail"));
        if (loaded != null) return loaded;
        T? created = null;
        try
        {
            created = new T();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[" + typeName + "::CreateAsset]");
        }
        Log.Info("[" + typeName + "::CreateAsset] " + asset.Name + (created != null ? " creation success" : " creation fail"));
        return created;
    }

    /// <summary>Replaces the asset (tests, or a reload after the content changed).</summary>
    public static void SetInstance(T? value) => _instance.Set(value);
}

/// <summary>A scene component that registers itself when created; duplicates remove themselves.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static readonly Slot<StrongBox<T>> _instance = GameState.Slot(static () => new StrongBox<T>());

    public bool dontDestroyOnLoad;

    /// <summary>The registered component; still the old one after its scene ended, until a new one registers.</summary>
    public static T? Instance => _instance.Value.Value;

    protected override void Awake()
    {
        var box = _instance.Value;
        if (box.Value != null && box.Value.IsAlive && !ReferenceEquals(box.Value, this))
        {
            Destroy(this);
            return;
        }
        box.Value = (T)this;
        if (dontDestroyOnLoad) SceneManager.DontDestroyOnLoad(GameObject);
        AwakeSingleton();
    }

    protected virtual void AwakeSingleton() { }
}
