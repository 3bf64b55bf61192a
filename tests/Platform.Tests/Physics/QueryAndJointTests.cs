/*
 * Checks what overlap and ray queries report, and how joints hold, swing and let go. Each test
 * builds its own engine through PhysicsFixture, places objects at positions chosen so the expected
 * distances can be worked out by hand, and compares the outcome with them. StepFrames is used
 * where a change only has to reach the physics world, Advance where motion needs simulated seconds
 * to develop.
 */
namespace Platform.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void OverlapSphere_FindsCollidersInRange_FilteredByLayer()
    {
        var engine = PhysicsFixture.NewEngine();
        var near = PhysicsFixture.Box("near", new Vec3(1, 0, 0));
        var nearOther = PhysicsFixture.Ball("nearOther", new Vec3(-1, 0, 0));
        nearOther.Layer = 8;
        var trigger = PhysicsFixture.Box("trigger", new Vec3(0, 1, 0), trigger: true);
        PhysicsFixture.Box("far", new Vec3(10, 0, 0));
        // No frame has run yet, so this also requires colliders to be found as soon as they are
        // made. The near boxes and ball begin 0.5 from the centre, inside the radius of 1, while
        // "far" begins at 9.5. The names are compared in order, here the order of creation.
        var all = Platform.Physics.OverlapSphere(Vec3.Zero, 1f);
        Assert.Equal(new[] { "near", "nearOther", "trigger" }, all.Select(c => c.Name));
        // The last argument is a bit mask of layers: 1 << 8 admits layer 8 alone, and 1 << 3 below
        // matches nothing.
        var layer8 = Platform.Physics.OverlapSphere(Vec3.Zero, 1f, 1 << 8);
        Assert.Equal(new[] { "nearOther" }, layer8.Select(c => c.Name));
        Assert.Empty(Platform.Physics.OverlapSphere(Vec3.Zero, 1f, 1 << 3));
        engine.StepFrames(1);
        // The trigger box spans y 0.5 to 1.5 and the other two start 0.5 to either side, so this
        // small sphere touches the trigger alone.
        Assert.Same(trigger.GetComponent<Collider>(), Platform.Physics.OverlapSphere(new Vec3(0, 1.2f, 0), 0.1f)[0]);
    }

    [Fact]
    public void Raycast_HitsTheNearestColliderInTheMask()
    {
        var engine = PhysicsFixture.NewEngine();
        PhysicsFixture.Box("first", new Vec3(0, 0, 5));
        var second = PhysicsFixture.Box("second", new Vec3(0, 0, 10));
        second.Layer = 2;
        Assert.True(Platform.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out var hit));
        Assert.Equal("first", hit.Collider!.Name);
        // The near face lies half a unit before the centre: 5 - 0.5 = 4.5. Its normal points back
        // towards the ray's start.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.True(Platform.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out hit, 100f, 1 << 2));
        Assert.Equal("second", hit.Collider!.Name);
        // A length of 4 ends short of the face at 4.5, so nothing is hit.
        Assert.False(Platform.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, out _, 4f));
    }

    [Fact]
    public void ShapeFollowsScale()
    {
        var engine = PhysicsFixture.NewEngine();
        var o = PhysicsFixture.Box("box", Vec3.Zero);
        engine.StepFrames(1);
        // The probe covers x 1.4 to 1.6. The unscaled box ends at 0.5; at scale 4 it ends at 2 and
        // takes the probe in.
        Assert.Empty(Platform.Physics.OverlapSphere(new Vec3(1.5f, 0, 0), 0.1f));
        o.Transform.LocalScale = new Vec3(4, 1, 1);
        engine.StepFrames(1);
        Assert.Single(Platform.Physics.OverlapSphere(new Vec3(1.5f, 0, 0), 0.1f));
        Assert.Equal(4f, o.GetComponent<BoxCollider>()!.Bounds.Size.X, 1);
    }
}

public sealed class JointTests
{
    /// <summary>
    /// Hangs a box two units below a kinematic ball, which gravity does not pull down. The joint's
    /// anchor is in the box's own space: (0, 2, 0) from a centre at y = 8 is the ball's centre at y
    /// = 10.
    /// </summary>
    private static (Engine, SceneObject anchor, SceneObject hanging, CharacterJoint joint) Hanging()
    {
        var engine = PhysicsFixture.NewEngine();
        var anchor = PhysicsFixture.Ball("anchor", new Vec3(0, 10, 0), 0.1f);
        var anchorBody = PhysicsFixture.Body(anchor, kinematic: true);
        var hanging = PhysicsFixture.Box("hanging", new Vec3(0, 8, 0), new Vec3(0.5f, 0.5f, 0.5f));
        PhysicsFixture.Body(hanging);
        var joint = hanging.AddComponent<CharacterJoint>();
        joint.Anchor = new Vec3(0, 2, 0);
        joint.ConnectedBody = anchorBody;
        return (engine, anchor, hanging, joint);
    }

    [Fact]
    public void Body_HangsFromItsJoint_FollowsTheMovingAnchor_AndFallsWhenReleased()
    {
        var (engine, anchor, hanging, joint) = Hanging();
        engine.Advance(2.0);
        Assert.True(joint.IsConnected);
        Assert.InRange(hanging.Transform.Position.Y, 7.9f, 8.1f);
        anchor.Transform.Position = new Vec3(1, 10, 0);
        engine.Advance(3.0);
        // The box may still be swinging, so only its distance from the anchor is checked, which
        // the joint must keep at 2.
        Assert.InRange(Vector3.Distance(hanging.Transform.Position, anchor.Transform.Position), 1.9f, 2.1f);
        joint.ConnectedBody = null;
        engine.Advance(1.0);
        Assert.False(joint.IsConnected);
        // One second of free fall covers about 4.9 units, from roughly 8 to near 3; a box still
        // held would stay above 5.
        Assert.True(hanging.Transform.Position.Y < 5f);
    }

    [Fact]
    public void DestroyingTheConnectedBody_ReleasesTheJoint()
    {
        var (engine, anchor, hanging, joint) = Hanging();
        engine.Advance(0.5);
        SceneObject.Destroy(anchor);
        engine.Advance(1.0);
        Assert.False(joint.IsConnected);
        Assert.True(hanging.Transform.Position.Y < 5f);
        // The joint must let go of a destroyed body without any error being logged.
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void Hinge_TurnsOnlyAboutItsAxis_AndItsSpringPullsBack()
    {
        var engine = PhysicsFixture.NewEngine();
        var frame = PhysicsFixture.Ball("frame", Vec3.Zero, 0.1f);
        var frameBody = PhysicsFixture.Body(frame, kinematic: true);
        var door = PhysicsFixture.Box("door", new Vec3(1, 0, 0), new Vec3(2, 2, 0.1f));
        var doorBody = PhysicsFixture.Body(door, gravity: false);
        var hinge = door.AddComponent<HingeJoint>();
        // The door is 2 wide and centred at x = 1, so this puts the hinge on its left edge, at the
        // frame's centre.
        hinge.Anchor = new Vec3(-1, 0, 0);
        hinge.Axis = Vec3.UnitY;
        hinge.ConnectedBody = frameBody;
        hinge.UseSpring = true;
        hinge.Spring = 20f;
        hinge.Damper = 2f;
        // About the hinge this push has a turning moment of (1, -4, 2): only the -4 about Y may
        // swing the door, and the joint must hold back the rest. The swing is negative, hence the
        // absolute angle below.
        engine.StepFrames(1);
        // A push at the free edge, partly along the axis and partly across it.
        doorBody.AddForceAtPosition(new Vec3(0, 1, 2), new Vec3(2, 0.5f, 0), ForceMode.Impulse);
        engine.Advance(0.2);
        Assert.True(MathF.Abs(hinge.Angle) > 10f, $"the door swings, angle {hinge.Angle}");
        Assert.InRange(door.Transform.Position.Y, -0.05f, 0.05f);
        // An up vector with Y of 0.999 is tilted by about 2.6 degrees, the most allowed here.
        Assert.InRange(door.Transform.Up.Y, 0.999f, 1.001f);
        Assert.InRange(Vector3.Distance(door.Transform.TransformPoint(hinge.Anchor), Vec3.Zero), 0f, 0.05f);
        engine.Advance(5.0);
        Assert.InRange(hinge.Angle, -3f, 3f);
    }

    [Fact]
    public void ALongChainOfHinges_KickedAtOneEnd_SettlesInsteadOfFlyingApart()
    {
        // The web strand's shape: light links in a row, each hinged to the one before, no gravity.
        var engine = PhysicsFixture.NewEngine();
        var links = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            var link = new SceneObject("Link " + i);
            link.Transform.Position = new Vec3(-2f + 0.15f * i, 0, 0);
            var body = PhysicsFixture.Body(link, gravity: false);
            body.Mass = 0.2f;
            body.Drag = 2f;
            body.AngularDrag = 2f;
            // The first link has no hinge and no link is kinematic, so the whole chain floats
            // free.
            if (i > 0)
            {
                var hinge = link.AddComponent<HingeJoint>();
                hinge.Axis = Vec3.UnitZ;
                hinge.ConnectedBody = links[i - 1];
            }
            links.Add(body);
        }
        engine.StepFrames(1);
        links[0].Velocity = new Vec3(0.05f, 0, 0);
        engine.Advance(3.0);

        // The limit equals the speed of the kick, so a chain that gains speed from its own joints
        // fails.
        Assert.All(links, l => Assert.True(l.Velocity.Length() < 0.05f, $"{l.Name} moves at {l.Velocity}"));
        // Thirty links have 29 gaps of 0.15, a length of 4.35: the chain must neither stretch nor
        // fold.
        Assert.InRange(Vector3.Distance(links[0].Transform.Position, links[^1].Transform.Position), 4.3f, 4.4f);
    }
}
