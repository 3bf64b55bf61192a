namespace Platform.Tests.Physics;

/// <summary>
/// Pairs that no component hears are left out of the physics' candidate pairs; hearing begins when a
/// listener joins, and a trigger turned solid touches again.
/// </summary>
public sealed class TriggerListenerTests
{
    [Theory]
    [InlineData("collider's object")]
    [InlineData("body's object")]
    public void AListenerOnEitherObjectHearsTheEntry(string where)
    {
        var engine = PhysicsFixture.NewEngine();
        PhysicsFixture.Box("volume", Vec3.Zero, new Vec3(2, 2, 2), trigger: true);
        var carrier = new SceneObject("carrier");
        carrier.Transform.Position = new Vec3(-5, 0, 0);
        PhysicsFixture.Body(carrier, kinematic: true);
        var limb = PhysicsFixture.Ball("limb", new Vec3(-5, 0, 0), 0.25f);
        limb.Transform.SetParent(carrier.Transform, keepWorldPose: true);
        var log = (where == "body's object" ? carrier : limb).AddComponent<TriggerLog>();
        engine.StepFrames(2);
        carrier.Transform.Position = Vec3.Zero;
        engine.StepFrames(2);
        Assert.Equal(new[] { "volume" }, log.Entries);
    }

    [Fact]
    public void AListenerJoiningDuringAnOverlap_HearsOnlyTheNextOne()
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", Vec3.Zero, new Vec3(2, 2, 2), trigger: true);
        var hero = PhysicsFixture.Ball("hero", Vec3.Zero, 0.25f);
        PhysicsFixture.Body(hero, kinematic: true);
        engine.StepFrames(3);
        var log = volume.AddComponent<TriggerLog>();
        engine.StepFrames(3);
        Assert.Empty(log.Entries);
        hero.Transform.Position = new Vec3(10, 0, 0);
        engine.StepFrames(2);
        hero.Transform.Position = Vec3.Zero;
        engine.StepFrames(2);
        Assert.Equal(new[] { "hero" }, log.Entries);
    }

    [Fact]
    public void AnUnheardTriggerTurnedSolid_PushesTheBodyRestingInIt()
    {
        var engine = PhysicsFixture.NewEngine();
        var block = PhysicsFixture.Box("block", Vec3.Zero, new Vec3(2, 2, 2), trigger: true);
        var ball = PhysicsFixture.Ball("ball", new Vec3(0.9f, 0, 0), 0.5f);
        PhysicsFixture.Body(ball, gravity: false);
        engine.StepFrames(10);
        Assert.Equal(0.9f, ball.Transform.Position.X, 3);
        block.GetComponent<BoxCollider>()!.IsTrigger = false;
        engine.StepFrames(30);
        Assert.True(ball.Transform.Position.X > 1.2f, $"the solid block pushes the ball out (x = {ball.Transform.Position.X})");
    }

    /// <summary>
    /// A listener joins a crate resting in a carried volume in the same frame as the crate's collider is
    /// rebuilt (it gets a body, or its box is resized): the overlap began before anyone listened.
    /// </summary>
    [Theory]
    [InlineData("gets a body")]
    [InlineData("is resized")]
    public void AListenerJoiningAsItsColliderIsRebuilt_HearsNoOverlapThatBegan(string change)
    {
        var engine = CrateInACarriedVolume(out var crate);
        var log = crate.AddComponent<TriggerLog>();
        if (change == "gets a body") PhysicsFixture.Body(crate, kinematic: true);
        else crate.GetComponent<BoxCollider>()!.Size = new Vec3(0.6f, 0.6f, 0.6f);
        engine.StepFrames(3);
        Assert.Empty(log.Entries);
    }

    /// <summary>A collider switched off while no one heard it, given a listener and switched on again, enters anew.</summary>
    [Fact]
    public void AColliderReturningWithANewListener_EntersTheVolumeItIsIn()
    {
        var engine = CrateInACarriedVolume(out var crate);
        crate.SetActive(false);
        engine.StepFrames(1);
        var log = crate.AddComponent<TriggerLog>();
        crate.SetActive(true);
        engine.StepFrames(3);
        Assert.Equal(new[] { "volume" }, log.Entries);
    }

    /// <summary>A crate resting in a volume on a body, no one listening to either: their pair is left out.</summary>
    private static Engine CrateInACarriedVolume(out SceneObject crate)
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", Vec3.Zero, new Vec3(2, 2, 2), trigger: true);
        PhysicsFixture.Body(volume, kinematic: true);
        crate = PhysicsFixture.Box("crate", new Vec3(0.5f, 0, 0), new Vec3(0.5f, 0.5f, 0.5f));
        engine.StepFrames(3);
        return engine;
    }
}
