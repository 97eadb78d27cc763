/*
 * Builds a second GameObject tree in two passes. CopyObjects first recreates each live object and
 * member-wise copies its components, recording every original and its copy in a map. RemapFields
 * then visits the copied components and hands their field values to MapValue, which decides what
 * is swapped, copied or shared. The passes cannot be merged, because a field may refer to an
 * object later in the tree that has no copy yet. Reflection results are cached per type in static
 * dictionaries.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>
/// Copies a hierarchy: new objects and components, fields that point inside the copied hierarchy
/// remapped to the copies, arrays and lists copied, authored data classes marked [Serializable] copied deeply.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        => Clone(original, parent, worldPositionStays, position, rotation, out _);

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation,
        out Dictionary<EngineObject, EngineObject> map)
    {
        if (!EngineObject.Alive(original)) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        // Keyed by identity, so two originals that compare equal still get separate entries.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject root;
        using (CreationBatch.Begin())
        {
            var template = Lifecycle.TemplateBuildDepth > 0;
            root = CopyObjects(original, parent, template, map);
            // The copy of a template root takes the pose of the original under the new parent.
            if (position.HasValue || rotation.HasValue)
            {
                // A value left null falls back to the original's local one: with only a position
                // given, the rotation is the original's LocalRotation. When neither branch runs,
                // the local pose set by CopyObjects stands.
                root.Transform.SetPositionAndRotation(position ?? original.Transform.LocalPosition, rotation ?? original.Transform.LocalRotation);
            }
            else if (worldPositionStays && parent != null && !original._isTemplate)
            {
                root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
            }
            // Transforms are skipped because CopyObjects has already given them their pose and
            // parent.
            foreach (var pair in map)
                if (pair.Key is Component src && src is not Transform) RemapFields(pair.Value, map);
            // Copies of templates keep the template's name; copies of live objects are told apart.
            if (!original._isTemplate) root.Name = original.Name + "(Clone)";
        }
        return root;
    }

    private static GameObject CopyObjects(GameObject src, Transform? parent, bool template, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(src.Name, parent, template);
        copy._activeSelf = src._activeSelf;
        copy.Layer = src.Layer;
        copy.Tag = src.Tag;
        copy.Transform.CopyLocalPoseFrom(src.Transform);
        // Computed once _activeSelf is set and before the recursion, so a parent's state is
        // settled before its children are created.
        copy._activeInHierarchy = copy.ComputeActiveInHierarchy();
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        foreach (var c in src._components)
        {
            // The new object already has its own Transform. A destroyed component gets no map
            // entry, so a field that refers to it keeps pointing at the original.
            if (c is Transform || c._destroyed) continue;
            var cc = c.CloneRaw();
            ResetEngineState(cc);
            map[c] = cc;
            copy.AttachComponent(cc);
        }
        foreach (var child in src.Transform._children)
            if (!child.GameObject._destroyed) CopyObjects(child.GameObject, copy.Transform, template, map);
        return copy;
    }

    /// <summary>
    /// CloneRaw copies the lifecycle flags too, so the copy of a running component would otherwise
    /// count as already awoken and started. _enabled is left as copied.
    /// </summary>
    private static void ResetEngineState(Component c)
    {
        c._destroyed = false;
        c._destroyQueued = false;
        c._awoken = false;
        c._started = false;
        c._startQueued = false;
        c._enableInEffect = false;
        // Otherwise both components would hold the same list, and StopAllRoutines on the copy
        // would stop the original's routines.
        c._routines = null;
        // The member-wise copy shares the original's slot array; the copy needs its own.
        c._dispatchSlots = new[] { -1, -1, -1 };
    }

    private static void RemapFields(object target, Dictionary<EngineObject, EngineObject> map)
    {
        ClearNotCopied(target);
        foreach (var f in FieldsOf(target.GetType()))
        {
            if (f.IsDefined(typeof(NotCopiedAttribute), true)) continue;
            var value = f.GetValue(target);
            if (value == null) continue;
            var mapped = MapValue(value, f.FieldType, map, 0);
            if (!ReferenceEquals(mapped, value)) f.SetValue(target, mapped);
        }
    }

    /// <summary>
    /// The depth ends cycles: a component's field value is at depth 0, so in a long chain of
    /// [Serializable] nodes the first nine (depths 0 to 8) are copied and the tenth is shared with
    /// the original. Copies of plain objects are not recorded, so one object reached through two
    /// fields becomes two copies.
    /// </summary>
    private static object? MapValue(object value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case EngineObject eo:
                // An engine object outside the copied tree has no entry and stays shared. This
                // comes before the depth check, so the limit does not stop a reference from being
                // remapped.
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate:
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth > 8) return value;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            // Elements without references, such as float or Vector3, have nothing to remap, so one
            // bulk copy replaces boxing each of them.
            if (elementType.IsPrimitive || elementType.IsEnum || (elementType.IsValueType && !HasReferences(elementType)))
                return array.Clone();
            var copy = Array.CreateInstance(elementType, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                var e = array.GetValue(i);
                // Nulls keep their place, so indexes still match: [inside, null, outside] becomes
                // [copy of inside, null, outside].
                copy.SetValue(e == null ? null : MapValue(e, elementType, map, depth + 1), i);
            }
            return copy;
        }
        // Matches List<T> exactly. Other collections fall through to the checks below; a
        // Dictionary, for one, ends up shared.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            var elementType = type.GetGenericArguments()[0];
            foreach (var e in list) copy.Add(e == null ? null : MapValue(e, elementType, map, depth + 1));
            return copy;
        }
        if (type.IsValueType)
        {
            if (!HasReferences(type)) return value;
            var boxed = value;
            foreach (var f in FieldsOf(type))
            {
                var v = f.GetValue(boxed);
                if (v != null) f.SetValue(boxed, MapValue(v, f.FieldType, map, depth + 1));
            }
            return boxed;
        }
        // The attribute must be on the class itself, not on a base. Core library types are
        // excluded because many carry it, and their internals would be copied field by field.
        if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && type.Assembly != typeof(object).Assembly)
        {
            var copy = RuntimeHelpersClone(value);
            foreach (var f in FieldsOf(type))
            {
                var v = f.GetValue(copy);
                if (v != null) f.SetValue(copy, MapValue(v, f.FieldType, map, depth + 1));
            }
            return copy;
        }
        return value;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It runs no constructor, so authored
    /// classes need no parameterless one.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object RuntimeHelpersClone(object value) => MemberwiseCloneMethod.Invoke(value, null)!;

    private static readonly Dictionary<Type, bool> ReferenceCache = new();
    private static bool HasReferences(Type valueType)
    {
        if (ReferenceCache.TryGetValue(valueType, out var has)) return has;
        // The type is known only at run time, so the generic method has to be closed by
        // reflection; the cache limits that cost to once per type.
        has = (bool)typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod("IsReferenceOrContainsReferences")!
            .MakeGenericMethod(valueType).Invoke(null, null)!;
        ReferenceCache[valueType] = has;
        return has;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldCache.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        // Walks up level by level because GetFields on a derived type omits the private fields of
        // its bases. Stopping at Component keeps engine state such as _gameObject and _routines
        // out of the remapping.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        fields = list.ToArray();
        FieldCache[type] = fields;
        return fields;
    }

    private static readonly Dictionary<Type, FieldInfo[]> NotCopiedCache = new();

    /// <summary>Fields marked [NotCopied]: engine handles and caches a copy must build for itself.</summary>
    private static FieldInfo[] NotCopiedFieldsOf(Type type)
    {
        if (NotCopiedCache.TryGetValue(type, out var fields)) return fields;
        fields = FieldsOf(type).Where(f => f.IsDefined(typeof(NotCopiedAttribute), true)).ToArray();
        NotCopiedCache[type] = fields;
        return fields;
    }

    /// <summary>
    /// An int becomes 0 and a reference null. Field initialisers do not run for a member-wise copy,
    /// so the component must cope with these values until it builds its own.
    /// </summary>
    private static void ClearNotCopied(object target)
    {
        foreach (var f in NotCopiedFieldsOf(target.GetType()))
            f.SetValue(target, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
    }
}
