using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>One member of a component that level data may set and that copies carry over.</summary>
public sealed class LevelMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal LevelMember(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    internal LevelMember(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public MemberInfo Member => (MemberInfo?)_field ?? _property!;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The members of a component type that level data may set and that copies carry over: public instance
/// fields (unless marked <see cref="NotLevelDataAttribute"/> or NonSerialized), private fields and
/// read-write properties marked <see cref="LevelFieldAttribute"/>, from the base type down (not including
/// <see cref="Component"/>) in declared order. Events and delegates are never level data.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, LevelMember[]> Cache = new();

    public static LevelMember[] For(Type type) => Cache.GetOrAdd(type, Compute);

    public static LevelMember? Find(Type type, string name)
    {
        foreach (var f in For(type)) if (f.Name == name) return f;
        return null;
    }

    private static LevelMember[] Compute(Type type)
    {
        var list = new List<LevelMember>();
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.FieldType == typeof(GameEvent) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotLevelDataAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool ok = f.IsPublic ? !f.IsDefined(typeof(NonSerializedAttribute)) : f.IsDefined(typeof(LevelFieldAttribute));
                if (ok) list.Add(new LevelMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (!p.IsDefined(typeof(LevelFieldAttribute)) || !p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) continue;
                list.Add(new LevelMember(p));
            }
        }
        return list.ToArray();
    }
}
