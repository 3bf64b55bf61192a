namespace Platform.Tests.Physics;

/// <summary>Dynamic bodies below other objects: which moves of a parent place them, and which do not.</summary>
public sealed class NestedBodyTests
{
    [Fact]
    public void ParentTouchedWithoutMoving_LeavesTheFallingChildAlone_ARealMoveCarriesIt()
    {
        var engine = PhysicsFixture.NewEngine();
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vec3(0, 10, 0);
        holder.Transform.LocalEulerAngles = new Vec3(0, 30, 0);
        var ball = PhysicsFixture.Ball("ball", new Vec3(1, 10, 0), 0.2f);
        ball.Transform.SetParent(holder.Transform);
        var rb = PhysicsFixture.Body(ball);
        var touch = holder.AddComponent<SameValueWriter>();
        engine.Advance(0.5);
        // Rewriting the parent's pose each frame neither holds the ball up nor teleports it.
        Assert.InRange(ball.Transform.Position.Y, 10f - 0.5f * 9.81f * 0.25f - 0.05f, 10f - 0.5f * 9.81f * 0.25f + 0.05f);
        Assert.InRange(rb.Velocity.Y, -9.81f * 0.5f - 0.1f, -9.81f * 0.5f + 0.1f);

        touch.Enabled = false;
        var before = ball.Transform.Position;
        holder.Transform.Position += new Vec3(5, 0, 0);
        engine.StepFrames(1);
        Assert.InRange(ball.Transform.Position.X - before.X, 4.99f, 5.01f);
    }

    [Fact]
    public void ChildBodyRegisteredBeforeItsParentBody_StaysWhereTheSimulationPutsIt()
    {
        var engine = PhysicsFixture.NewEngine();
        var parent = PhysicsFixture.Ball("parent", new Vec3(0, 20, 0), 0.3f);
        var child = PhysicsFixture.Ball("child", new Vec3(3, 20, 0), 0.3f);
        child.Transform.SetParent(parent.Transform);
        var childBody = PhysicsFixture.Body(child);
        PhysicsFixture.Body(parent);
        childBody.Velocity = new Vec3(1, 0, 0);
        engine.Advance(1.0);
        // Both fall alike; the child drifts one unit sideways on its own, not along with the parent's writes.
        Assert.InRange(child.Transform.Position.X, 3.95f, 4.05f);
        Assert.InRange(child.Transform.Position.Y - parent.Transform.Position.Y, -0.01f, 0.01f);
        Assert.InRange(childBody.Position.X, 3.95f, 4.05f);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.6f)]
    public void ChildCarriedByItsParent_EntersATriggerInTheFrameItReachesIt(float perFrame)
    {
        var engine = PhysicsFixture.NewEngine();
        // One physics step a frame, so a pair found a step late shows as a frame late.
        engine.HeadlessFrameTime = 0.005;
        var volume = PhysicsFixture.Box("volume", new Vec3(5, 1, 0), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        var holder = new SceneObject("holder");
        var ball = PhysicsFixture.Ball("ball", new Vec3(0, 1, 0));
        ball.Transform.SetParent(holder.Transform);
        var rb = PhysicsFixture.Body(ball, gravity: false);
        // A slow drift of its own makes the broad phase keep room around the ball, which small carries stay inside.
        rb.Velocity = new Vec3(0, 0.01f, 0);
        engine.StepFrames(3);
        holder.AddComponent<FrameMover>().PerFrame = new Vec3(perFrame, 0, 0);
        while (log.Entries.Count == 0 && rb.Position.X < 6f) engine.StepFrames(1);

        // The ball touches the volume once its centre is past x = 4, and is seen touching in that frame.
        Assert.Equal(["ball"], log.Entries);
        Assert.InRange(rb.Position.X, 4f, 4f + perFrame + 1e-3f);
        while (rb.Position.X < 7f) engine.StepFrames(1);
        Assert.Single(log.Entries);
    }

    private sealed class SameValueWriter : Component
    {
        protected override void Update()
        {
            var t = Transform;
            t.LocalPosition = t.LocalPosition;
            t.LocalRotation = t.LocalRotation;
        }
    }
}
