using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Map;

namespace Kerbside.Game.UI;

/// <summary>
/// The windows of one scene: creates each from its template once, keeps them inactive and shows and hides them by
/// class. Shown windows form a stack, top last; a normal window hides the content beneath it, a pop-up does not.
/// The back key closes the top window, or on a map with nothing open asks for the pause window.
/// </summary>
public sealed class WindowManager : Component
{
    private sealed class Hub
    {
        public WindowManager? Instance;
        public Action<BaseWindow> OnSomeWindowVisible = static _ => { };
        public Action<BaseWindow> OnSomeWindowHide = static _ => { };
        public Action OnPauseRequested = static () => { };
        public Action OnClickSound = static () => { };
        public Action<WindowManager> OnCreating = static _ => { };
    }

    private static readonly Slot<Hub> _state = GameState.Slot(static () => new Hub());

    /// <summary>Parent of the created windows; the manager's own object when unset.</summary>
    public Transform? _container;

    /// <summary>The window templates of the scene, created in this order.</summary>
    public List<GameObject> windowTemplates = new();

    private readonly Dictionary<Type, BaseWindow> _typeToWindow = new();
    private readonly List<BaseWindow> _shownWindows = new();
    private int _shownWindowsCount;
    private bool _ownsScope;

    /// <summary>The manager of the current scene; the last one created.</summary>
    public static WindowManager? Instance => _state.Value.Instance;

    /// <summary>A window came into view: shown, or uncovered as the new top window.</summary>
    public static event Action<BaseWindow> OnSomeWindowVisible
    {
        add => AtomicEvent.Add(ref _state.Value.OnSomeWindowVisible, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnSomeWindowVisible, value);
    }

    public static event Action<BaseWindow> OnSomeWindowHide
    {
        add => AtomicEvent.Add(ref _state.Value.OnSomeWindowHide, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnSomeWindowHide, value);
    }

    /// <summary>The back key was pressed on a map with no window open; a registered <see cref="IPauseWindow"/> is shown after it.</summary>
    public static event Action OnPauseRequested
    {
        add => AtomicEvent.Add(ref _state.Value.OnPauseRequested, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnPauseRequested, value);
    }

    /// <summary>A window opened or closed; the audio side plays its click.</summary>
    public static event Action OnClickSound
    {
        add => AtomicEvent.Add(ref _state.Value.OnClickSound, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnClickSound, value);
    }

    /// <summary>Shown windows, bottom first.</summary>
    public IReadOnlyList<BaseWindow> ShownWindows => _shownWindows;
    public int ShownWindowsCount => _shownWindowsCount;
    public BaseWindow? TopWindow => _shownWindowsCount > 0 ? _shownWindows[_shownWindowsCount - 1] : null;

    /// <summary>
    /// Raised as a manager is created, before its windows are made from the templates: subsystems above the
    /// windows add the templates of their own windows (the news, the rate prompt) to the scene's list.
    /// </summary>
    public static event Action<WindowManager> OnCreating
    {
        add => AtomicEvent.Add(ref _state.Value.OnCreating, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnCreating, value);
    }

    protected override void Awake()
    {
        _state.Value.Instance = this;
        _state.Value.OnCreating(this);
        var container = _container ?? Transform;
        foreach (var template in windowTemplates) Register(container, template);
        if (SceneManager.ActiveScene.Name == BattleData.MainMenuSceneName)
        {
            var mainMenu = FindRegistered<IMainMenuWindow>();
            if (mainMenu != null) ShowWindow(mainMenu.GetType());
        }
    }

    protected override void OnDestroy()
    {
        if (_ownsScope && EngineLoop.GetModule<UIModule>() is { } ui) ui.NavigationScope = null;
        if (ReferenceEquals(_state.Value.Instance, this)) _state.Value.Instance = null;
    }

    /// <summary>Adds a window made from <paramref name="template"/> after creation (a map part bringing its own windows).</summary>
    public BaseWindow? AddWindow(GameObject template) => Register(_container ?? Transform, template);

    /// <summary>True when a window of this type is registered.</summary>
    public bool HasWindow(Type windowType) => _typeToWindow.TryGetValue(windowType, out var w) && w.IsAlive;

    private BaseWindow? Register(Transform container, GameObject? template)
    {
        if (template == null) return null;
        var go = AddChild(container, template);
        if (go == null) return null;
        var window = go.GetComponent<BaseWindow>();
        go.SetActive(false);
        if (window == null)
        {
            Log.Error("[WindowManager::Awake] template has no window: " + template.Name);
            return null;
        }
        var type = window.GetType();
        if (_typeToWindow.ContainsKey(type))
        {
            Log.Error("This window type is already registered: " + type);
            Destroy(window);
            return null;
        }
        _typeToWindow.Add(type, window);
        return window;
    }

    protected override void Update()
    {
        if (!BackKeyDown()) return;
        var top = TopWindow;
        if (top != null)
        {
            top.Hide();
            return;
        }
        if (BattleData.IsInBattle) RequestPause();
    }

    /// <summary>Asks for the pause window as the back key does on a map.</summary>
    public void RequestPause()
    {
        _state.Value.OnPauseRequested();
        var pause = FindRegistered<IPauseWindow>();
        if (pause != null && !pause.isShown) ShowWindow(pause.GetType());
    }

    // Escape, or whatever the "Back" button is bound to (the pad's B).
    private static bool BackKeyDown()
    {
        if (Input.GetKeyDown(Key.Escape)) return true;
        return Input.Bindings.TryGetButton("Back", out _) && Input.GetButtonDown("Back");
    }

    private BaseWindow? FindRegistered<T>() where T : class
    {
        foreach (var window in _typeToWindow.Values)
            if (window is T && window.IsAlive) return window;
        return null;
    }

    /// <summary>Creates <paramref name="template"/> under <paramref name="parent"/>, placed to fill it and on its layer.</summary>
    public static GameObject? AddChild(Transform? parent, GameObject? template)
    {
        if (template == null || !template.IsAlive) return null;
        var go = parent != null ? Instantiate(template, parent) : Instantiate(template);
        if (parent != null)
        {
            var t = go.Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            var rect = go.GetComponent<RectTransform>();
            if (rect != null) rect.SizeDelta = Vector2.Zero;
            go.Layer = parent.GameObject.Layer;
        }
        return go;
    }

    public BaseWindow? GetWindowByType(Type windowType)
    {
        if (_typeToWindow.TryGetValue(windowType, out var window) && window.IsAlive) return window;
        Log.Error("This window type is not registered: " + windowType);
        return null;
    }

    public T? GetWindowByType<T>() where T : BaseWindow => GetWindowByType(typeof(T)) as T;

    public BaseWindow? ShowWindow(Type windowType, WindowShowSettings? settings = null)
    {
        var window = GetWindowByType(windowType);
        if (window == null)
        {
            Log.Error(string.Format("This window is null: {0}\n{1}", windowType, Environment.StackTrace));
            return null;
        }
        if (window.isShown)
        {
            Log.Error(string.Format("This window is already shown: {0}\n{1}", windowType, Environment.StackTrace));
            return null;
        }
        settings ??= WindowShowSettings.settingsDefault;
        if (TopWindow is { } covered) covered._coveredFocus = UIModule.Current.Selected;
        // A full window covers everything below it, not only the top: pop-ups may have left more in view.
        if (!window.IsPopUp)
        {
            for (var i = _shownWindowsCount - 1; i >= 0; i--)
                if (_shownWindows[i].IsVisible) _shownWindows[i].IsVisible = false;
        }
        _shownWindows.Add(window);
        _shownWindowsCount++;
        window.isShown = true;
        // Drawn over the windows already open, whatever the order of the templates.
        window.Transform.SetAsLastSibling();
        window.GameObject.SetActive(true);
        _state.Value.OnSomeWindowVisible(window);
        window.OnShow(settings.windowData);
        window.IsVisible = true;
        Focus(window);
        KeepKeysInside(TopWindow);
        Log.Info($"window shown: {window.GetType().Name}");
        _state.Value.OnClickSound();
        return window;
    }

    public T? ShowWindow<T>(WindowShowSettings? settings = null) where T : BaseWindow => ShowWindow(typeof(T), settings) as T;

    // The keyboard and the pad work the top window: a window that took the focus itself as it showed keeps it,
    // an uncovered one gets back the control it had, else its default control.
    private static void Focus(BaseWindow window)
    {
        var ui = UIModule.Current;
        if (ui.Selected is { } current && current.Transform.IsChildOf(window.Transform) && Usable(current)) return;
        var remembered = window._coveredFocus;
        window._coveredFocus = null;
        var target = remembered != null && remembered.Transform.IsChildOf(window.Transform) && Usable(remembered)
            ? remembered
            : window.DefaultSelection?.GameObject;
        ui.SetSelected(target);
    }

    // A pop-up is modal: the keys and the pad move the focus among its own controls, never onto the window
    // still in view beneath it. A full window hides what is below, so its keys range freely (the balance bar).
    private void KeepKeysInside(BaseWindow? top)
    {
        var ui = UIModule.Current;
        var scope = top is { IsPopUp: true } ? top.Transform : null;
        if (scope != null || _ownsScope) ui.NavigationScope = scope;
        _ownsScope = scope != null;
    }

    private static bool Usable(GameObject go) => EngineObject.Alive(go) && go.GetComponent<Selectable>() is { } s && s.Navigable && s.IsInteractable();

    public void HideWindow(Type windowType) => HideWindow(GetWindowByType(windowType));

    public void HideWindow(BaseWindow? window)
    {
        if (window == null || !window.isShown) return;
        var index = _shownWindows.IndexOf(window);
        if (index < 0) return;
        _shownWindows.RemoveAt(index);
        _shownWindowsCount--;
        window.OnHide();
        if (window.IsAlive) window.GameObject.SetActive(false);
        window.isShown = false;
        Log.Info($"window hidden: {window.GetType().Name}");
        if (_shownWindowsCount > 0)
        {
            var top = _shownWindows[_shownWindowsCount - 1];
            top.IsVisible = true;
            // Under pop-ups the windows down to the first full one are in view again.
            for (var i = _shownWindowsCount - 1; i > 0 && _shownWindows[i].IsPopUp; i--)
                if (!_shownWindows[i - 1].IsVisible) _shownWindows[i - 1].IsVisible = true;
            Focus(top);
        }
        KeepKeysInside(TopWindow);
        _state.Value.OnSomeWindowHide(window);
        if (_shownWindowsCount > 0) _state.Value.OnSomeWindowVisible(TopWindow!);
        _state.Value.OnClickSound();
    }
}
