using Platform;
using Raylib_cs;
using PMaterial = Platform.Material;

namespace Desktop.Rendering;

/// <summary>
/// The sky material drawn as a full-screen gradient: the main colour (or "_SkyColor1") above, "_SkyColor2"
/// at the horizon and "_SkyColor3" below, with "_SkyExponent1" shaping the upper blend and "_SkyExponent2"
/// (default 1) the lower one; "_SkyIntensity" (default 1) scales it. Drawn after the opaque meshes at the
/// far plane, so a software rasteriser shades only the sky that shows.
/// </summary>
internal sealed class SkyDrawer : IDisposable
{
    private Shader _shader;
    private int _res, _fwd, _right, _up, _tan, _top, _horizon, _bottom, _expTop, _expBottom, _intensity;

    public void Initialize()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _res = Raylib.GetShaderLocation(_shader, "resolution");
        _fwd = Raylib.GetShaderLocation(_shader, "cameraForward");
        _right = Raylib.GetShaderLocation(_shader, "cameraRight");
        _up = Raylib.GetShaderLocation(_shader, "cameraUp");
        _tan = Raylib.GetShaderLocation(_shader, "tanHalf");
        _top = Raylib.GetShaderLocation(_shader, "colorTop");
        _horizon = Raylib.GetShaderLocation(_shader, "colorHorizon");
        _bottom = Raylib.GetShaderLocation(_shader, "colorBottom");
        _expTop = Raylib.GetShaderLocation(_shader, "exponentTop");
        _expBottom = Raylib.GetShaderLocation(_shader, "exponentBottom");
        _intensity = Raylib.GetShaderLocation(_shader, "intensity");
    }

    public void Draw(PMaterial sky, Camera camera)
    {
        // The target drawn into: the window, or the letterboxed canvas's texture.
        int w = RenderTarget.Width, h = RenderTarget.Height;
        var t = camera.Transform;
        float tan = MathF.Tan(camera.FieldOfView * EulerAngles.Deg2Rad * 0.5f);
        Set(_res, new Vec2(w, h));
        Set(_fwd, t.Forward);
        Set(_right, t.Right);
        Set(_up, t.Up);
        Set(_tan, new Vec2(tan * w / Math.Max(1, h), tan));
        var horizon = sky.HasProperty("_SkyColor2") ? sky.GetColor("_SkyColor2") : new Rgba(0.85f, 0.9f, 1f);
        var top = sky.HasProperty("_SkyColor1") ? sky.GetColor("_SkyColor1") : sky.Color;
        var bottom = sky.HasProperty("_SkyColor3") ? sky.GetColor("_SkyColor3") : Rgba.Lerp(horizon, new Rgba(0.25f, 0.25f, 0.3f), 0.5f);
        Set(_top, top);
        Set(_horizon, horizon);
        Set(_bottom, bottom);
        float e1 = sky.HasProperty("_SkyExponent1") ? sky.GetFloat("_SkyExponent1") : 1f;
        float e2 = sky.HasProperty("_SkyExponent2") ? sky.GetFloat("_SkyExponent2") : 1f;
        float k = sky.HasProperty("_SkyIntensity") ? sky.GetFloat("_SkyIntensity") : 1f;
        Raylib.SetShaderValue(_shader, _expTop, e1, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _expBottom, e2, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _intensity, k, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawRectangle(0, 0, w, h, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    private void Set(int loc, Vec2 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec2);
    private void Set(int loc, Vec3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
    private void Set(int loc, Rgba c) => Raylib.SetShaderValue(_shader, loc, new System.Numerics.Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);

    public void Dispose() => Raylib.UnloadShader(_shader);
}
