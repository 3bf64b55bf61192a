namespace Platform.Tests.Physics;

/// <summary>
/// A collider below a body keeps its shape in the body's frame and re-sizes and re-places that same
/// shape when its object's scale or pose on the body changes: the world must always see the latest.
/// </summary>
public sealed class HostedColliderShapeTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void ChildCollider_FollowsEveryScaleAndPoseChangeOnItsBody(string kind)
    {
        var engine = PhysicsFixture.NewEngine();
        var root = new SceneObject("root");
        PhysicsFixture.Body(root, kinematic: true, gravity: false);
        var limb = new SceneObject("limb");
        limb.Transform.SetParent(root.Transform, false);
        limb.Transform.LocalPosition = new Vec3(2, 0, 0);
        Collider collider = kind switch
        {
            "box" => limb.AddComponent<BoxCollider>(),
            "sphere" => limb.AddComponent<SphereCollider>(),
            _ => limb.AddComponent<CapsuleCollider>(),
        };
        if (collider is CapsuleCollider capsule) capsule.Height = 1f; // a sphere-like capsule: the same reach on every axis

        bool Hits(float x, float y = 0f) => Platform.Physics.OverlapSphere(new Vec3(x, y, 0), 0.05f).Contains(collider);

        engine.StepFrames(1);
        Assert.True(Hits(2.4f));
        Assert.False(Hits(3.2f));

        limb.Transform.LocalScale = new Vec3(3, 3, 3); // grows to reach 1.5 around the limb
        engine.StepFrames(1);
        Assert.True(Hits(3.2f));

        limb.Transform.LocalPosition = new Vec3(0, 4, 0); // moves on its body
        engine.StepFrames(1);
        Assert.False(Hits(3.2f));
        Assert.True(Hits(0f, 5.2f));

        limb.Transform.LocalScale = Vec3.One; // and shrinks again
        engine.StepFrames(1);
        Assert.False(Hits(0f, 5.2f));
        Assert.True(Hits(0f, 4.4f));

        collider.Enabled = false; // leaves the world and comes back with the same pose
        engine.StepFrames(1);
        Assert.False(Hits(0f, 4.4f));
        collider.Enabled = true;
        engine.StepFrames(1);
        Assert.True(Hits(0f, 4.4f));

        root.Transform.Position = new Vec3(10, 0, 0); // the body carries it
        engine.StepFrames(2);
        Assert.True(Hits(10f, 4.4f));
        Assert.False(Hits(0f, 4.4f));
    }

    [Fact]
    public void ChildCollider_ResizedByItsOwnSettings_AfterItWasPlaced()
    {
        var engine = PhysicsFixture.NewEngine();
        var root = new SceneObject("root");
        PhysicsFixture.Body(root, kinematic: true, gravity: false);
        var limb = new SceneObject("limb");
        limb.Transform.SetParent(root.Transform, false);
        limb.Transform.LocalPosition = new Vec3(2, 0, 0);
        var box = limb.AddComponent<BoxCollider>();
        engine.StepFrames(1);
        box.Size = new Vec3(4, 1, 1);
        engine.StepFrames(1);
        Assert.Contains(box, Platform.Physics.OverlapSphere(new Vec3(3.8f, 0, 0), 0.05f));
        limb.Transform.LocalScale = new Vec3(0.5f, 1, 1);
        engine.StepFrames(1);
        Assert.DoesNotContain(box, Platform.Physics.OverlapSphere(new Vec3(3.8f, 0, 0), 0.05f));
        Assert.Contains(box, Platform.Physics.OverlapSphere(new Vec3(2.9f, 0, 0), 0.05f));
    }
}
