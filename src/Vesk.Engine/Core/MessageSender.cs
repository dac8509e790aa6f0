using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vesk.Engine;

/// <summary>Calls methods by name, as replies and delayed calls are routed. Lookups are cached per type and name.</summary>
internal static class MessageSender
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_methods = new();

    /// <summary>Instance methods of this name with no or one parameter, most derived first, declared anywhere up the chain.</summary>
    static MethodInfo[] Candidates(Type type, string name) => s_methods.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        var found = new List<MethodInfo>();
        var seen = new HashSet<MethodInfo>();
        for (var current = t; current != null && current != typeof(object); current = current.BaseType)
        {
            foreach (var m in current.GetMethods(Flags))
            {
                if (m.Name != n || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override stands for its base declaration: keep only the most derived one.
                if (!seen.Add(m.GetBaseDefinition())) continue;
                found.Add(m);
            }
        }
        return found.ToArray();
    });

    internal static MethodInfo? FindParameterless(Type type, string name)
    {
        foreach (var m in Candidates(type, name))
            if (m.GetParameters().Length == 0 && m.ReturnType == typeof(void)) return m;
        return null;
    }

    internal static MethodInfo? FindRoutineMethod(Type type, string name, object? value)
    {
        var method = Pick(Candidates(type, name), value, value != null);
        return method != null && typeof(IEnumerator).IsAssignableFrom(method.ReturnType) ? method : null;
    }

    static MethodInfo? Pick(MethodInfo[] candidates, object? value, bool hasValue)
    {
        MethodInfo? none = null, one = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) none ??= m;
            else if (Accepts(ps[0].ParameterType, value)) one ??= m;
        }
        return hasValue ? one ?? none : none ?? one;
    }

    static bool Accepts(Type parameter, object? value) =>
        value == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null : parameter.IsInstanceOfType(value);

    // Snapshots of an object's components, pooled (a handler may send messages of its own).
    [ThreadStatic] static Stack<List<Component>>? t_pool;

    internal static void Send(GameObject go, string methodName, object? value, bool hasValue)
    {
        if (!go.Alive() || string.IsNullOrEmpty(methodName)) return;
        // Handlers may add or destroy components: the message goes to those present when it was sent, each once.
        var pool = t_pool ??= new Stack<List<Component>>();
        var components = pool.Count > 0 ? pool.Pop() : new List<Component>();
        components.AddRange(go._components);
        try
        {
            Deliver(components, methodName, value, hasValue);
        }
        finally
        {
            components.Clear();
            pool.Push(components);
        }
    }

    static void Deliver(List<Component> components, string methodName, object? value, bool hasValue)
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c._destroyed) continue;
            var method = Pick(Candidates(c.GetType(), methodName), value, hasValue);
            if (method == null) continue;
            try
            {
                method.Invoke(c, method.GetParameters().Length == 0 ? null : new[] { value });
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Error(c.GetType().Name + "." + methodName + " (message) failed: " + e.InnerException);
            }
        }
    }
}
