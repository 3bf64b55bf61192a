/*
 * Collects the component types under the roots, then tests the needs against that set once the
 * walk is over, so an object that meets a need may come after the one that has it.
 */
namespace Platform;

/// <summary>Refuses a scene where a component needs another type in its scene (<see cref="ComponentType.NeedsInScene"/>) that no object holds.</summary>
internal static class NeedsInSceneCheck
{
    public static void Check(IReadOnlyList<SceneObject> roots, string file)
    {
        var present = new HashSet<Type>();
        List<(SceneObject Object, ComponentType Type)>? needing = null;
        LevelCheckedComponents.ForEachComponent(roots, (o, c) =>
        {
            var type = ComponentType.Of(c.GetType());
            // Add is true only for the first component of a type, so its needs are queued once and
            // a failure names the first object met with it.
            if (present.Add(type.Type) && type.NeedsInScene.Count > 0) (needing ??= new()).Add((o, type));
        });
        if (needing is null) return;
        foreach (var (o, type) in needing)
            foreach (var need in type.NeedsInScene)
                if (!HasOne(present, need))
                    throw new LevelLoadException(file, $"object \"{o.Name}\", component {type.Name}",
                        $"it needs an object with the component {need.Name} in the scene, and there is none");
    }

    private static bool HasOne(HashSet<Type> present, Type need)
    {
        foreach (var t in present)
            if (need.IsAssignableFrom(t)) return true;
        return false;
    }
}
