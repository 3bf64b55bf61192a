namespace Platform.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void FallingBody_EntersStaticTriggerOnce_AndPassesThrough()
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", new Vec3(0, 0, 0), new Vec3(4, 1, 4), trigger: true);
        var volumeLog = volume.AddComponent<TriggerLog>();
        var ball = PhysicsFixture.Ball("ball", new Vec3(0, 3, 0));
        PhysicsFixture.Body(ball);
        var ballLog = ball.AddComponent<TriggerLog>();
        engine.Advance(1.5);
        Assert.Equal(new[] { "ball" }, volumeLog.Entries);
        Assert.Equal(new[] { "volume" }, ballLog.Entries);
        Assert.True(ball.Transform.Position.Y < -2f, "a trigger gives no contact response");
    }
}
