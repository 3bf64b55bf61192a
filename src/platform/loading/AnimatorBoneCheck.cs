namespace Platform;

/// <summary>
/// Checks, while a scene is still detached, that every bone its animators' clips animate exists below
/// the animator, so a misspelt bone is a load error instead of a figure that silently does not move.
/// </summary>
internal static class AnimatorBoneCheck
{
    public static void Check(IReadOnlyList<SceneObject> roots, string file)
    {
        foreach (var root in roots)
            foreach (var animator in root.GetComponentsInChildren<Animator>(true))
                CheckOne(animator, file);
    }

    private static void CheckOne(Animator animator, string file)
    {
        var controller = animator.Controller;
        if (controller is null) return;
        foreach (var state in controller.States)
        {
            var clip = state.Clip;
            if (clip is null) continue;
            foreach (var curve in clip.Curves)
            {
                if (curve.Path.Length == 0 || animator.Transform.Find(curve.Path) is not null) continue;
                throw new LevelLoadException(file, PathOf(animator.SceneObject) + ": Animator.Controller",
                    $"clip \"{clip.Name}\" of controller \"{controller.Name}\" animates the bone \"{curve.Path}\", which is not below this object");
            }
        }
    }

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
