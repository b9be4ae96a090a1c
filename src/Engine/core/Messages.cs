using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Method lookup by name, cached per type, for messages and calls by name.</summary>
internal static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), Found> cache = new();

    /// <summary>The methods of a name on a type, and the same as message receivers.</summary>
    sealed class Found(MethodInfo[] methods)
    {
        public readonly MethodInfo[] Methods = methods;
        public readonly Receiver[] Receivers = Array.ConvertAll(methods, static m => new Receiver(m));
    }

    /// <summary>Methods of that name taking no parameter or one parameter, declared on the type or a base.</summary>
    public static MethodInfo[] Find(Type type, string name) => Lookup(type, name).Methods;

    /// <summary>The methods of <see cref="Find"/> as message receivers.</summary>
    public static Receiver[] FindReceivers(Type type, string name) => Lookup(type, name).Receivers;

    static Found Lookup(Type type, string name) => cache.GetOrAdd((type, name), static k =>
    {
        var found = new List<MethodInfo>();
        for (var t = k.Item1; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == k.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                    && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return new Found(found.ToArray());
    });

    /// <summary>The method a call by name invokes: the one without parameters, else a one-parameter one given its default.</summary>
    public static MethodInfo FindCallable(Type type, string name)
    {
        var ms = Find(type, name);
        foreach (var m in ms) if (m.GetParameters().Length == 0) return m;
        return ms.Length > 0 ? ms[0] : null;
    }

    /// <summary>A receiver's parameter read once, and an invoker that takes the argument without an array.</summary>
    internal sealed class Receiver(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly Type Parameter = method.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null;
        public readonly MethodInvoker Invoker = MethodInvoker.Create(method);
    }

    /// <summary>Invokes a message receiver; returns false when none fits the argument.</summary>
    public static bool Invoke(object target, Receiver[] candidates, object arg)
    {
        Receiver pick = null;
        foreach (var r in candidates)
        {
            var p = r.Parameter;
            if (p != null && (arg == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(arg)))
            { pick = r; break; }
        }
        if (pick == null)
            foreach (var r in candidates) if (r.Parameter == null) { pick = r; break; }
        if (pick == null) return false;
        try
        {
            if (pick.Parameter == null) pick.Invoker.Invoke(target);
            else pick.Invoker.Invoke(target, arg);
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
            var ms = MethodCache.FindReceivers(c.GetType(), method);
            if (ms.Length == 0) continue;
            if (MethodCache.Invoke(c, ms, arg)) any = true;
        }
        return any;
    }
}
