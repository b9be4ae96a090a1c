/*
 * Deep-copies a scene object with its components and children. Clone first has CloneNode build the
 * whole new tree, filling a CloneMap from each source object to its copy and a list of component
 * pairs. Only when the map is complete does Remap redirect the copied fields, because a field may
 * refer to a node copied later. The OnCloned callbacks follow, then the root is named, placed and,
 * last, activated.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>Maps objects of a source tree to their clones during instantiation.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Compared by reference because Equals on engine objects treats any two destroyed ones as
    /// equal.
    /// </summary>
    readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject src, EngineObject dst) => map[src] = dst;

    /// <summary>The clone of <paramref name="source"/> when it is part of the cloned tree, else the object itself.</summary>
    public T Resolve<T>(T source) where T : class
    {
        if (source is EngineObject eo && map.TryGetValue(eo, out var d) && d is T t) return t;
        return source;
    }

    /// <summary>
    /// The pattern test bypasses the overloaded operator, so a destroyed source can still be found;
    /// only a real null is turned away.
    /// </summary>
    public bool Contains(EngineObject source) => source is not null && map.ContainsKey(source);
}

internal static class Cloner
{
    sealed class FieldPlan
    {
        public FieldInfo[] refs, arrays, lists;
    }

    static readonly Dictionary<Type, FieldPlan> plans = new();

    public static SceneObject Clone(SceneObject src, Transform parent, bool worldPositionStays)
    {
        var map = new CloneMap();
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneNode(src, null, map, pairs);
        foreach (var (s, d) in pairs) Remap(d, map);
        // A separate pass, so each callback sees all components of the clone remapped. A throwing
        // callback is logged and the others still run.
        foreach (var (s, d) in pairs)
        {
            try { d.OnCloned(s, map); } catch (Exception e) { Log.Exception(e); }
        }
        root.Name = src.Name + "(Clone)";
        var rt = root.transform;
        if (parent is not null && !parent.IsDestroyed)
        {
            rt.SetParent(parent, false);
            // Only position and rotation are taken from the source; scale stays as copied locally.
            if (worldPositionStays) { rt.position = src.transform.position; rt.rotation = src.transform.rotation; }
        }
        else if (src.transform.parentTransform != null)
        {
            // The copied local values were relative to the source's parent, which the clone lacks.
            // With that parent at (5,0,0), unrotated and unscaled, a local (1,0,0) must become
            // (6,0,0).
            rt.position = src.transform.position;
            rt.rotation = src.transform.rotation;
        }
        // Comes last so that creation and enable steps find remapped fields and the final
        // placement.
        root.SetActive(src.activeSelf);
        return root;
    }

    static SceneObject CloneNode(SceneObject src, SceneObject parentClone, CloneMap map, List<(Component, Component)> pairs)
    {
        // The root is staged inactive so that no creation step sees a half-built tree.
        var o = new SceneObject(src.Name, parentClone != null && src.activeSelf, src.transform is RectTransform, World.Current.SceneForNewObjects);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.transform.CopyLocalFrom(src.transform);
        if (parentClone != null) o.transform.SetParent(parentClone.transform, false);
        map.Add(src, o);
        map.Add(src.transform, o.transform);
        // Starts at 1 because the transform was already copied and mapped above.
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.IsDestroyed) continue;
            // The member-wise copy runs no constructor and still carries the source's id, owner,
            // lifecycle flags and loop slots, so the next two calls must replace them before the
            // component is attached.
            var dc = sc.CloneShallow();
            dc.AssignNewIdentity();
            dc.ResetForClone(o);
            o.components.Add(dc);
            map.Add(sc, dc);
            pairs.Add((sc, dc));
        }
        foreach (var child in src.transform.children.ToArray())
            CloneNode(child.owner, o, map, pairs);
        return o;
    }

    // A list field's copy is made by its type's parameterless constructor, looked up at run time: the
    // dependency keeps that constructor for every list type in the ahead-of-time build as well.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    static void Remap(Component c, CloneMap map)
    {
        var plan = Plan(c.GetType());
        foreach (var f in plan.refs)
        {
            var v = f.GetValue(c) as EngineObject;
            // References leading outside the cloned tree keep their original target.
            if (v is not null && map.Contains(v)) f.SetValue(c, map.Resolve(v));
        }
        foreach (var f in plan.arrays)
        {
            if (f.GetValue(c) is not Array a) continue;
            // Copied whatever the element type, so writing a slot in the clone leaves the source's
            // array alone. Elements that are not remapped are still shared.
            var copy = (Array)a.Clone();
            if (IsRefType(a.GetType().GetElementType()))
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is EngineObject eo && map.Contains(eo)) copy.SetValue(map.Resolve(eo), i);
            f.SetValue(c, copy);
        }
        foreach (var f in plan.lists)
        {
            if (f.GetValue(c) is not IList l) continue;
            var copy = (IList)Activator.CreateInstance(l.GetType());
            bool remap = IsRefType(l.GetType().GetGenericArguments()[0]);
            foreach (var item in l) copy.Add(remap && item is EngineObject eo ? map.Resolve(eo) : item);
            f.SetValue(c, copy);
        }
    }

    /// <summary>
    /// Object elements count too, since they may hold engine objects at run time.
    /// </summary>
    static bool IsRefType(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object);

    static FieldPlan Plan(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var p)) return p;
            var refs = new List<FieldInfo>();
            var arrays = new List<FieldInfo>();
            var lists = new List<FieldInfo>();
            // Walks up the bases because private inherited fields show only on their declaring
            // type. Stopping at the engine bases keeps fields such as owner and routines, already
            // reset for the clone, out of the plan.
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && !typeof(EngineObject).IsAssignableFrom(f.FieldType)) { /* readonly collections are kept shared */ }
                    var ft = f.FieldType;
                    if (typeof(EngineObject).IsAssignableFrom(ft)) refs.Add(f);
                    else if (ft.IsArray && !f.IsInitOnly) arrays.Add(f);
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && !f.IsInitOnly) lists.Add(f);
                }
            p = new FieldPlan { refs = refs.ToArray(), arrays = arrays.ToArray(), lists = lists.ToArray() };
            plans[type] = p;
            return p;
        }
    }
}
