/*
 * Finds by reflection which step methods a component type overrides and caches the answer per type
 * as combinable flags, which decide the step lists a started component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

[Flags]
internal enum StepFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

/// <summary>Which every-frame steps a component type overrides, so the loop skips the rest.</summary>
internal static class StepFlagsCache
{
    private static readonly ConcurrentDictionary<Type, StepFlags> Cache = new();

    public static StepFlags For(Type type) => Cache.GetOrAdd(type, Compute);

    private static StepFlags Compute(Type type)
    {
        var f = StepFlags.None;
        if (Overrides(type, "Update")) f |= StepFlags.Update;
        if (Overrides(type, "FixedUpdate")) f |= StepFlags.FixedUpdate;
        if (Overrides(type, "LateUpdate")) f |= StepFlags.LateUpdate;
        return f;
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // GetBaseDefinition follows an override back to its first declaration, so an override
        // inherited from a class between counts, while a same-named method declared with new does
        // not.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
