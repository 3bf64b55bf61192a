using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// The fields of a component type that level data may set and that copies carry over: public instance
/// fields (unless marked <see cref="NotLevelDataAttribute"/>) and private fields marked <see cref="LevelFieldAttribute"/>,
/// from the most derived type down to (not including) <see cref="Component"/>. Events are never level data.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] For(Type type) => Cache.GetOrAdd(type, Compute);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in For(type)) if (f.Name == name) return f;
        return null;
    }

    private static FieldInfo[] Compute(Type type)
    {
        var list = new List<FieldInfo>();
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse(); // base fields first, in declared order
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.FieldType == typeof(GameEvent)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotLevelDataAttribute))) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool ok = f.IsPublic ? !f.IsDefined(typeof(NonSerializedAttribute)) : f.IsDefined(typeof(LevelFieldAttribute));
                if (ok) list.Add(f);
            }
        }
        return list.ToArray();
    }
}
