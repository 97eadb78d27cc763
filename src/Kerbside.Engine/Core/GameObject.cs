/*
 * Builds scene nodes and answers look-ups over them. The constructor sets up the transform, the
 * parent or scene link and the cached active flag before it tells Lifecycle; SetActive and
 * AttachComponent also change their own state first, because Lifecycle then runs component
 * callbacks that read it. Look-ups walk _components and Transform._children on demand, skip
 * destroyed components and, unless told otherwise, leave inactive objects out. Templates count as
 * inactive in the hierarchy whatever their own flag says.
 */
namespace Kerbside.Engine;

/// <summary>A node of a scene: a transform, a set of components, a name, a layer and a tag.</summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    private int _layer;
    internal bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy. Lifecycle.RefreshActive keeps it current, so
    /// writing _activeSelf alone would leave it and the descendants stale.
    /// </summary>
    internal bool _activeInHierarchy;
    internal readonly List<Component> _components = new();
    internal Scene? _scene;
    internal bool _isTemplate;
    /// <summary>
    /// Stays false while the object waits in a creation batch; until it is set, added components
    /// get no Awake or OnEnable.
    /// </summary>
    internal bool _woken;

    public Transform Transform { get; }

    public GameObject(string name = "GameObject") : this(name, null, Lifecycle.TemplateBuildDepth > 0) { }

    /// <summary>
    /// A given parent decides whether the child is a template, even inside a template scope; the
    /// scope's depth counts only when parent is null.
    /// </summary>
    public GameObject(string name, Transform? parent) : this(name, parent, parent?.GameObject._isTemplate ?? Lifecycle.TemplateBuildDepth > 0) { }

    internal GameObject(string name, Transform? parent, bool template)
    {
        _name = name;
        _isTemplate = template;
        Transform = new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        if (parent != null)
        {
            // Copied once, without raising LayerChanged; later changes to the parent's layer do
            // not reach the child.
            _layer = parent.GameObject._layer;
            _scene = parent.GameObject._scene;
            Transform.SetParentRaw(parent);
        }
        else if (!template)
        {
            _scene = SceneManager.SceneForNewObjects;
            _scene.AddRoot(this);
        }
        // Needs the parent link set above, because it reads the parent's cached flag.
        _activeInHierarchy = ComputeActiveInHierarchy();
        Lifecycle.OnObjectCreated(this);
    }

    public override string Name { get => _name; set => _name = value ?? ""; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes so physics can refilter at once.</summary>
    public static event Action<GameObject>? LayerChanged;

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsTemplate => _isTemplate;
    public Scene? Scene => _scene;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// On a template, or under an inactive parent, this only records the flag: RefreshActive finds
    /// the effective state unchanged and returns without callbacks.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    /// <summary>
    /// Reads the parent's cached flag instead of walking up, so parents must be refreshed before
    /// children. Under an inactive root, a child whose own flag is true still yields false.
    /// </summary>
    internal bool ComputeActiveInHierarchy()
    {
        if (_isTemplate || !_activeSelf || _destroyed) return false;
        var parent = Transform.Parent;
        return parent == null || parent.GameObject._activeInHierarchy;
    }

    /// <summary>
    /// On a woken, active object Awake has run before this returns, and OnEnable too if the
    /// component is enabled; Start waits for the next FlushStarts.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"cannot add {type.Name} as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {_name}");
        // The back reference and the list entry come before the callback, so an Awake run by
        // OnComponentAdded can already use its object and be found by GetComponent.
        c.AttachTo(this);
        _components.Add(c);
        Lifecycle.OnComponentAdded(c);
    }

    // ---- look-ups ----

    public T? GetComponent<T>() where T : class
    {
        // Destroyed components stay in the list until their OnDestroy has run, and longer when the
        // whole object goes, hence the check.
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to results without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First match on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are let through because their hierarchy flag is false; below them _activeSelf
        // decides which children are searched.
        if (!includeInactive && !_activeInHierarchy && !_isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform._children)
        {
            var go = child.GameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Tests the object's own flag at each level, so templates can be searched too.
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        foreach (var child in Transform._children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            // An inactive ancestor is passed over, not a stop: the walk goes on to its parent.
            if (!includeInactive && !go._activeInHierarchy && !go._isTemplate) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go._activeInHierarchy) continue;
            go.GetComponents(results);
        }
    }

    /// <summary>Every live component of a type across loaded scenes, in scene load order then hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        // A fresh list, so callers such as Lifecycle.Broadcast can run callbacks that destroy
        // objects while iterating it.
        var results = new List<T>();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.IsAlive) root.GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                if (!root.IsAlive) continue;
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    /// <summary>Active object by name across loaded scenes, or null.</summary>
    public static GameObject? Find(string name)
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        // An inactive object cuts off its whole subtree, as nothing beneath it can be active. This
        // also drops objects being destroyed, whose flag is cleared first.
        if (!go._activeInHierarchy) return null;
        if (go._name == name) return go;
        foreach (var child in go.Transform._children)
        {
            var found = FindIn(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }
}
