/*
 * Checks that material properties are stored by name and copied by value, and that render settings
 * follow the current engine and its loaded scene.
 */
namespace Platform.Tests.Tweening;

public sealed class MaterialModelTests
{
    [Fact]
    public void Properties_ByName_AndCopiesAreIndependent()
    {
        var tex = Texture.Get("checker");
        var m = new Material("sky", "sky") { Color = new Rgba(0.5f, 0.5f, 0.5f) };
        m.SetFloat("_SkyExponent1", 0.46f);
        m.SetColor("_SkyColor2", Rgba.Blue);
        m.SetTexture("_MainTex", tex);
        m.SetTextureOffset("_MainTex", new Vec2(0.25f, 0));
        Assert.Equal(0.46f, m.GetFloat("_SkyExponent1"));
        Assert.Equal(Rgba.Blue, m.GetColor("_SkyColor2"));
        // The named property and the shortcut must share one store: what is set as _MainTex is
        // read back through MainTexture and MainTextureOffset.
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Vec2(0.25f, 0), m.MainTextureOffset);
        Assert.True(m.HasProperty("_SkyExponent1"));
        Assert.False(m.HasProperty("_Missing"));
        // Reading a name that was never set gives 0 and does not throw.
        Assert.Equal(0f, m.GetFloat("_Missing"));

        var copy = new Material(m);
        copy.SetFloat("_SkyExponent1", 2f);
        copy.Color = Rgba.Red;
        Assert.Equal(0.46f, m.GetFloat("_SkyExponent1"));
        Assert.Equal(0.5f, m.Color.R);
        Assert.Equal("sky", copy.ShaderName);
        // The copy has its own property values but refers to the same texture object.
        Assert.Same(tex, copy.MainTexture);
    }

    [Fact]
    public void RenderSettings_ArePerEngine_AndBelongToTheLoadedScene()
    {
        var sky = new Material("sky", "sky");
        var a = new Engine();
        a.Scenes.LoadEmpty("a", _ => RenderSettings.Skybox = sky);
        Assert.Same(sky, RenderSettings.Skybox);
        var b = new Engine();
        // Constructing an engine makes it current, so the static settings now read b's, which have
        // no skybox.
        Assert.Null(RenderSettings.Skybox);
        a.MakeCurrent();
        Assert.Same(sky, RenderSettings.Skybox);
        RenderSettings.FogEnd = 50f;
        a.Scenes.LoadEmpty("next");
        Assert.Null(RenderSettings.Skybox);
        // Loading a scene puts back the defaults, here 160 in place of the 50 just set.
        Assert.Equal(160f, RenderSettings.FogEnd);
        GC.KeepAlive(b);
    }
}
