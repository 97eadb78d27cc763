using System.Collections;

namespace Kerbside.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the lifecycle methods you need;
/// the engine only calls the frame and step methods that a type actually overrides.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _enableInEffect;
    internal int[] _dispatchSlots = { -1, -1, -1 };
    internal bool _updateAsleep;
    internal List<Routine>? _routines;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>A disabled component gets no frame or step calls; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enableInEffect;
    public bool HasStarted => _started;

    /// <summary>Update is not called while asleep (the component stays enabled): see <see cref="SleepUpdate"/>.</summary>
    public bool IsUpdateAsleep => _updateAsleep;

    /// <summary>
    /// Stops the Update calls of a component with nothing to do until <see cref="WakeUpdate"/>: for the many
    /// components (lamps, props, idle effects) that wait most of the time, cheaper than an early return every frame.
    /// </summary>
    protected void SleepUpdate()
    {
        if (_updateAsleep) return;
        _updateAsleep = true;
        Lifecycle.Phase(Lifecycle.PhaseUpdate).Remove(this);
    }

    /// <summary>Update is called again from the next frame on (at once when woken before the frame's Update pass).</summary>
    protected void WakeUpdate()
    {
        if (!_updateAsleep) return;
        _updateAsleep = false;
        Lifecycle.RefreshUpdate(this);
    }

    internal void AttachTo(GameObject go) => _gameObject = go;
    internal void Detach() => _gameObject = null;
    internal bool IsAttached => _gameObject != null;

    // ---- lifecycle, overridden by game code ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }


    // Engine-side entry points; game code overrides the protected methods above.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallApplicationQuit() => OnApplicationQuit();

    // ---- routines ----

    /// <summary>Runs the routine up to its first wait now and resumes it as its waits end.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Host == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines) r.Stop();
    }

    // ---- look-ups forwarded to the object ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal Component CloneRaw() => (Component)MemberwiseClone();
}
