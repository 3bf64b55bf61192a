namespace Platform;

/// <summary>
/// A component whose level values can be wrong in ways only it knows (a name that must match a member
/// of another component, a pair of fields that exclude each other): the loader asks it once the scene
/// is built, so the mistake is a load error naming the file and the object, not a line at run time.
/// </summary>
public interface ILevelChecked
{
    /// <summary>What is wrong with the component's level values, or null when they are sound.</summary>
    string? LevelProblem();
}

/// <summary>
/// Checks every component of a built scene: each <see cref="LevelRequiredAttribute"/> reference is set, and each
/// <see cref="ILevelChecked"/> component finds no problem with its values; the first problem refuses the scene.
/// </summary>
internal static class LevelCheckedComponents
{
    public static void Check(IReadOnlyList<SceneObject> roots, string file) =>
        ForEachComponent(roots, (o, c) =>
        {
            var type = ComponentType.Of(c.GetType());
            foreach (var field in type.Fields)
                if (field.Member.IsDefined(typeof(LevelRequiredAttribute), inherit: true) && IsUnset(field.Get(c)))
                    throw new LevelLoadException(file, $"object \"{o.Name}\", component {type.Name}, field \"{field.Name}\"",
                        $"must be set: {type.Name} cannot work without it");
            if (c is ILevelChecked checkedComponent && checkedComponent.LevelProblem() is { } problem)
                throw new LevelLoadException(file, $"object \"{o.Name}\", component {type.Name}", problem);
        });

    /// <summary>No reference, or one to a destroyed object or component.</summary>
    private static bool IsUnset(object? value) => value is null || value is EngineObject { IsDestroyed: true };

    /// <summary>Every component of the trees, parents before children, in file order; without recursion (trees may be deep).</summary>
    public static void ForEachComponent(IReadOnlyList<SceneObject> roots, Action<SceneObject, Component> visit)
    {
        var stack = new Stack<Transform>();
        for (int r = roots.Count - 1; r >= 0; r--) stack.Push(roots[r].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            foreach (var c in t.SceneObject.ComponentList) visit(t.SceneObject, c);
        }
    }
}
