namespace Platform;

/// <summary>
/// Level data for a scene's drawing settings: when created it installs its sky material, ambient light
/// and fog into <see cref="RenderSettings"/>. Levels whose game code installs the sky leave Skybox unset.
/// </summary>
public sealed class SceneRenderSettings : Component
{
    public Material? Skybox;
    public Rgba AmbientLight = new(0.45f, 0.48f, 0.55f, 1f);
    public bool Fog = true;
    public Rgba FogColor = new(0.72f, 0.8f, 0.9f, 1f);
    public float FogStart = 30f;
    public float FogEnd = 160f;

    protected override void Awake()
    {
        if (Skybox is not null) RenderSettings.Skybox = Skybox;
        RenderSettings.AmbientLight = AmbientLight;
        RenderSettings.Fog = Fog;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;
    }
}
