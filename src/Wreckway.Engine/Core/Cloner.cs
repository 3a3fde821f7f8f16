using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Wreckway.Engine;

/// <summary>Lets a component fix up state the field-by-field copy cannot (per-copy meshes, caches).</summary>
public interface ICloneHook
{
    /// <summary>Called on the copy after every field has been copied and remapped, before it wakes.</summary>
    void OnCloned(Func<object?, object?> remap);
}

/// <summary>
/// Marks a field that the cloner leaves at its default on the copy (caches, run-time state). A
/// collection the field was made with (<c>readonly List&lt;T&gt; x = new()</c>) starts empty on the copy
/// rather than missing.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}

/// <summary>
/// Copies an object tree with its components. Field values are copied; references to objects
/// and components inside the copied tree point at their copies; arrays, lists and
/// [Serializable] plain classes are copied too, so copies never share them with the original.
/// Delegates bound to components of the tree are bound to the copies. Everything else
/// (meshes, materials, sounds, records) is shared.
/// </summary>
internal static class Cloner
{
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
        => Clone(original, parent, worldPositionStays, out _);

    public static GameObject Clone(GameObject original, Transform? parent, Vector3 position, Quaternion rotation)
        => CloneTree(original, parent, out _, placeAt: (position, rotation), worldPositionStays: false);

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, out Dictionary<object, object> map)
        => CloneTree(original, parent, out map, null, worldPositionStays);

    static GameObject CloneTree(GameObject original, Transform? parent, out Dictionary<object, object> map,
        (Vector3 pos, Quaternion rot)? placeAt, bool worldPositionStays)
    {
        if (original.IsDestroyed) throw new InvalidOperationException("cannot copy a destroyed object");
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var engine = Engine.Current;
        var targetScene = parent?.GameObject.Scene ?? engine.ActiveScene;

        // Build the copied tree without waking anything: it lives in a scene that is not running yet.
        var staging = new Scene(-4, "Staging") { IsRunning = false };
        var root = CopyObject(original, null, staging, map);

        var pending = new List<Component>();
        foreach (var (src, dst) in map)
            if (src is Component && dst is Component c) pending.Add(c);
        foreach (var c in pending) RemapFields(c, map);
        foreach (var c in pending)
            if (c is ICloneHook hook)
            {
                var m = map;
                try { hook.OnCloned(o => Remap(o, m, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))); }
                catch (Exception e) { Log.Exception(e); }
            }

        // Place it, then let it run.
        staging.RemoveRoot(root);
        root.Transform.parent = null;
        if (placeAt is { } p)
        {
            root.Transform.SetLocalPositionAndRotation(p.pos, p.rot);
        }
        if (parent is not null)
        {
            root.MoveToScene(targetScene);
            root.Transform.SetParentInternal(parent, worldPositionStays);
            if (placeAt is { } q) root.Transform.SetPositionAndRotation(q.pos, q.rot);
        }
        else
        {
            root.MoveToScene(targetScene);
            targetScene.AddRoot(root);
        }
        root.WakeTree();
        return root;
    }

    static GameObject CopyObject(GameObject src, Transform? parent, Scene staging, Dictionary<object, object> map)
    {
        var srcT = src.Transform;
        var t = (Transform)srcT.CloneShallow();
        t.ResetForClone();
        t.ResetHierarchy();
        var go = new GameObject(src.Name, parent, t, staging, activate: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) go.SetActiveSilently(false);
        t.CopyLocalFrom(srcT);
        map[src] = go;
        map[srcT] = t;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.ResetForClone();
            copy.Attach(go);
            go.components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in srcT.children)
            CopyObject(child.GameObject, t, staging, map);
        return go;
    }

    /// <summary>What the copy does with a field: remap it, leave it at its default, or give it an empty collection of its own.</summary>
    enum FieldCopy { Remap, Default, Empty }

    sealed class TypePlan
    {
        public readonly List<(FieldInfo Field, FieldCopy Copy)> Fields = new();
    }

    static readonly Dictionary<Type, TypePlan> plans = new();

    static TypePlan PlanFor(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var plan)) return plan;
            plan = new TypePlan();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(Transform); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    bool reset = f.IsDefined(typeof(NonClonedAttribute));
                    if (!reset && (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string))) continue;
                    if (!reset && f.FieldType.IsValueType && !HasReferences(f.FieldType)) continue;
                    plan.Fields.Add((f, !reset ? FieldCopy.Remap : IsCollection(f.FieldType) ? FieldCopy.Empty : FieldCopy.Default));
                }
            }
            plans[type] = plan;
            return plan;
        }
    }

    /// <summary>A list, set or dictionary that can be made empty (not an array).</summary>
    static bool IsCollection(Type t) =>
        !t.IsArray && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) is not null
        && (typeof(ICollection).IsAssignableFrom(t) || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)));

    static bool HasReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum) return false;
        if (!t.IsValueType) return true;
        if (t.Namespace is "System.Numerics") return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HasReferences(f.FieldType)) return true;
        return false;
    }

    static void RemapFields(object obj, Dictionary<object, object> map)
    {
        var plan = PlanFor(obj.GetType());
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (f, copy) in plan.Fields)
        {
            if (copy != FieldCopy.Remap)
            {
                // A collection field the original left empty-handed (null) stays so on the copy.
                bool fresh = f.FieldType.IsValueType || (copy == FieldCopy.Empty && f.GetValue(obj) is not null);
                f.SetValue(obj, fresh ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            var v = f.GetValue(obj);
            var r = Remap(v, map, seen);
            if (!ReferenceEquals(v, r) || f.FieldType.IsValueType) f.SetValue(obj, r);
        }
    }

    static object? Remap(object? v, Dictionary<object, object> map, Dictionary<object, object> seen)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate d: return RemapDelegate(d, map);
        }
        if (seen.TryGetValue(v, out var done)) return done;
        var type = v.GetType();
        if (type.IsValueType)
        {
            if (!HasReferences(type)) return v;
            var boxed = v; // already a boxed copy
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsPrimitive) f.SetValue(boxed, Remap(f.GetValue(boxed), map, seen));
            return boxed;
        }
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            seen[v] = copy;
            var et = type.GetElementType()!;
            if (et.IsPrimitive || et.IsEnum || et == typeof(string) || (et.IsValueType && !HasReferences(et))) return copy;
            for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map, seen), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            seen[v] = copy;
            foreach (var item in src) copy.Add(Remap(item, map, seen));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsGenericType)
        {
            var copy = ShallowCopy(v);
            seen[v] = copy;
            foreach (var f in PlanForPlain(type))
                f.SetValue(copy, Remap(f.GetValue(copy), map, seen));
            return copy;
        }
        return v;
    }

    // A delegate straight to the copy: invoking it through reflection has the runtime build a stub on the
    // second call (milliseconds, in the first frame that clones a panel) and costs more every call after.
    static readonly Func<object, object> memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();

    static object ShallowCopy(object v) => memberwise(v);

    static readonly Dictionary<Type, List<FieldInfo>> plainPlans = new();

    static List<FieldInfo> PlanForPlain(Type type)
    {
        lock (plainPlans)
        {
            if (plainPlans.TryGetValue(type, out var list)) return list;
            list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!(f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) && HasReferences(f.FieldType))
                        list.Add(f);
            plainPlans[type] = list;
            return list;
        }
    }

    static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            Delegate mapped = part;
            if (target is not null && map.TryGetValue(target, out var newTarget))
                mapped = Delegate.CreateDelegate(part.GetType(), newTarget, part.Method);
            result = Delegate.Combine(result, mapped);
        }
        return result;
    }
}
