/*
 * Turns a method name into a call on a component. Deliver asks Cache for the handler of the
 * target's runtime type; on a miss Build picks the method, and MakeNoArg or MakeOneArg wraps it in
 * a delegate that takes a Component and an optional argument. A handler that returns an iterator
 * is handed to StartRoutine on the target. The cache is static and keeps a failed search as null,
 * so a type without a handler is not searched again.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>
/// Delivery of messages by method name. The handler of each (component type, name) pair is looked up
/// once by reflection and kept as a compiled delegate, so delivering costs no reflection afterwards.
/// </summary>
internal static class Messages
{
    delegate void Handler(Component target, object? argument);

    static readonly ConcurrentDictionary<(Type, string), Handler?> Cache = new();
    static readonly MethodInfo MakeNoArgMethod = typeof(Messages).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo MakeOneArgMethod = typeof(Messages).GetMethod(nameof(MakeOneArg), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Returns whether a handler exists, not whether it succeeded: one that throws or refuses the
    /// argument is logged, and the result is still true.
    /// </summary>
    public static bool Deliver(Component target, string message, object? argument)
    {
        var handler = Cache.GetOrAdd((target.GetType(), message), static key => Build(key.Item1, key.Item2));
        if (handler == null) return false;
        try
        {
            handler(target, argument);
        }
        catch (Exception e)
        {
            Log.Error($"Message '{message}' to {target.GetType().Name} on '{target.Object?.Name}' failed: {e}");
        }
        return true;
    }

    /// <summary>True when a component of this type handles the message.</summary>
    public static bool Handles(Type type, string message) =>
        Cache.GetOrAdd((type, message), static key => Build(key.Item1, key.Item2)) != null;

    static Handler? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        // Goes up one level at a time because reflection on a derived type leaves out the private
        // methods of its bases. The most derived level with a usable method wins, even if a base
        // has a one-argument form.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)
                    && !typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                // Prefer the one-argument form when both exist.
                if (best == null || ps.Length > best.GetParameters().Length) best = m;
            }
            if (best != null) break;
        }
        if (best == null) return null;
        var ps2 = best.GetParameters();
        var declaring = best.DeclaringType!;
        // The declaring type becomes T; the target is of that type or derives from it, so the cast
        // (T)c in the handlers holds.
        if (ps2.Length == 0)
            return (Handler)MakeNoArgMethod.MakeGenericMethod(declaring).Invoke(null, new object[] { best })!;
        return (Handler)MakeOneArgMethod.MakeGenericMethod(declaring, ps2[0].ParameterType).Invoke(null, new object[] { best })!;
    }

    static Handler MakeNoArg<T>(MethodInfo method) where T : Component
    {
        if (method.ReturnType == typeof(void))
        {
            var d = method.CreateDelegate<Action<T>>();
            return (c, _) => d((T)c);
        }
        var r = method.CreateDelegate<Func<T, System.Collections.IEnumerator>>();
        return (c, _) => c.StartRoutine(r((T)c));
    }

    static Handler MakeOneArg<T, TArg>(MethodInfo method) where T : Component
    {
        if (method.ReturnType == typeof(void))
        {
            var d = method.CreateDelegate<Action<T, TArg>>();
            return (c, a) =>
            {
                // No numeric conversion takes place: for an int parameter 5 passes, while 5f logs
                // the warning. Null passes only where TArg can hold it, such as string.
                if (a is TArg typed) d((T)c, typed);
                else if (a == null && default(TArg) == null) d((T)c, default!);
                else Log.Warning($"Message '{method.Name}' to {typeof(T).Name} expects {typeof(TArg).Name}, got {a?.GetType().Name ?? "nothing"}.");
            };
        }
        var r = method.CreateDelegate<Func<T, TArg, System.Collections.IEnumerator>>();
        return (c, a) =>
        {
            if (a is TArg typed) c.StartRoutine(r((T)c, typed));
            else if (a == null && default(TArg) == null) c.StartRoutine(r((T)c, default!));
            else Log.Warning($"Message '{method.Name}' to {typeof(T).Name} expects {typeof(TArg).Name}, got {a?.GetType().Name ?? "nothing"}.");
        };
    }
}
