/*
 * Checks how dynamic and kinematic bodies move as the engine's clock is advanced. Dynamic bodies
 * are driven by the simulation and read back through their transforms; kinematic ones go the other
 * way, with the transform set by the test and the body expected to follow. Several tests first let
 * a kinematic body stand still, because it must still react when it is moved after a rest.
 */
namespace Platform.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void FreeFall_FollowsClosedForm()
    {
        var engine = PhysicsFixture.NewEngine();
        var ball = PhysicsFixture.Ball("ball", new Vec3(0, 100, 0));
        var rb = PhysicsFixture.Body(ball);
        engine.Advance(1.0);
        // The time really simulated is read from the clock, since whole fixed steps need not add
        // up to exactly the second asked for.
        double t = engine.Clock.FixedTime;
        float expected = 100f - 0.5f * 9.81f * (float)(t * t);
        // Stepping at dt differs from the closed form by at most g * dt * t / 2 (0.025 here).
        Assert.InRange(ball.Transform.Position.Y, expected - 0.03f, expected + 0.03f);
        Assert.InRange(rb.Velocity.Y, -9.81f * (float)t - 0.05f, -9.81f * (float)t + 0.05f);
        Assert.Equal(0f, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void Kinematic_FollowsItsTransform_DynamicFalls_AndRestsOnStatic()
    {
        var engine = PhysicsFixture.NewEngine();
        PhysicsFixture.Box("floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20));
        var kin = PhysicsFixture.Ball("kin", new Vec3(5, 3, 0));
        PhysicsFixture.Body(kin, kinematic: true);
        var dyn = PhysicsFixture.Ball("dyn", new Vec3(0, 3, 0));
        PhysicsFixture.Body(dyn);
        engine.Advance(2.0);
        Assert.Equal(3f, kin.Transform.Position.Y, 4);
        // The floor's top is at -0.5 + 0.5 = 0, so the resting height of about 0.5 is the ball's
        // radius.
        Assert.InRange(dyn.Transform.Position.Y, 0.45f, 0.55f);
        kin.Transform.Position = new Vec3(5, 4, 0);
        engine.Advance(0.5);
        Assert.Equal(4f, kin.Transform.Position.Y, 4);
    }

    /// <summary>How a kinematic body that has stood still long enough to be left alone is moved again.</summary>
    public enum WakeBy { OwnTransform, ParentTransform, DynamicAndBack }

    [Theory]
    [InlineData(WakeBy.OwnTransform)]
    [InlineData(WakeBy.ParentTransform)]
    [InlineData(WakeBy.DynamicAndBack)]
    public void KinematicAtRest_IsDrivenAgain_WhenItsTransformMoves(WakeBy how)
    {
        var engine = PhysicsFixture.NewEngine();
        var holder = new SceneObject("holder");
        var kin = PhysicsFixture.Ball("kin", new Vec3(0, 3, 0));
        kin.Transform.SetParent(holder.Transform, true);
        var rb = PhysicsFixture.Body(kin, kinematic: true);
        engine.Advance(0.5);
        Assert.Equal(3f, rb.Position.Y, 4);

        // Each way ends with the ball at height 5. Moving the parent gets there as 2 + 3, because
        // the ball keeps its height of 3 below a holder that starts at the origin.
        switch (how)
        {
            case WakeBy.OwnTransform: kin.Transform.Position = new Vec3(0, 5, 0); break;
            case WakeBy.ParentTransform: holder.Transform.Position = new Vec3(0, 2, 0); break;
            case WakeBy.DynamicAndBack:
                rb.IsKinematic = false;
                engine.Advance(0.3);
                rb.IsKinematic = true;
                kin.Transform.Position = new Vec3(0, 5, 0);
                break;
        }
        engine.Advance(0.2);

        // The simulation's body stands where the transform says, not where it rested.
        Assert.Equal(5f, rb.Position.Y, 4);
        Assert.Equal(5f, kin.Transform.Position.Y, 4);
    }

    [Fact]
    public void KinematicAtRest_PushesADynamicBody_OnceItMovesAgain()
    {
        var engine = PhysicsFixture.NewEngine();
        var pusher = PhysicsFixture.Box("pusher", new Vec3(-2, 0.5f, 0));
        PhysicsFixture.Body(pusher, kinematic: true, gravity: false);
        var ball = PhysicsFixture.Ball("ball", new Vec3(0, 0.5f, 0));
        // With gravity off the ball has no motion of its own, so any travel along X must come from
        // contact with the pusher.
        PhysicsFixture.Body(ball, gravity: false);
        engine.Advance(0.5);
        pusher.AddComponent<FrameMover>().PerFrame = new Vec3(0.05f, 0, 0);
        engine.Advance(1.0);
        Assert.True(ball.Transform.Position.X > 1f, $"the ball was pushed along, not passed through (x = {ball.Transform.Position.X})");
    }
}
