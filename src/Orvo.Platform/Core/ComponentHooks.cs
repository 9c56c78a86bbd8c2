/*
 * Finds by reflection which of the Update, LateUpdate and OnApplicationPause hooks a component
 * type overrides, and caches the answer per type, because the engine asks again on each enable,
 * disable and pause.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvo.Platform.Core;

/// <summary>Which per-frame hooks a component type overrides; only those components are ticked.</summary>
internal readonly record struct ComponentHooks(bool Update, bool LateUpdate, bool Pause)
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.LateUpdate)),
        Overrides(t, nameof(Component.OnApplicationPause))));

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // GetBaseDefinition follows an override back to its first declaration, so a "new"
            // method or an overload that only shares the name does not count.
            if (t.GetMethods(flags).Any(m => m.Name == name && m.DeclaringType == t && m.GetBaseDefinition().DeclaringType == typeof(Component)))
                return true;
        }

        return false;
    }
}
