/*
 * Finds by reflection which steps a concrete behaviour type overrides and caches the answer per
 * type, so constructing further behaviours of that type costs a lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace StarDuel.Engine.Objects;

/// <summary>Which frame steps a behaviour type overrides, so the frame loop visits only those.</summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> cache = new();

    private BehaviourTraits(Type type)
    {
        HasFixedUpdate = Overrides(type, "OnFixedUpdate");
        HasUpdate = Overrides(type, "OnUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
    }

    public bool HasFixedUpdate { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }

    public static BehaviourTraits Of(Type type) => cache.GetOrAdd(type, t => new BehaviourTraits(t));

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override's base definition is the virtual in Behaviour, so the declaring types
        // differ; an inherited method, or one hiding it with new, gives false.
        return info is not null && info.GetBaseDefinition().DeclaringType != info.DeclaringType;
    }
}
