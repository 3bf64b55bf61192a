using System.Reflection;

namespace Platform;

/// <summary>
/// The component types that level data may name: every non-abstract <see cref="Component"/> subclass of
/// the registered assemblies (what each one holds is its <see cref="ComponentType"/>). Nothing outside
/// this registry can be created from a file.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Assemblies = new();
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Adds every concrete component type of the assembly (once; later calls do nothing).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!ByShortName.TryGetValue(t.Name, out var list)) ByShortName[t.Name] = list = new List<Type>();
                list.Add(t);
                var full = t.FullName ?? t.Name;
                ByFullName[full] = t;
                ByFullName[full.Replace('+', '.')] = t;
            }
        }
    }

    /// <summary>Resolves a short or full type name; on failure <paramref name="problem"/> says why.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        lock (Gate)
        {
            problem = null;
            if (ByFullName.TryGetValue(name, out var full)) return full;
            if (ByShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                var names = new List<string>();
                foreach (var t in list) names.Add((t.FullName ?? t.Name).Replace('+', '.'));
                names.Sort(StringComparer.Ordinal);
                problem = $"component type \"{name}\" is ambiguous: use one of {string.Join(", ", names)}";
                return null;
            }
            problem = $"unknown component type \"{name}\"";
            return null;
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate) return Assemblies.Contains(type.Assembly) && !type.IsAbstract && typeof(Component).IsAssignableFrom(type);
    }
}
