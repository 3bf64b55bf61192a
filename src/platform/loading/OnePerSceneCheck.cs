using System.Reflection;

namespace Platform;

/// <summary>Refuses a scene holding two components of a <see cref="OnePerSceneAttribute"/> type.</summary>
internal static class OnePerSceneCheck
{
    public static void Check(IReadOnlyList<SceneObject> roots, string file)
    {
        Dictionary<Type, SceneObject>? seen = null;
        var stack = new Stack<Transform>();
        for (int r = roots.Count - 1; r >= 0; r--) stack.Push(roots[r].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            foreach (var c in t.SceneObject.ComponentList)
            {
                var type = c.GetType();
                if (!type.IsDefined(typeof(OnePerSceneAttribute), inherit: true)) continue;
                seen ??= new Dictionary<Type, SceneObject>();
                if (seen.TryGetValue(type, out var first))
                    throw new LevelLoadException(file, $"object \"{t.SceneObject.Name}\", component {type.Name}",
                        $"a scene holds one {type.Name}, and \"{first.Name}\" has one already");
                seen[type] = t.SceneObject;
            }
        }
    }
}
