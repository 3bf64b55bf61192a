/*
 * Checks how forces, impulses, gravity and freeze constraints change a body's velocity and pose.
 * Most tests switch gravity off, so the push under test is the only cause of motion, and step one
 * frame before they set a velocity or apply an impulse. Expected values come from simple
 * mechanics, with ranges where stepping makes the result inexact.
 */
namespace Platform.Tests.Physics;

public sealed class ForceTests
{
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 2)]
    public void FreezePosition_HoldsThatAxis(RigidbodyConstraints flag, int axis)
    {
        var engine = PhysicsFixture.NewEngine();
        var o = PhysicsFixture.Ball("b", Vec3.Zero);
        var rb = PhysicsFixture.Body(o, gravity: false);
        rb.Constraints = flag;
        engine.StepFrames(1);
        rb.Velocity = new Vec3(2, 2, 2);
        engine.Advance(0.5);
        var p = o.Transform.Position;
        for (int i = 0; i < 3; i++)
        {
            float c = i == 0 ? p.X : i == 1 ? p.Y : p.Z;
            // A free axis would cover about 2 * 0.5 = 1 unit, so 0.4 is a loose lower limit.
            // Checking the other two axes shows that the flag does not freeze more than its own.
            if (i == axis) Assert.Equal(0f, c, 4);
            else Assert.True(MathF.Abs(c) > 0.4f, $"axis {i} should move, is at {c}");
        }
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 0)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, 1)]
    [InlineData(RigidbodyConstraints.FreezeRotationZ, 2)]
    public void FreezeRotation_HoldsThatAxis(RigidbodyConstraints flag, int axis)
    {
        var engine = PhysicsFixture.NewEngine();
        var o = PhysicsFixture.Box("b", Vec3.Zero);
        var rb = PhysicsFixture.Body(o, gravity: false);
        rb.Constraints = flag;
        engine.StepFrames(1);
        rb.AngularVelocity = new Vec3(1, 1, 1);
        engine.StepFrames(1);
        // Read after a single step, while the free axes still turn at nearly the speed of 1 they
        // were given.
        var w = rb.AngularVelocity;
        for (int i = 0; i < 3; i++)
        {
            float c = i == 0 ? w.X : i == 1 ? w.Y : w.Z;
            if (i == axis) Assert.Equal(0f, c, 4);
            else Assert.True(MathF.Abs(c) > 0.5f, $"axis {i} should turn, turns at {c}");
        }
    }

    [Fact]
    public void FreezeAll_KeepsTheBodyWhereItIs()
    {
        var engine = PhysicsFixture.NewEngine();
        var o = PhysicsFixture.Box("b", new Vec3(1, 2, 3));
        var rb = PhysicsFixture.Body(o);
        rb.Constraints = RigidbodyConstraints.FreezeAll;
        engine.Advance(0.5);
        // The point lies 0.5 beside the centre along X, so a free body would be both pushed and
        // turned. Gravity is on as well, and the pose must still match exactly.
        rb.AddForceAtPosition(new Vec3(0, 0, 50), new Vec3(1.5f, 2, 3), ForceMode.Impulse);
        engine.Advance(0.5);
        Assert.Equal(new Vec3(1, 2, 3), o.Transform.Position);
        Assert.Equal(Quat.Identity, o.Transform.Rotation);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 4f, 2f)]        // dv = J / m
    [InlineData(ForceMode.VelocityChange, 2f, 4f, 4f)] // dv as given
    public void ImpulseModes_ChangeVelocityAtOnce(ForceMode mode, float mass, float amount, float expectedSpeed)
    {
        var engine = PhysicsFixture.NewEngine();
        var o = PhysicsFixture.Ball("b", Vec3.Zero);
        var rb = PhysicsFixture.Body(o, gravity: false);
        rb.Mass = mass;
        engine.StepFrames(1);
        rb.AddForce(new Vec3(amount, 0, 0), mode);
        // Checked before any further step: these modes act within the call itself. The second
        // check, a second later, shows that the speed is neither applied again nor lost.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
        engine.Advance(1.0);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Applies its force again in each fixed step, because the continuous modes act only for the
    /// step they are given in; a single call would not give a steady acceleration.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Vec3 Amount;
        public ForceMode Mode;
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Amount, Mode);
    }

    [Theory]
    [InlineData(ForceMode.Acceleration, 5f, 3f)] // a = 3 whatever the mass
    [InlineData(ForceMode.Force, 5f, 0.6f)]      // a = F / m
    public void ContinuousModes_Accelerate(ForceMode mode, float mass, float expectedAcceleration)
    {
        var engine = PhysicsFixture.NewEngine();
        var o = PhysicsFixture.Ball("b", Vec3.Zero);
        var rb = PhysicsFixture.Body(o, gravity: false);
        rb.Mass = mass;
        var p = o.AddComponent<Pusher>();
        p.Amount = new Vec3(3, 0, 0);
        p.Mode = mode;
        engine.Advance(2.0);
        // After 2 seconds the speed is twice the acceleration: 3 gives 6, accepted from 5.88 to
        // 6.06, and 0.6 gives 1.2, accepted from 1.176 to 1.212.
        Assert.InRange(rb.Velocity.X, expectedAcceleration * 2f * 0.98f, expectedAcceleration * 2f * 1.01f);
    }

    [Fact]
    public void ImpulseOffCentre_TurnsTheBody()
    {
        var engine = PhysicsFixture.NewEngine();
        var o = PhysicsFixture.Box("b", Vec3.Zero);
        var rb = PhysicsFixture.Body(o, gravity: false);
        engine.StepFrames(1);
        rb.AddForceAtPosition(new Vec3(0, 0, 1), new Vec3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        // The turn follows from offset cross impulse: (0.5, 0, 0) x (0, 0, 1) = (0, -0.5, 0),
        // hence a negative Y.
        Assert.True(rb.AngularVelocity.Y < -0.5f, $"turns about -Y, is {rb.AngularVelocity}");
    }

    [Fact]
    public void KinematicBody_IgnoresForces_AndSwitchingToDynamicLetsItFall()
    {
        var engine = PhysicsFixture.NewEngine();
        var o = PhysicsFixture.Ball("b", new Vec3(0, 10, 0));
        var rb = PhysicsFixture.Body(o, kinematic: true);
        engine.StepFrames(1);
        rb.AddForce(new Vec3(0, 100, 0), ForceMode.Impulse);
        engine.Advance(0.5);
        Assert.Equal(10f, o.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        engine.Advance(0.5);
        // Half a second of free fall covers about 0.5 * 9.81 * 0.25 = 1.2 units, from 10 to
        // roughly 8.8. The earlier impulse must not have been stored, or the ball would shoot
        // upwards now.
        Assert.True(o.Transform.Position.Y < 9f);
    }

    [Fact]
    public void Gravity_IsSettable_AndUseGravityOffFloats()
    {
        var engine = PhysicsFixture.NewEngine();
        Assert.Equal(new Vec3(0, -9.81f, 0), Platform.Physics.Gravity);
        var floating = PhysicsFixture.Body(PhysicsFixture.Ball("f", Vec3.Zero), gravity: false);
        var sideways = PhysicsFixture.Body(PhysicsFixture.Ball("s", new Vec3(5, 0, 0)));
        // Set after both bodies exist, so a change has to reach bodies already in the world. One
        // second at 2 gives a speed of about 2 along X, while the body without gravity must not
        // move at all.
        Platform.Physics.Gravity = new Vec3(2, 0, 0);
        engine.Advance(1.0);
        Assert.Equal(Vec3.Zero, floating.Transform.Position);
        Assert.InRange(sideways.Velocity.X, 1.9f, 2.01f);
    }
}
