using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>One copy in the pool and, while it is woken with a lifetime, when it goes back to sleep.</summary>
public sealed class QueueItem
{
    public GameObject? obj;
    /// <summary>Milliseconds of game time when the copy must sleep again; 0 when none.</summary>
    public long destroyTime;

    public QueueItem(GameObject? obj, long destroyTime = 0)
    {
        this.obj = obj;
        this.destroyTime = destroyTime;
    }
}

/// <summary>The copies of one template: sleeping, woken for ever and woken with a lifetime (in waking order).</summary>
public sealed class PoolableTemplate
{
    public string templateName = "";
    public int prewarmCount;
    /// <summary>Seconds a woken copy stays awake; 0 or less keeps it awake until it is returned.</summary>
    public double timeToLive;
    public readonly List<QueueItem> endlessItems = new();
    public readonly Queue<QueueItem> activeItems = new();
    public readonly Queue<QueueItem> sleepingItems = new();
}

/// <summary>
/// Keeps copies of templates (loaded by name from the resources) for reuse: made ahead of time or on demand,
/// woken when asked for and put back to sleep when returned or when their time to live runs out. Lifetimes run
/// on game time, which never runs back when the wall clock is moved.
/// </summary>
public sealed class ObjectPool : Component
{
    private sealed class Tables
    {
        public readonly Dictionary<string, PoolableTemplate> Pool = new(StringComparer.Ordinal);
        public Transform? Container;
    }

    private static readonly Slot<Tables> _state = GameState.Slot(static () => new Tables());

    /// <summary>Every template's copies by template name, shared by the whole process.</summary>
    public static Dictionary<string, PoolableTemplate> Pool => _state.Value.Pool;

    /// <summary>The pool component's transform: the parent of sleeping copies.</summary>
    public static Transform? container
    {
        get => _state.Value.Container;
        set => _state.Value.Container = value;
    }

    /// <summary>The templates to prepare when the pool starts.</summary>
    public List<PoolableTemplate> templates = new();

    /// <summary>Game time in the pool's milliseconds.</summary>
    public static long Now => (long)(Time.ScaledTime * 1000.0);

    protected override void Awake()
    {
        container = Transform;
        foreach (var t in templates)
        {
            if (t == null || string.IsNullOrEmpty(t.templateName)) continue;
            if (!Pool.TryGetValue(t.templateName, out var known)) Pool[t.templateName] = t;
            else known.timeToLive = t.timeToLive;
            for (var i = 0; i < t.prewarmCount; i++) AddItemToSleepingPool(t.templateName);
        }
    }

    protected override void Update() => Expire(Now);

    protected override void OnDestroy()
    {
        Pool.Clear();
        if (container == Transform) container = null;
    }

    /// <summary>Makes one sleeping copy of the template <paramref name="name"/>.</summary>
    public static void AddItemToSleepingPool(string name)
    {
        var template = Resources.LoadTemplate(name);
        if (template == null)
        {
            Log.Error($"[ObjectPool::AddItemToSleepingPool] no template '{name}'");
            return;
        }
        var copy = Instantiate(template, container);
        copy.Name = name;
        copy.SetActive(false);
        if (!Pool.TryGetValue(name, out var entry)) Pool[name] = entry = new PoolableTemplate { templateName = name };
        entry.sleepingItems.Enqueue(new QueueItem(copy));
        // Every copy may be out at once: room for them all is made with the copy, not while they are handed out.
        var copies = entry.sleepingItems.Count + entry.endlessItems.Count + entry.activeItems.Count;
        if (entry.endlessItems.Capacity < copies) entry.endlessItems.Capacity = copies;
        entry.activeItems.EnsureCapacity(copies);
    }

    public static GameObject? GetObjectFromPool(string name) => GetObjectFromPool(name, Vector3.Zero, Quaternion.Identity);

    public static GameObject? GetObjectFromPool(string name, Vector3 position) => GetObjectFromPool(name, position, Quaternion.Identity);

    /// <summary>A woken copy at the pose; <paramref name="timeBeforeDestroy"/> ≤ 0 takes the template's time to live.</summary>
    public static GameObject? GetObjectFromPool(string name, Vector3 position, Quaternion rotation, double timeBeforeDestroy = -1)
    {
        if (!Pool.TryGetValue(name, out var entry))
        {
            Log.Warning($"[ObjectPool::GetObjectFromPool] '{name}' was not prepared; making a copy");
            AddItemToSleepingPool(name);
            if (!Pool.TryGetValue(name, out entry)) return null;
        }
        else if (entry.sleepingItems.Count == 0)
        {
            Log.Warning($"[ObjectPool::GetObjectFromPool] no sleeping copy of '{name}'; making one more");
            AddItemToSleepingPool(name);
        }
        if (entry.sleepingItems.Count == 0) return null;
        var item = entry.sleepingItems.Dequeue();
        if (item.obj == null || !item.obj.IsAlive)
        {
            Log.Error($"[ObjectPool::GetObjectFromPool] a sleeping copy of '{name}' is gone");
            return null;
        }
        var lifetime = timeBeforeDestroy > 0 ? timeBeforeDestroy : entry.timeToLive;
        if (lifetime > 0)
        {
            item.destroyTime = Now + (long)(lifetime * 1000.0);
            entry.activeItems.Enqueue(item);
        }
        else
        {
            item.destroyTime = 0;
            entry.endlessItems.Add(item);
        }
        item.obj.Transform.SetParent(null);
        item.obj.Transform.SetPositionAndRotation(position, rotation);
        item.obj.SetActive(true);
        return item.obj;
    }

    /// <summary>Puts every copy whose lifetime ran out by <paramref name="now"/> back to sleep, oldest first.</summary>
    public static void Expire(long now)
    {
        foreach (var entry in Pool.Values)
            while (entry.activeItems.Count > 0 && entry.activeItems.Peek().destroyTime <= now)
                PushToSleepItemsQueue(entry, entry.activeItems.Dequeue());
    }

    private static void PushToSleepItemsQueue(PoolableTemplate entry, QueueItem item)
    {
        if (item.obj == null || !item.obj.IsAlive) return;
        item.destroyTime = 0;
        entry.sleepingItems.Enqueue(item);
        item.obj.SetActive(false);
        item.obj.Transform.SetParent(container, false);
        item.obj.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Returns a copy early: it sleeps at once, and joins the sleeping queue when its turn in the active queue comes.</summary>
    public static void PushBackObject(GameObject? obj)
    {
        if (container == null || !container.IsAlive || obj == null || !obj.IsAlive) return;
        obj.SetActive(false);
        obj.Transform.SetParent(container, false);
        if (!Pool.TryGetValue(obj.Name, out var entry)) return;
        for (var i = 0; i < entry.endlessItems.Count; i++)
        {
            if (entry.endlessItems[i].obj != obj) continue;
            var item = entry.endlessItems[i];
            entry.endlessItems.RemoveAt(i);
            PushToSleepItemsQueue(entry, item);
            return;
        }
        foreach (var item in entry.activeItems)
            if (item.obj == obj)
            {
                item.destroyTime = 0;
                return;
            }
    }

    public static void PushBackAllObjects()
    {
        foreach (var entry in Pool.Values)
        {
            for (var i = entry.endlessItems.Count - 1; i >= 0; i--) PushBackObject(entry.endlessItems[i].obj);
            foreach (var item in entry.activeItems.ToArray()) PushBackObject(item.obj);
        }
    }
}
