/*
 * Runs a tween from start to finish on a bare engine, once on a transform and once on a captured
 * number. World can return the transform because LoadEmpty runs its callback before it returns.
 */
namespace Platform.Tests.Tweening;

public sealed class TweenBasicsTests
{
    private static (Engine engine, Transform t) World()
    {
        var engine = new Engine();
        Transform t = null!;
        engine.Scenes.LoadEmpty("t", _ => t = new SceneObject("box").Transform);
        return (engine, t);
    }

    [Fact]
    public void Move_ReachesEndOnTime_WithOutQuadInBetween_AndIsKilled()
    {
        var (engine, t) = World();
        var h = Tween.Move(t, new Vec3(10, 0, 0), 1f).SetEase(EaseCurve.Linear);
        engine.Advance(0.5);
        Assert.Equal(5f, t.Position.X, 3);
        engine.Advance(0.5);
        Assert.Equal(10f, t.Position.X, 4);
        Assert.False(h.IsActive);
        Assert.Equal(0, Tween.ActiveCount);

        float v = 0f;
        Tween.To(() => v, x => v = x, 4f, 1f);
        engine.Advance(0.5);
        // No ease is set here, so OutQuad applies: 1 - 0.5² = 0.75 of the way to 4.
        Assert.Equal(4f * 0.75f, v, 3);
    }
}
