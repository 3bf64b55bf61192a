using System.Reflection;

namespace Platform;

/// <summary>Refuses a scene where a component needs another type in its scene (<see cref="NeedsInSceneAttribute"/>) that no object holds.</summary>
internal static class NeedsInSceneCheck
{
    public static void Check(IReadOnlyList<SceneObject> roots, string file)
    {
        var present = new HashSet<Type>();
        List<(SceneObject Object, Component Component, NeedsInSceneAttribute Need)>? needs = null;
        LevelCheckedComponents.ForEachComponent(roots, (o, c) =>
        {
            var type = c.GetType();
            present.Add(type);
            foreach (var need in type.GetCustomAttributes<NeedsInSceneAttribute>(inherit: true))
                (needs ??= new()).Add((o, c, need));
        });
        if (needs is null) return;
        foreach (var (o, c, need) in needs)
        {
            bool found = false;
            foreach (var t in present)
                if (need.Type.IsAssignableFrom(t)) { found = true; break; }
            if (!found)
                throw new LevelLoadException(file, $"object \"{o.Name}\", component {c.GetType().Name}",
                    $"it needs an object with the component {need.Type.Name} in the scene, and there is none");
        }
    }
}
