using Platform;

namespace Velkor;

/// <summary>
/// Scrolls a material's texture offset: one value per frame and no mesh work, but every object drawn
/// with the material scrolls together.
/// </summary>
public class UVPannerPerformance : Component
{
    public Material? Material;

    /// <summary>The material's texture property, e.g. "_MainTex".</summary>
    public string TextureName = "";

    public float AnimationSpeed;

    /// <summary>Offset units scrolled per second at speed 1.</summary>
    public Vec2 AnimationDir;

    private Vec2 m_TextureOffset;

    // Reported once here rather than as an error line every frame.
    protected override void Start()
    {
        if (Material is null) GameConsole.Error($"UVPannerPerformance on '{Name}' has no Material set.");
    }

    protected override void Update()
    {
        var material = Material;
        if (material is null) return;
        // The offset applied is the one computed last frame, so the first frame shows (0, 0).
        material.SetTextureOffset(TextureName, m_TextureOffset);
        m_TextureOffset += AnimationDir * (AnimationSpeed * Time.DeltaTime);
    }
}
