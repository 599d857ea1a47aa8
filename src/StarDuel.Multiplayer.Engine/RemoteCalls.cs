/*
 * Resolves a remote call to a component method by reflection, using its name and the runtime types
 * of its arguments. HasTarget, LifetimeOf and Invoke go through Find, so the check before sending,
 * the lapse time and the run follow the same matching rule. Find takes candidates from a cache
 * that MarkedMethods fills and returns the first that Accepts approves.
 */
using System.Collections.Concurrent;
using System.Reflection;
using StarDuel.Engine.Diagnostics;
using StarDuel.Engine.Objects;

namespace StarDuel.Multiplayer;

/// <summary>
/// Finds and runs <see cref="RemoteCallAttribute"/> methods by name on the components of an object.
/// A call matches a method whose parameters take the arguments' exact runtime types (null for a
/// reference type), optionally followed by a <see cref="RemoteCallSender"/>.
/// </summary>
internal static class RemoteCalls
{
    /// <summary>
    /// Non-public methods can be remote calls too; static ones cannot.
    /// </summary>
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Keyed by component type and method name; a name without marked methods is cached as an empty
    /// array, so reflection is not repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Marked = new();

    public static bool HasTarget(SceneObject target, string method, object?[] arguments) =>
        target.Components.Any(c => Find(c.GetType(), method, arguments) is not null);

    /// <summary>The shortest lapse the matching methods declare, in seconds; 0 when none lapses.</summary>
    public static double LifetimeOf(SceneObject target, string method, object?[] arguments) =>
        target.Components
            .Select(c => Find(c.GetType(), method, arguments)?.GetCustomAttribute<RemoteCallAttribute>(inherit: true)?.LapsesAfterSeconds ?? 0)
            .Where(seconds => seconds > 0)
            .DefaultIfEmpty(0)
            .Min();

    /// <summary>Runs the matching method on every component that has one; a call that matches none is logged as a warning.</summary>
    public static void Invoke(SceneObject target, string method, object?[] arguments, RemoteCallSender sender, DebugLog log)
    {
        bool ran = false;
        // Iterates over a copy because a handler may add or remove components while it runs.
        foreach (var component in target.Components.ToArray())
        {
            // Checked on each turn, since an earlier handler in this loop may have destroyed the
            // component.
            if (component.IsDestroyed || Find(component.GetType(), method, arguments) is not { } match)
            {
                continue;
            }
            // Set before the call, so a handler that throws is logged as failed and not also as
            // unmatched.
            ran = true;
            // After a match, one extra parameter can only be the trailing sender: argument 5 for
            // (int, RemoteCallSender) becomes [5, sender].
            var values = match.GetParameters().Length > arguments.Length ? [.. arguments, sender] : arguments;
            try
            {
                match.Invoke(component, values);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps the handler's own exception, so the inner one is logged; the
                // loop then goes on to the next component.
                log.Error($"Remote call {method} on '{target.Name}' failed: {e.InnerException ?? e}");
            }
        }
        if (!ran)
        {
            log.Warning(Unmatched(target, method, arguments));
        }
    }

    public static string Unmatched(SceneObject target, string method, object?[] arguments) =>
        $"Remote call dropped: '{target.Name}' has no remote-callable {method}({string.Join(", ", arguments.Select(a => a?.GetType().Name ?? "null"))}).";

    private static MethodInfo? Find(Type type, string method, object?[] arguments)
    {
        foreach (var candidate in Marked.GetOrAdd((type, method), static key => MarkedMethods(key.Item1, key.Item2)))
        {
            if (Accepts(candidate.GetParameters(), arguments))
            {
                return candidate;
            }
        }
        return null;
    }

    private static MethodInfo[] MarkedMethods(Type type, string name)
    {
        var found = new List<MethodInfo>();
        // Walks from the type up to its bases because reflection on a derived type omits private
        // base methods. Derived methods come first, so with equal parameters Find picks them over
        // the base's.
        for (var t = type; t is not null; t = t.BaseType)
        {
            // An override of a marked method counts as marked; open generic methods are left out
            // because they cannot be invoked without type arguments.
            found.AddRange(t.GetMethods(Instance | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == name && m.IsDefined(typeof(RemoteCallAttribute), inherit: true) && !m.ContainsGenericParameters));
        }
        return [.. found];
    }

    private static bool Accepts(ParameterInfo[] parameters, object?[] arguments)
    {
        int count = parameters.Length;
        // Only a sender in last place is exempt from the count; anywhere else it needs a matching
        // argument.
        if (count > 0 && parameters[^1].ParameterType == typeof(RemoteCallSender))
        {
            count--;
        }
        if (count != arguments.Length)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            var type = parameters[i].ParameterType;
            // No conversions: an int does not fit a long parameter. Null fits reference types
            // only, and a nullable value type matches nothing, since a boxed int reports int
            // rather than int?.
            if (arguments[i] is { } value ? value.GetType() != type : type.IsValueType)
            {
                return false;
            }
        }
        return true;
    }
}
