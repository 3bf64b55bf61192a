using Platform;

namespace Velkor;

/// <summary>
/// Scrolls the texture coordinates of a private copy of its mesh, so the texture flows over this one
/// object only.
/// </summary>
public class UVPanner : Component
{
    public float AnimationSpeed;

    /// <summary>Texture-coordinate units scrolled per second at speed 1.</summary>
    public Vec2 UVPanDirection;

    /// <summary>Applied once to every texture coordinate when the scene starts.</summary>
    public Vec2 UVScale = Vec2.One;

    public MeshFilter? MeshFilter;

    private Mesh? m_Mesh;
    private Vec2[]? m_UVs;

    protected override void Start()
    {
        var filter = Need(MeshFilter);
        var shared = filter.SharedMesh ?? throw new InvalidOperationException("UVPanner's MeshFilter has no mesh.");
        var copy = new Mesh(shared);
        filter.SharedMesh = copy;
        m_Mesh = copy;
        m_UVs = copy.UV;
        var uvs = m_UVs;
        for (int i = 0; i < uvs.Length; i++) uvs[i] *= UVScale;
        copy.UV = uvs;
    }

    protected override void Update()
    {
        if (m_Mesh is null || m_UVs is null) return;
        var step = UVPanDirection * (AnimationSpeed * Time.DeltaTime);
        var uvs = m_UVs;
        for (int i = 0; i < uvs.Length; i++) uvs[i] += step;
        m_Mesh.UV = uvs;
    }
}
