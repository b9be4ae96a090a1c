using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Method lookup by name, cached per type, for messages and calls by name.</summary>
internal static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    /// <summary>Methods of that name taking no parameter or one parameter, declared on the type or a base.</summary>
    public static MethodInfo[] Find(Type type, string name) => cache.GetOrAdd((type, name), static k =>
    {
        var found = new List<MethodInfo>();
        for (var t = k.Item1; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == k.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                    && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return found.ToArray();
    });

    /// <summary>The method a call by name invokes: the one without parameters, else a one-parameter one given its default.</summary>
    public static MethodInfo FindCallable(Type type, string name)
    {
        var ms = Find(type, name);
        foreach (var m in ms) if (m.GetParameters().Length == 0) return m;
        return ms.Length > 0 ? ms[0] : null;
    }

    /// <summary>Invokes a message receiver; returns false when none fits the argument.</summary>
    public static bool Invoke(object target, MethodInfo[] candidates, object arg)
    {
        MethodInfo pick = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && (arg == null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) != null : ps[0].ParameterType.IsInstanceOfType(arg)))
            { pick = m; break; }
        }
        if (pick == null)
            foreach (var m in candidates) if (m.GetParameters().Length == 0) { pick = m; break; }
        if (pick == null) return false;
        try
        {
            pick.Invoke(target, pick.GetParameters().Length == 0 ? null : new[] { arg });
        }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        catch (Exception e) { Log.Exception(e); }
        return true;
    }
}

internal static class Messages
{
    /// <summary>Delivers a message to every component of the object; true when at least one had a receiver.</summary>
    public static bool Deliver(SceneObject o, string method, object arg)
    {
        bool any = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is Transform) continue;
            var ms = MethodCache.Find(c.GetType(), method);
            if (ms.Length == 0) continue;
            if (MethodCache.Invoke(c, ms, arg)) any = true;
        }
        return any;
    }
}
