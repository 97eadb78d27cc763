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

/// <summary>A plain object made on first use.</summary>
public abstract class SingletonLazy<T> where T : class, new()
{
    private static T? _instance;
    public static T Instance => _instance ??= new T();

    /// <summary>Forgets the instance, as a new process would; tests only.</summary>
    internal static void ResetForTests() => _instance = null;
}

/// <summary>A scene component found, or created from its template, on first use. Once destroyed it is never re-created.</summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? _instance;
    private static bool _created;
    private static bool _destroyed;

    /// <summary>Survives scene loads.</summary>
    public bool _persistent;

    public static T Instance
    {
        get
        {
            if (!_created) Create();
            return _instance!;
        }
    }

    private static void Create()
    {
        if (_destroyed) return;
        var found = GameObject.FindObjectsOfType<T>(includeInactive: true);
        if (found.Count > 1)
        {
            Log.Warning(string.Format("There is more than one instance of Singleton of type '{0}'. Keeping the first one. Destroying the others.", typeof(T)));
            for (var i = 1; i < found.Count; i++) Destroy(found[i].GameObject);
        }
        if (found.Count > 0)
        {
            _instance = found[0];
            _instance.GameObject.SetActive(true);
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
            _instance = go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
        }
        _created = true;
        _destroyed = false;
    }

    protected override void Awake()
    {
        if (_instance != null && _instance.IsAlive)
        {
            if (_persistent) SceneManager.DontDestroyOnLoad(GameObject);
            if (!ReferenceEquals(_instance, this)) Destroy(GameObject);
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
        if (_instance != null && !ReferenceEquals(_instance, this) && _instance.IsAlive) return;
        _created = false;
        _destroyed = true;
    }

    /// <summary>Forgets the instance and flags; tests only.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _created = false;
        _destroyed = false;
    }
}

/// <summary>A component on its own surviving object, made whenever the last one is gone.</summary>
public abstract class SingletonSceneObject<T> : Component where T : SingletonSceneObject<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            var go = new GameObject(typeof(T).Name);
            SceneManager.DontDestroyOnLoad(go);
            _instance = go.AddComponent<T>();
            return _instance;
        }
    }
}

/// <summary>A configuration asset loaded by name from the resources, or an empty one when missing.</summary>
public abstract class SingletonAsset<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = LoadAsset();
            return _instance!;
        }
    }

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
    public static void SetInstance(T? value) => _instance = value;
}

/// <summary>A scene component that registers itself when created; duplicates remove themselves.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? _instance;

    public bool dontDestroyOnLoad;

    /// <summary>The registered component; still the old one after its scene ended, until a new one registers.</summary>
    public static T? Instance => _instance;

    protected override void Awake()
    {
        if (_instance != null && _instance.IsAlive && !ReferenceEquals(_instance, this))
        {
            Destroy(this);
            return;
        }
        _instance = (T)this;
        if (dontDestroyOnLoad) SceneManager.DontDestroyOnLoad(GameObject);
        AwakeSingleton();
    }

    protected virtual void AwakeSingleton() { }

    internal static void ResetForTests() => _instance = null;
}
