namespace Platform;

/// <summary>
/// Marks a figure's model. Figures are jointed rigs of primitives: each bone object carries its own
/// mesh filter and mesh renderer. The bone renderers below <see cref="RootBone"/> (or below this
/// object when no root bone is set) are drawn only while this renderer is enabled and active, so turning
/// it off hides the whole figure. It also draws its own mesh when it has one.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Transform[] Bones = [];
    public Transform? RootBone;

    /// <summary>A mesh drawn at this object (optional; the bones carry the figure's shape).</summary>
    [LevelField]
    public Mesh? SharedMesh { get; set; }

    public override Mesh? DrawnMesh => SharedMesh ?? base.DrawnMesh;

    protected override void Awake() => ClaimBones();

    [ThreadStatic] private static List<MeshRenderer>? _found; // kept between claims: every copy of a figure claims its bones

    /// <summary>Makes the bone renderers below the root bone follow this renderer's visibility.</summary>
    public void ClaimBones()
    {
        var root = RootBone is not null && !RootBone.SceneObject.IsDestroyed ? RootBone : Transform;
        var renderers = _found ??= new List<MeshRenderer>();
        root.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (!ReferenceEquals(r, this) && r is not SkinnedMeshRenderer) r.Figure = this;
        renderers.Clear();
        foreach (var b in Bones)
        {
            if (b is null || b.SceneObject.IsDestroyed) continue;
            var r = b.SceneObject.GetComponent<MeshRenderer>();
            if (r is not null && r is not SkinnedMeshRenderer) r.Figure = this;
        }
    }
}
