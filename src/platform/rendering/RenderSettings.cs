namespace Platform;

/// <summary>The running engine's scene-wide drawing settings: sky material, ambient light and fog.</summary>
public sealed class RenderSettingsState : EngineSystem
{
    public Material? Skybox;
    public Rgba AmbientLight = new(0.45f, 0.48f, 0.55f, 1f);
    public bool Fog = true;
    public Rgba FogColor = new(0.72f, 0.8f, 0.9f, 1f);
    public float FogDensity = 0.01f;
    public float FogStart = 30f;
    public float FogEnd = 160f;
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
