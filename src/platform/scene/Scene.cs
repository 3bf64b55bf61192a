namespace Platform;

/// <summary>A loaded scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>While true, new components wait: creation steps run once the whole scene is built.</summary>
    public bool IsLoading { get; internal set; }

    /// <summary>Visits every object of the scene depth-first in hierarchy order (a snapshot of the roots).</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        foreach (var root in RootList.ToArray()) Visit(root, visit);
    }

    private static void Visit(SceneObject o, Action<SceneObject> visit)
    {
        if (o.IsDestroyed) return;
        visit(o);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, visit);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
