namespace Platform.Tests.Physics;

/// <summary>
/// A level keeps a few box, sphere and capsule sets beyond those it counted for its colliders. The library
/// orders a pair's shapes, and their contacts, by the order shapes were made in; a collider that takes one
/// of those extra sets in play must order as a collider whose shapes were made right then.
/// </summary>
public sealed class SpareShapeMarginTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_taking_an_extra_set_orders_after_shapes_made_before_it(bool offCentre)
    {
        var engine = PhysicsFixture.NewEngine();
        var counted = PhysicsFixture.Box("counted", new Vec3(0, 5, 0));
        PhysicsFixture.Body(counted);
        // The level has loaded: its one box is counted, and the extra sets go under its set.
        engine.GetSystem<PhysicsWorld>().OnSceneLoaded(engine.Scenes.ActiveScene);
        engine.Advance(0.02);

        var ball = PhysicsFixture.Ball("made in play", new Vec3(3, 5, 0));
        PhysicsFixture.Body(ball);
        engine.Advance(0.02);
        var late = PhysicsFixture.Box("late", new Vec3(-3, 5, 0));
        if (offCentre) late.GetComponent<BoxCollider>()!.Center = new Vec3(0.3f, 0, 0);
        PhysicsFixture.Body(late);
        engine.Advance(0.02);

        ulong ballId = ball.GetComponent<SphereCollider>()!.Shape!.ShapeId;
        ulong lateId = late.GetComponent<BoxCollider>()!.Shape!.ShapeId;
        Assert.True(lateId > ballId, $"the late box's shape ({lateId}) orders before the ball made before it ({ballId})");
    }
}
