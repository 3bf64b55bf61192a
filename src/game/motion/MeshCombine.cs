using Platform;

/// <summary>
/// Merges the meshes of its object and its active descendants into one mesh on its own object when the
/// scene starts, and hides the descendants. The merged vertices are in world coordinates, so the object
/// belongs at the world origin, unrotated, at unit scale.
/// </summary>
public sealed class MeshCombine : Component, ILevelChecked
{
    /// <summary>The holders merged at scene start (own one included).</summary>
    public MeshFilter[] meshFilters = [];

    /// <summary>The merged mesh goes to the object's own MeshFilter.</summary>
    public string? LevelProblem() => GetComponent<MeshFilter>() is null ? "its object has no MeshFilter to hold the merged mesh" : null;

    protected override void Start()
    {
        meshFilters = GetComponentsInChildren<MeshFilter>();
        var own = NeedComponent<MeshFilter>();
        var builder = new MeshMerger();
        foreach (var holder in meshFilters)
        {
            if (holder.SharedMesh is { } mesh) builder.Add(mesh, holder.Transform.LocalToWorld);
            holder.SceneObject.SetActive(false);
        }
        own.SharedMesh = builder.Build(SceneObject.Name + " (combined)");
        SceneObject.SetActive(true);
    }
}
