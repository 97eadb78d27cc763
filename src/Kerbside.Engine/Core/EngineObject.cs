using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Base of everything that lives in a scene: it can be destroyed and then reads as gone.</summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyQueued;

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !_destroyed;

    public abstract string Name { get; set; }

    /// <summary>True when the reference exists and has not been destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj != null && !obj._destroyed;

    /// <summary>Destroys at the end of the current frame (children included for objects).</summary>
    public static void Destroy(EngineObject? obj) => Lifecycle.QueueDestroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => Lifecycle.QueueDestroy(obj, delaySeconds);

    public static void DestroyImmediate(EngineObject? obj) => Lifecycle.DestroyNow(obj);

    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Clone(original, parent, worldPositionStays, null, null);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Cloner.Clone(original, parent, true, position, rotation);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.GameObject, parent, false, null, null, out var map);
        return (T)map[original];
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Cloner.Clone(original.GameObject, parent, true, position, rotation, out var map);
        return (T)map[original];
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>A field that Instantiate leaves at its default in the copy (engine handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
