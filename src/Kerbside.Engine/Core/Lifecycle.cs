/*
 * Turns changes of object state into component callbacks. Creation, activation and destruction all
 * go through RefreshEnabled, which compares the state a component should have with the one in
 * effect, keeps the three DispatchLists matched to it and queues first starts. The frame loop
 * drains that queue with FlushStarts before each DispatchList.Run, and ProcessDestroys carries out
 * queued destroys near the end of the frame. Callbacks may re-enter these methods, so flags are
 * set before the call and loops over shared lists use an index. The state is static and unlocked,
 * so calls belong on the loop's thread.
 */
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>
/// Runs creation, enable/disable, start and destroy in the engine's order and keeps the per-phase call lists.
/// </summary>
internal static class Lifecycle
{
    /// <summary>
    /// Each value is at once an index into Phases and into a component's _dispatchSlots, and a bit
    /// position in the override mask.
    /// </summary>
    internal const int PhaseFixed = 0, PhaseUpdate = 1, PhaseLate = 2;

    internal static int TemplateBuildDepth;
    private static int _batchDepth;
    private static readonly List<GameObject> BatchCreated = new();
    private static readonly List<Component> StartQueue = new();
    private static readonly DispatchList[] Phases = { new(PhaseFixed), new(PhaseUpdate), new(PhaseLate) };
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<(EngineObject obj, double at)> DelayedDestroys = new();
    /// <summary>
    /// Survives Reset, since a mask depends only on the type.
    /// </summary>
    private static readonly Dictionary<Type, int> OverrideMasks = new();

    internal static DispatchList Phase(int phase) => Phases[phase];

    internal static void Reset()
    {
        TemplateBuildDepth = 0;
        _batchDepth = 0;
        BatchCreated.Clear();
        StartQueue.Clear();
        foreach (var p in Phases) p.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
    }

    // ---- creation ----

    internal static void BeginBatch() => _batchDepth++;

    internal static void EndBatch()
    {
        // Only the outermost scope wakes objects: with two open, the first end takes the depth
        // from 2 to 1 and returns.
        if (--_batchDepth > 0) return;
        _batchDepth = 0;
        // Wake in creation order: parents before children, every creation handler before any start.
        for (var i = 0; i < BatchCreated.Count; i++)
        {
            var go = BatchCreated[i];
            if (go._destroyed) continue;
            WakeObject(go);
        }
        BatchCreated.Clear();
    }

    internal static void OnObjectCreated(GameObject go)
    {
        if (go._isTemplate) return;
        if (_batchDepth > 0) BatchCreated.Add(go);
        else go._woken = true;
    }

    internal static void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        // An object not yet woken gets its callbacks from WakeObject, an inactive one from
        // RefreshActive once it is activated.
        if (go._isTemplate || !go._woken) return;
        if (go._activeInHierarchy)
        {
            EnsureAwake(c);
            RefreshEnabled(c);
        }
    }

    /// <summary>
    /// Each component gets Awake and then OnEnable before the next one, so an Awake cannot count on
    /// later components of the same object being awake.
    /// </summary>
    private static void WakeObject(GameObject go)
    {
        go._woken = true;
        if (!go._activeInHierarchy) return;
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            EnsureAwake(c);
            RefreshEnabled(c);
            // A callback may have deactivated the object; the components left then wait for
            // RefreshActive to wake them.
            if (!go._activeInHierarchy) return;
        }
    }

    private static void EnsureAwake(Component c)
    {
        if (c._awoken || c._destroyed || c is Transform) return;
        // Set before the call, so re-entry cannot run Awake twice and one that throws is not
        // retried. _enabled is not consulted: a disabled component still gets Awake.
        c._awoken = true;
        Invoke(c, static x => x.CallAwake(), "Awake");
    }

    // ---- activation ----

    internal static void RefreshActive(GameObject go)
    {
        var now = go.ComputeActiveInHierarchy();
        // Children depend on this object only through this flag, so if it is unchanged the subtree
        // needs no visit.
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        if (go._woken)
        {
            var comps = go._components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (now) EnsureAwake(c);
                RefreshEnabled(c);
                // Deactivation stops routines; RefreshEnabled by itself does not.
                if (!now) c.StopAllRoutines();
                if (go._activeInHierarchy != now) return; // a callback flipped it back; that call finished the job
            }
        }
        var children = go.Transform._children;
        for (var i = 0; i < children.Count; i++) RefreshActive(children[i].GameObject);
    }

    internal static void RefreshEnabled(Component c)
    {
        if (c is Transform) return;
        var go = c.GameObject;
        var desired = c._enabled && !c._destroyed && go._woken && go._activeInHierarchy && c._awoken;
        if (desired == c._enableInEffect) return;
        c._enableInEffect = desired;
        var mask = OverrideMask(c.GetType());
        if (desired)
        {
            // A type overriding Update and LateUpdate has mask 6 (2 + 4), so it joins lists 1 and
            // 2. One whose update sleeps stays out of list 1 until RefreshUpdate.
            for (var p = 0; p < Phases.Length; p++)
                if ((mask & (1 << p)) != 0 && !(p == PhaseUpdate && c._updateAsleep)) Phases[p].Add(c);
            if (!c._started && !c._startQueued)
            {
                c._startQueued = true;
                StartQueue.Add(c);
            }
            // Called last, so an OnEnable that disables its own component finds the list entries
            // in place and removes them.
            Invoke(c, static x => x.CallOnEnable(), "OnEnable");
        }
        else
        {
            for (var p = 0; p < Phases.Length; p++) Phases[p].Remove(c);
            Invoke(c, static x => x.CallOnDisable(), "OnDisable");
        }
    }

    /// <summary>Puts a woken component back into the Update pass when it is enabled and has an Update.</summary>
    internal static void RefreshUpdate(Component c)
    {
        if (c._enableInEffect && !c._updateAsleep && (OverrideMask(c.GetType()) & (1 << PhaseUpdate)) != 0) Phases[PhaseUpdate].Add(c);
    }

    /// <summary>Starts every component enabled since the last flush; runs before each step and frame.</summary>
    internal static void FlushStarts()
    {
        // Count is re-read, so components enabled by a Start are started in this same flush.
        for (var i = 0; i < StartQueue.Count; i++)
        {
            var c = StartQueue[i];
            // Cleared even for skipped entries, so a component disabled before its start can be
            // queued again on its next enable.
            c._startQueued = false;
            if (c._started || !c._enableInEffect || c._destroyed) continue;
            c._started = true;
            Invoke(c, static x => x.CallStart(), "Start");
        }
        StartQueue.Clear();
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj._destroyed) return;
        if (obj is Transform t)
        {
            Log.Error($"[Lifecycle::Destroy] cannot destroy the transform of {t.Name}; destroy the object instead");
            return;
        }
        if (delay > 0f)
        {
            // A delay of 2.5 at scaled time 10 falls due at 12.5, and time scale 0 holds it off.
            // The object is not marked as queued, so a plain Destroy can still overtake it.
            DelayedDestroys.Add((obj, Time.ScaledTime + delay));
            return;
        }
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        DestroyQueue.Add(obj);
    }

    internal static void ProcessDestroys()
    {
        // Runs backwards because RemoveAt shifts later entries. Due ones join DestroyQueue and go
        // in the pass below.
        for (var i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            if (DelayedDestroys[i].at > Time.ScaledTime) continue;
            QueueDestroy(DelayedDestroys[i].obj, 0f);
            DelayedDestroys.RemoveAt(i);
        }
        // Objects queued by an OnDestroy are destroyed in this same pass; one already gone with
        // its parent is ignored by DestroyNow.
        for (var i = 0; i < DestroyQueue.Count; i++) DestroyNow(DestroyQueue[i]);
        DestroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        switch (obj)
        {
            case Transform t:
                Log.Error($"[Lifecycle::Destroy] cannot destroy the transform of {t.Name}; destroy the object instead");
                break;
            case GameObject go:
                DestroyHierarchy(go, detach: true);
                break;
            case Component c:
                DestroyComponent(c, removeFromObject: true);
                break;
        }
    }

    /// <summary>
    /// Disables top-down and destroys bottom-up: the object's own OnDisable calls, then each
    /// child's full teardown, then its own OnDestroy calls. Children go last to first, each
    /// finished before the next is disabled.
    /// </summary>
    private static void DestroyHierarchy(GameObject go, bool detach)
    {
        // Disable the whole subtree first so no component sees a half-destroyed neighbour enabled.
        go._activeInHierarchy = false;
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            RefreshEnabled(comps[i]);
            comps[i].StopAllRoutines();
        }
        var children = go.Transform._children;
        // The bounds check covers callbacks that shrink the child list. This recursion leaves
        // children linked to their parent, so it does not shift the indexes itself.
        for (var i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) DestroyHierarchy(children[i].GameObject, detach: false);
        // Components stay in the list so this loop skips none; look-ups filter on _destroyed
        // instead.
        for (var i = 0; i < comps.Count; i++) DestroyComponent(comps[i], removeFromObject: false);
        // Set after the components' OnDestroy calls, so the object still reads as alive inside
        // them.
        go._destroyed = true;
        if (detach)
        {
            var parent = go.Transform.Parent;
            if (parent != null) parent._children.Remove(go.Transform);
            else go._scene?.RemoveRoot(go);
        }
        else
        {
            go._scene?.RemoveRoot(go);
        }
    }

    private static void DestroyComponent(Component c, bool removeFromObject)
    {
        if (c._destroyed) return;
        var wasAwake = c._awoken;
        // Marking first makes RefreshEnabled see a component that must be off, so OnDisable
        // precedes OnDestroy, and a nested destroy returns at the top.
        c._destroyed = true;
        RefreshEnabled(c);
        c.StopAllRoutines();
        if (wasAwake) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        if (removeFromObject) c.GameObject._components.Remove(c);
    }

    // ---- application notifications ----

    internal static void Broadcast(Action<Component> call, string what)
    {
        // Walks a snapshot but tests each component as its turn comes, so one disabled or
        // destroyed by an earlier handler is passed over.
        foreach (var c in GameObject.FindObjectsOfType<Component>())
            if (c._enableInEffect) Invoke(c, call, what);
    }

    // ---- helpers ----

    internal static void Invoke(Component c, Action<Component> call, string what)
    {
        // One failing callback is logged and does not stop the remaining ones.
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[{c.GetType().Name}::{what}] exception on '{SafeName(c)}'");
        }
    }

    private static string SafeName(Component c) => c.IsAttached ? c.GameObject.Name : "?";

    private static int OverrideMask(Type type)
    {
        if (OverrideMasks.TryGetValue(type, out var mask)) return mask;
        mask = 0;
        if (Overrides(type, "FixedUpdate")) mask |= 1 << PhaseFixed;
        if (Overrides(type, "Update")) mask |= 1 << PhaseUpdate;
        if (Overrides(type, "LateUpdate")) mask |= 1 << PhaseLate;
        OverrideMasks[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        // The base definition must be Component's, which rules out an unrelated or hiding method
        // of the same name; the last test rules out types that merely inherit Component's own
        // version.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Components that receive one kind of call, in enable order; removal leaves a hole until compaction.</summary>
internal sealed class DispatchList
{
    private readonly int _phase;
    /// <summary>
    /// A listed component c sits at _items[c._dispatchSlots[_phase]]; a slot of -1 means it is not
    /// in this list.
    /// </summary>
    private readonly List<Component?> _items = new();
    private int _holes;

    public DispatchList(int phase) => _phase = phase;

    public int Count => _items.Count;

    public void Add(Component c)
    {
        if (c._dispatchSlots[_phase] >= 0) return;
        c._dispatchSlots[_phase] = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        var slot = c._dispatchSlots[_phase];
        if (slot < 0) return;
        // Nulling instead of removing keeps the other components' slots and the index of a running
        // pass valid.
        _items[slot] = null;
        c._dispatchSlots[_phase] = -1;
        _holes++;
    }

    public void Clear()
    {
        // Slots go back to -1, or Add would ignore these components afterwards.
        foreach (var c in _items)
            if (c != null) c._dispatchSlots[_phase] = -1;
        _items.Clear();
        _holes = 0;
    }

    /// <summary>Calls every started component; ones added during the pass wait for the next.</summary>
    public void Run()
    {
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _items[i];
            // A hole may have been made earlier in this pass; a component not yet started waits
            // for FlushStarts.
            if (c == null || !c._started) continue;
            try
            {
                if (EngineLoop.Timings is { } timings)
                {
                    var start = System.Diagnostics.Stopwatch.GetTimestamp();
                    Call(c);
                    timings.Add(c.GetType(), PhaseName, System.Diagnostics.Stopwatch.GetTimestamp() - start);
                }
                else Call(c);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[{c.GetType().Name}::{PhaseName}] exception on '{(c.IsAttached ? c.GameObject.Name : "?")}'");
            }
        }
        // Done after the loop, since shifting entries during it would skip some. 65 holes in 200
        // entries trigger it (65 > 50); in 300 they do not (65 < 75).
        if (_holes > 64 && _holes > _items.Count / 4) Compact();
    }

    private string PhaseName => _phase switch { Lifecycle.PhaseFixed => "FixedUpdate", Lifecycle.PhaseUpdate => "Update", _ => "LateUpdate" };

    private void Call(Component c)
    {
        switch (_phase)
        {
            case Lifecycle.PhaseFixed: c.CallFixedUpdate(); break;
            case Lifecycle.PhaseUpdate: c.CallUpdate(); break;
            default: c.CallLateUpdate(); break;
        }
    }

    private void Compact()
    {
        var w = 0;
        // w never passes r, so writing in place loses nothing and order is kept: [A, hole, B]
        // becomes [A, B], with B's slot now 1.
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            c._dispatchSlots[_phase] = w;
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

/// <summary>Objects created inside the scope wake together when it ends, so builders can assemble whole hierarchies first.</summary>
public readonly struct CreationBatch : IDisposable
{
    /// <summary>
    /// False in a default value, whose Dispose then leaves the depth alone. A value from Begin must
    /// be disposed once, as each Dispose ends one batch.
    /// </summary>
    private readonly bool _open;
    private CreationBatch(bool open) => _open = open;
    public static CreationBatch Begin()
    {
        Lifecycle.BeginBatch();
        return new CreationBatch(true);
    }
    public void Dispose()
    {
        if (_open) Lifecycle.EndBatch();
    }
}

/// <summary>Objects created inside the scope are templates: outside every scene, never woken, copied by Instantiate.</summary>
public readonly struct TemplateScope : IDisposable
{
    private readonly bool _open;
    private TemplateScope(bool open) => _open = open;
    public static TemplateScope Begin()
    {
        // A depth, so scopes nest. The public GameObject constructors use it only for objects
        // without a parent.
        Lifecycle.TemplateBuildDepth++;
        return new TemplateScope(true);
    }
    public void Dispose()
    {
        if (_open) Lifecycle.TemplateBuildDepth--;
    }
}
