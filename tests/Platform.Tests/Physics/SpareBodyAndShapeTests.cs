namespace Platform.Tests.Physics;

/// <summary>
/// A body or collider that left the world hands its library body and shapes to the next one: what the
/// next one does must not show any of it. A ball with a tail, thrown across a pad it already touches,
/// inside a trigger volume, all made after other bodies and colliders of other sizes left, must move
/// and enter exactly as in a world where nothing came before.
/// </summary>
public sealed class SpareBodyAndShapeTests
{
    /// <summary>What lived and left before the ball and its pad were made.</summary>
    public enum Before { Nothing, Slept, SleptAndSwitchedOffJustBefore, DrivenKinematic, HeavyFrozenAndSpun, StaticCollider, Jointed, Resting, Crowd, Figure, Spoiled }

    [Theory]
    [InlineData(Before.Slept)]
    [InlineData(Before.SleptAndSwitchedOffJustBefore)]
    [InlineData(Before.DrivenKinematic)]
    [InlineData(Before.HeavyFrozenAndSpun)]
    [InlineData(Before.StaticCollider)]
    [InlineData(Before.Jointed)]
    [InlineData(Before.Resting)]
    [InlineData(Before.Crowd)]
    [InlineData(Before.Figure)]
    [InlineData(Before.Spoiled)]
    public void TheNextBodies_MoveAndEnterAsNewOnes(Before before)
    {
        // Switched off just before, its body wakes only at the next step: it must not be handed out yet.
        bool stepBetween = before != Before.SleptAndSwitchedOffJustBefore;
        var expected = Play(Before.Nothing, stepBetween, out _);
        var got = Play(before, stepBetween, out int spares);
        Assert.True(spares > 0, "the bodies that left were kept for the next ones");
        Assert.Equal(expected.Count, got.Count);
        for (int frame = 0; frame < expected.Count; frame++)
        {
            var (e, g) = (expected[frame], got[frame]);
            // Bodies and shapes handed on keep their library ids, so contacts may be solved in another
            // order: the last digits may differ, anything a player could see may not.
            Assert.True(Vec3.Distance(e.Position, g.Position) < 1e-4f, $"frame {frame}: at {g.Position}, a new ball is at {e.Position}");
            Assert.True(Vec3.Distance(e.Velocity, g.Velocity) < 1e-3f, $"frame {frame}: moving {g.Velocity}, a new ball {e.Velocity}");
            Assert.True(Vec3.Distance(e.Spin, g.Spin) < 1e-3f, $"frame {frame}: turning {g.Spin}, a new ball {e.Spin}");
            Assert.True(Quat.Dot(e.Rotation, g.Rotation) > 1f - 1e-6f, $"frame {frame}: turned {g.Rotation}, a new ball {e.Rotation}");
            Assert.Equal((e.Asleep, e.BallEntered, e.TailEntered), (g.Asleep, g.BallEntered, g.TailEntered));
        }
    }

    private readonly record struct Seen(Vec3 Position, Quat Rotation, Vec3 Velocity, Vec3 Spin, bool Asleep, int BallEntered, int TailEntered);

    private static List<Seen> Play(Before before, bool stepBetween, out int sparesBefore)
    {
        var engine = PhysicsFixture.NewEngine();
        PhysicsFixture.Box("floor", new Vec3(0, -0.5f, 0), new Vec3(40, 1, 40));
        var volume = PhysicsFixture.Box("volume", new Vec3(0, 1, 0), new Vec3(2, 2, 2), trigger: true);
        var log = volume.AddComponent<TriggerLog>();
        // Twice, so the pad as well as the ball can take a body that was left.
        var gone = Make(before, new Vec3(12, 0.5f, 0));
        gone.AddRange(Make(before, new Vec3(-12, 0.5f, 0)));
        engine.Advance(0.5);
        if (stepBetween)
        {
            foreach (var o in gone) SceneObject.Destroy(o);
            engine.StepFrames(1);
        }
        else foreach (var o in gone) o.SetActive(false);
        sparesBefore = engine.GetSystem<PhysicsWorld>().SpareBodyCount;

        // A static pad (its friction is the library's own) and a ball sunk a little into it from the
        // start: a new body meets the pad in its first step.
        PhysicsFixture.Box("pad", new Vec3(0, 0.05f, 0), new Vec3(10, 0.1f, 10));
        var ball = PhysicsFixture.Ball("ball", new Vec3(0, 0.55f, 0));
        var tail = new SceneObject("tail");
        tail.Transform.SetParent(ball.Transform, false);
        tail.Transform.LocalPosition = new Vec3(0, 0.1f, -0.6f);
        var tailShape = tail.AddComponent<CapsuleCollider>();
        tailShape.Radius = 0.2f;
        tailShape.Height = 0.9f;
        tailShape.Direction = 2;
        var rb = PhysicsFixture.Body(ball);
        rb.Velocity = new Vec3(2, 0, 0.5f);
        rb.AngularVelocity = new Vec3(0, 1, 0);

        var trace = new List<Seen>();
        for (int frame = 0; frame < 90; frame++)
        {
            engine.StepFrames(1);
            trace.Add(new Seen(ball.Transform.Position, ball.Transform.Rotation, rb.Velocity, rb.AngularVelocity, rb.IsSleeping,
                log.Entries.Count(e => e == "ball"), log.Entries.Count(e => e == "tail")));
        }
        return trace;
    }

    // Everything stands away from the pad, so only what its bodies carry over could reach the ball.
    private static List<SceneObject> Make(Before before, Vec3 far)
    {
        var made = new List<SceneObject>();
        switch (before)
        {
            case Before.Slept:
            case Before.SleptAndSwitchedOffJustBefore:
            {
                var o = PhysicsFixture.Ball("slept", far + new Vec3(0, 2, 0), radius: 0.3f);
                PhysicsFixture.Body(o).Sleep();
                made.Add(o);
                break;
            }
            case Before.DrivenKinematic:
            {
                var o = PhysicsFixture.Ball("driven", far);
                PhysicsFixture.Body(o, kinematic: true);
                o.AddComponent<FrameMover>().PerFrame = new Vec3(0, 0, 0.05f);
                made.Add(o);
                break;
            }
            case Before.HeavyFrozenAndSpun:
            {
                var o = PhysicsFixture.Ball("heavy", far + new Vec3(0, 3, 0));
                var rb = PhysicsFixture.Body(o, gravity: false);
                rb.Mass = 50f;
                rb.Drag = 3f;
                rb.AngularDrag = 4f;
                rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationZ;
                rb.Velocity = new Vec3(5, 1, -2);
                rb.AddTorque(new Vec3(0, 0, 200));
                rb.AddForce(new Vec3(0, 500, 0));
                made.Add(o);
                break;
            }
            case Before.StaticCollider:
                made.Add(PhysicsFixture.Box("wall", far, new Vec3(1, 4, 1)));
                break;
            case Before.Jointed:
            {
                var a = PhysicsFixture.Ball("a", far + new Vec3(0, 4, 0));
                var rbA = PhysicsFixture.Body(a, kinematic: true);
                var b = PhysicsFixture.Ball("b", far + new Vec3(1.2f, 4, 0));
                PhysicsFixture.Body(b);
                var hinge = b.AddComponent<HingeJoint>();
                hinge.ConnectedBody = rbA;
                made.Add(a);
                made.Add(b);
                break;
            }
            case Before.Resting:
            {
                var o = PhysicsFixture.Box("crate", far + new Vec3(0, 1, 0), new Vec3(2, 2, 2));
                PhysicsFixture.Body(o);
                made.Add(o);
                break;
            }
            case Before.Crowd:
                // More than wait awake: the rest sleep, and the first to be handed out are awake.
                for (int i = 0; i < 12; i++)
                {
                    var o = PhysicsFixture.Ball("crowd" + i, far + new Vec3(0, 1.1f * i, 0));
                    PhysicsFixture.Body(o);
                    made.Add(o);
                }
                break;
            case Before.Spoiled:
            {
                // Its velocity and spin stop being numbers: the world takes it out at the next step.
                var o = PhysicsFixture.Ball("spoiled", far + new Vec3(0, 2, 0));
                var body = PhysicsFixture.Body(o).Body!;
                body.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
                body.AngularVelocity = new Jitter2.LinearMath.JVector(0, float.PositiveInfinity, 0);
                made.Add(o);
                break;
            }
            case Before.Figure:
            {
                // A trunk and an arm set off its middle, as the falling figures' limbs are.
                var o = PhysicsFixture.Ball("trunk", far + new Vec3(0, 1, 0), radius: 0.35f);
                var arm = new SceneObject("arm");
                arm.Transform.SetParent(o.Transform, false);
                arm.Transform.LocalPosition = new Vec3(0.5f, 0.2f, 0);
                var armShape = arm.AddComponent<CapsuleCollider>();
                armShape.Radius = 0.1f;
                armShape.Height = 0.7f;
                armShape.Direction = 0;
                PhysicsFixture.Body(o);
                made.Add(o);
                break;
            }
        }
        return made;
    }

    /// <summary>
    /// A level loaded again and again (a player retrying it) keeps the spare shapes one load needs, not a
    /// set more for every load; once the level's own colliders took theirs, the reserved figures' wait.
    /// </summary>
    [Fact]
    public void ALevelLoadedAgain_KeepsTheSpareShapesOneLoadNeeds()
    {
        var engine = new Engine();
        var world = engine.GetSystem<PhysicsWorld>();
        var figure = SceneObject.CreateTemplate("figure");
        figure.AddComponent<BoxCollider>();
        var loaded = new int[4];
        for (int load = 0; load < loaded.Length; load++)
        {
            engine.Scenes.LoadEmpty("level", _ =>
            {
                PhysicsFixture.Box("floor", new Vec3(0, -0.5f, 0), new Vec3(40, 1, 40));
                PhysicsFixture.Box("wall", new Vec3(5, 1, 0), new Vec3(1, 2, 10));
                SceneObject.Reserve(figure, 3);
            });
            loaded[load] = world.SpareShapeCount;
            engine.Advance(0.1);
            Assert.True(world.SpareShapeCount >= 3, $"load {load}: the figures' shapes wait once the level's own are built ({world.SpareShapeCount} spare)");
            for (int i = 0; i < 3; i++) SceneObject.Instantiate(figure, new Vec3(i, 2, 0), Quat.Identity);
            engine.Advance(0.1);
        }
        Assert.Equal(loaded[1], loaded[3]);
    }
}
