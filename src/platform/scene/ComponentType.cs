using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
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

[Flags]
internal enum StepFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    /// <summary>Not a step of the frame: the type handles trigger entries.</summary>
    TriggerEnter = 8,
}

/// <summary>
/// What the engine knows of one component type, worked out once and read by everything that needs it
/// (the level loader and its checks, copies, delayed calls, click bindings, animation events, sound
/// cues, the step lists):
/// <list type="bullet">
/// <item>its level members: public instance fields (unless marked <see cref="NotLevelDataAttribute"/> or
/// NonSerialized), private fields and read-write properties marked <see cref="LevelFieldAttribute"/>,
/// from the base type down (not including <see cref="Component"/>) in declared order; events and
/// delegates are never level data;</item>
/// <item>which every-frame steps it overrides, so the loop skips the rest;</item>
/// <item>the methods level data and delayed calls may call by name: parameterless void instance
/// methods declared on the type or its bases below <see cref="Component"/> (only public ones on the
/// engine's own components). The engine's steps (and a type's overrides of them), the base types'
/// services and methods with a result or parameters never qualify;</item>
/// <item>its public <see cref="GameEvent"/> members, which level data may listen to by name;</item>
/// <item>the types its steps need somewhere in its scene (<see cref="NeedsInSceneAttribute"/>).</item>
/// </list>
/// Names are matched by <see cref="NameMatch"/>.
/// </summary>
public sealed class ComponentType
{
    private static readonly ConcurrentDictionary<Type, ComponentType> Cache = new();
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    private readonly LevelMember[] _fields;
    private readonly MethodInfo[] _methods;
    private readonly MemberInfo[] _events;

    private ComponentType(Type type)
    {
        Type = type;
        _fields = LevelMembers(type);
        _methods = CallableMethods(type);
        _events = EventsOf(type);
        Steps = StepsOf(type);
        NeedsInScene = type.GetCustomAttributes<NeedsInSceneAttribute>(inherit: true).Select(static n => n.Type).ToArray();
    }

    public static ComponentType Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentType(t));

    public Type Type { get; }
    public string Name => Type.Name;
    public IReadOnlyList<LevelMember> Fields => _fields;

    private Action<Component, Component, CloneMap>? _copyFields;

    /// <summary>Sets a copy's level members from its original's (compiled at the type's first copy).</summary>
    internal void CopyFields(Component from, Component to, CloneMap map) =>
        (_copyFields ??= FieldCopier.Build(Type, _fields))(from, to, map);
    /// <summary>The methods level data and delayed calls may call by name.</summary>
    public IReadOnlyList<MethodInfo> Methods => _methods;
    internal StepFlags Steps { get; }
    /// <summary>The component types its steps need somewhere in its scene; a scene without one is refused when it loads.</summary>
    public IReadOnlyList<Type> NeedsInScene { get; }

    /// <summary>The level member of that name (see <see cref="NameMatch"/>), or null.</summary>
    public LevelMember? Field(string name) => NameMatch.Find(_fields, static f => f.Name, name, out _);

    /// <summary>The level member of that name; on failure <paramref name="problem"/> says why.</summary>
    public LevelMember? Field(string name, out string? problem)
    {
        var f = NameMatch.Find(_fields, static m => m.Name, name, out bool ambiguous);
        problem = f is not null ? null
            : ambiguous ? $"field \"{name}\" is ambiguous: its fields differ only in case ({Names(_fields, static m => m.Name, name)})"
            : $"unknown field \"{name}\" ({(_fields.Length == 0 ? "it has no level fields" : "its fields: " + Names(_fields, static m => m.Name, null))})";
        return f;
    }

    /// <summary>The method level data may call by that name (see <see cref="NameMatch"/>), or null.</summary>
    public MethodInfo? Method(string name) => NameMatch.Find(_methods, static m => m.Name, name, out _);

    private readonly ConcurrentDictionary<MethodInfo, Action<Component>> _callers = new();

    /// <summary>
    /// One of this type's callable methods as a call on any component of the type, made once per method,
    /// so a delayed call binds nothing new each time it is scheduled.
    /// It is an open delegate over the method (an override still runs through it), which costs a few
    /// hundred bytes at its first call, not the several kilobytes a compiled expression takes.
    /// </summary>
    internal Action<Component> Caller(MethodInfo method) => _callers.GetOrAdd(method, static m =>
    {
        var open = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(m.DeclaringType!), m);
        // Safe: a caller is only ever called with a component of this type, which is the method's type or below it.
        return Unsafe.As<Action<Component>>(open);
    });

    /// <summary>A call of the named method on <paramref name="target"/> (a component of this type), or null.</summary>
    public Action? Bind(Component target, string name) =>
        Method(name) is { } m ? (Action)Delegate.CreateDelegate(typeof(Action), target, m) : null;

    /// <summary>The public <see cref="GameEvent"/> field or property of that name, or null.</summary>
    public MemberInfo? EventMember(string name) => NameMatch.Find(_events, static e => e.Name, name, out _);

    /// <summary>The named public <see cref="GameEvent"/> of <paramref name="target"/> (a component of this type), or null.</summary>
    public GameEvent? Event(Component target, string name) =>
        EventMember(name) switch
        {
            FieldInfo f => f.GetValue(target) as GameEvent,
            PropertyInfo p => p.GetValue(target) as GameEvent,
            _ => null,
        };

    private static string Names<T>(T[] items, Func<T, string> name, string? like)
    {
        var names = new List<string>();
        foreach (var i in items)
            if (like is null || string.Equals(name(i), like, StringComparison.OrdinalIgnoreCase)) names.Add(name(i));
        return string.Join(", ", names);
    }

    private static List<Type> GameChain(Type type, bool fromBase)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        if (fromBase) chain.Reverse();
        return chain;
    }

    private static LevelMember[] LevelMembers(Type type)
    {
        var list = new List<LevelMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in GameChain(type, fromBase: true))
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

    // Most derived first, so a method a type declares again (new or override) hides its base's. The
    // engine's base types (Component and above) declare the steps and the engine's own services; an
    // engine component (a sound cue, a particle effect) offers only its public methods.
    private static MethodInfo[] CallableMethods(Type type)
    {
        var list = new List<MethodInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in GameChain(type, fromBase: false))
        {
            bool engineType = t.Assembly == EngineAssembly;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.ReturnType != typeof(void) || m.GetParameters().Length != 0 || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                if (engineType && !m.IsPublic) continue;
                if (!IsBelowComponent(m.GetBaseDefinition().DeclaringType)) continue; // an engine step or an override of one
                bool hidden = false;
                foreach (var known in list) if (known.Name == m.Name) { hidden = true; break; }
                if (!hidden) list.Add(m);
            }
        }
        return list.ToArray();
    }

    private static bool IsBelowComponent(Type? t) => t is not null && t != typeof(Component) && typeof(Component).IsAssignableFrom(t);

    // Public GameEvent fields and properties: what a sound cue (and any level data) may listen to by name.
    private static MemberInfo[] EventsOf(Type type)
    {
        var list = new List<MemberInfo>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (f.FieldType == typeof(GameEvent)) list.Add(f);
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.PropertyType == typeof(GameEvent) && p.CanRead && p.GetIndexParameters().Length == 0) list.Add(p);
        return list.ToArray();
    }

    private static StepFlags StepsOf(Type type)
    {
        var f = StepFlags.None;
        if (Overrides(type, "Update")) f |= StepFlags.Update;
        if (Overrides(type, "FixedUpdate")) f |= StepFlags.FixedUpdate;
        if (Overrides(type, "LateUpdate")) f |= StepFlags.LateUpdate;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider))) f |= StepFlags.TriggerEnter;
        return f;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
