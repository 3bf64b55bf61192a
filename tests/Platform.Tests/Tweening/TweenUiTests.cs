/*
 * Runs fade, colour and anchored-position tweens on UI components and checks the values they write
 * as the engine advances, then that destroying a target ends its tween. The fixture supplies the
 * engine that drives them all. With linear easing on one-second tweens, advancing half a second
 * lands on the exact midpoint.
 */
namespace Platform.Tests.Tweening;

public sealed class TweenUiTests
{
    [Fact]
    public void ColourFadeAndAnchoredPosition_OfUiTargets()
    {
        var f = new TweenFixture();
        var panel = new SceneObject("panel");
        var rt = panel.AddComponent<RectTransform>();
        var image = panel.AddComponent<Image>();
        var label = new SceneObject("caption").AddComponent<Label>();
        image.Color = new Rgba(1, 0, 0, 1);
        label.Color = new Rgba(0, 0, 0, 1);
        // Z starts at 5 because the anchor tween takes only a Vec2; the expected (50, -20, 5)
        // shows that depth is left alone.
        rt.AnchoredPosition3D = new Vec3(0, 0, 5);

        Tween.Fade(image, 0f, 1f).SetEase(EaseCurve.Linear);
        Tween.Color(label, new Rgba(1, 1, 1, 0.5f), 1f).SetEase(EaseCurve.Linear);
        Tween.AnchorPos(rt, new Vec2(100, -40), 1f).SetEase(EaseCurve.Linear);
        f.Engine.Advance(0.5);
        Assert.Equal(1f, image.Color.R);
        Assert.Equal(0.5f, image.Color.A, 4);
        Assert.Equal(0.5f, label.Color.R, 4);
        Assert.Equal(0.75f, label.Color.A, 4);
        TweenFixture.Near(new Vec3(50, -20, 5), rt.AnchoredPosition3D);

        // Destruction lands at the end of the frame; from then on the label's tween is gone.
        SceneObject.Destroy(label);
        f.Engine.StepFrames(1);
        float lastAlpha = label.Color.A;
        f.Engine.Advance(0.5);
        Assert.Equal(0f, image.Color.A, 4);
        Assert.Equal(lastAlpha, label.Color.A);
        Assert.Equal(0, Tween.ActiveCount);
    }
}
