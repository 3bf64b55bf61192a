/*
 * Checks how many points a moving object's trail keeps, and how old its tail may get, by stepping
 * an engine frame by frame. Each test adds the trail inside the scene-load callback, then moves
 * the object before each step so that the step has a new position to sample.
 */
using Platform;

namespace Platform.Tests.Rendering;

public sealed class TrailRendererTests
{
    [Fact]
    public void Trail_SamplesTheMovingObjectOnGameTime_AndDropsPointsOlderThanItsTime()
    {
        var engine = new Engine();
        TrailRenderer trail = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            trail = new SceneObject("Comet").AddComponent<TrailRenderer>();
            trail.Time = 0.5f;
        });
        for (int i = 0; i < 60; i++)
        {
            trail.Transform.Position = new Vec3(i * 0.1f, 0, 0);
            engine.StepFrames(1);
        }
        // 0.5 s at 60 frames a second: about 30 points, the newest at the object.
        Assert.InRange(trail.PointCount, 29, 31);
        // The last pass sets i = 59, so the newest sample is at 59 * 0.1 = 5.9.
        Assert.Equal(5.9f, trail.GetPoint(trail.PointCount - 1).Position.X, 3);
        Assert.True(trail.AgeOf(0) <= 0.5f + 1e-4f);

        // An object standing still adds no points; the tail ages out.
        trail.Emitting = false;
        engine.Advance(0.6);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Trail_FollowsTimeScale()
    {
        var engine = new Engine();
        TrailRenderer trail = null!;
        engine.Scenes.LoadEmpty("t", _ => trail = new SceneObject("Comet").AddComponent<TrailRenderer>());
        trail.Time = 1f;
        engine.Clock.TimeScale = 0.5f;
        for (int i = 0; i < 120; i++) // 2 real seconds = 1 game second
        {
            trail.Transform.Position = new Vec3(i * 0.1f, 0, 0);
            engine.StepFrames(1);
        }
        // One game second equals the trail's Time, so nearly all 120 samples remain; ageing by
        // real time would leave about 60.
        Assert.InRange(trail.PointCount, 115, 121);
    }
}
