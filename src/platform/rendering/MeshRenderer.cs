namespace Platform;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with its materials (one per sub-mesh).</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn, from the object's mesh filter.</summary>
    public virtual Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = SceneObject.GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    /// <summary>The figure this renderer is a bone of: hidden while that figure's renderer is off.</summary>
    internal SkinnedMeshRenderer? Figure;

    /// <summary>True when this renderer draws this frame: enabled, active, and its figure (if any) shown.</summary>
    public bool IsDrawn
    {
        get
        {
            var f = Figure;
            return IsActiveAndEnabled && (f is null || f.IsDestroyed || f.IsActiveAndEnabled);
        }
    }

    /// <summary>World-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = DrawnMesh;
            return m is null ? new Bounds(Transform.Position, Vec3.Zero) : m.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    protected override void OnEnable() => RenderWorld.Of(this).MeshRenderers.Add(this);
    protected override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(this).MeshRenderers, this);
}
