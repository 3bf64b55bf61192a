/*
 * Walks the components under the roots and remembers which object holds each marked type; meeting
 * the type again throws, naming both holders.
 */
using System.Reflection;

namespace Platform;

/// <summary>Refuses a scene holding two components of a <see cref="OnePerSceneAttribute"/> type.</summary>
internal static class OnePerSceneCheck
{
    public static void Check(IReadOnlyList<SceneObject> roots, string file)
    {
        Dictionary<Type, SceneObject>? seen = null;
        LevelCheckedComponents.ForEachComponent(roots, (o, c) =>
        {
            var type = c.GetType();
            if (!type.IsDefined(typeof(OnePerSceneAttribute), inherit: true)) return;
            seen ??= new Dictionary<Type, SceneObject>();
            // The key is the exact runtime type, so a component and one of its subclass do not
            // clash.
            if (seen.TryGetValue(type, out var first))
                throw new LevelLoadException(file, $"object \"{o.Name}\", component {type.Name}",
                    $"a scene holds one {type.Name}, and \"{first.Name}\" has one already");
            seen[type] = o;
        });
    }
}
