namespace Platform;

/// <summary>
/// The running engine's scene-wide drawing settings: sky material, ambient light and fog. They belong
/// to the loaded scene: a scene load puts them back to the defaults before the new scene installs its own.
/// </summary>
public sealed class RenderSettingsState : EngineSystem
{
    public static readonly Rgba DefaultAmbientLight = new(0.45f, 0.48f, 0.55f, 1f);
    public static readonly Rgba DefaultFogColor = new(0.72f, 0.8f, 0.9f, 1f);

    public Material? Skybox;
    public Rgba AmbientLight = DefaultAmbientLight;
    public bool Fog = true;
    public Rgba FogColor = DefaultFogColor;
    public float FogDensity = 0.01f;
    public float FogStart = 30f;
    public float FogEnd = 160f;

    public override void OnSceneUnloading(Scene scene) => Reset();

    public void Reset()
    {
        Skybox = null;
        AmbientLight = DefaultAmbientLight;
        Fog = true;
        FogColor = DefaultFogColor;
        FogDensity = 0.01f;
        FogStart = 30f;
        FogEnd = 160f;
    }
}

/// <summary>Scene-wide drawing settings of the running engine, as game code reads and sets them.</summary>
public static class RenderSettings
{
    private static RenderSettingsState S => Engine.Current.GetSystem<RenderSettingsState>();

    public static Material? Skybox { get => S.Skybox; set => S.Skybox = value; }
    public static Rgba AmbientLight { get => S.AmbientLight; set => S.AmbientLight = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Rgba FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }
}
