namespace Platform.Tests.Physics;

public sealed class LibraryRoomTests
{
    /// <summary>
    /// The room is made in the physics library's own members, reached by name: an upgrade that moves them
    /// shows here. Room must not change the simulation: a pile that touches, merges, parts when some of
    /// it leaves and takes newcomers plays bit for bit the same in a world with far more room than it needs.
    /// </summary>
    [Fact]
    public void APileInAWorldWithLotsOfRoom_PlaysExactlyAsInOneWithout_AndTheLibrarysMembersAreFound()
    {
        var roomy = new Pile();
        Assert.True(LibraryRoom.ForLevel(roomy.World.Jitter, 1024, 1024, 1024));
        var plain = new Pile();
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame == 1)
                foreach (var rb in roomy.Bodies)
                {
                    Assert.True(LibraryRoom.ForBody(rb.Body!, 64, 64, 64));
                    Assert.True(LibraryRoom.ForShapes(rb.Body!, 8));
                }
            if (frame == 90) { roomy.Thin(); plain.Thin(); }
            if (frame == 140) { roomy.Add(8, 30); plain.Add(8, 30); }
            roomy.Engine.StepFrames(1);
            plain.Engine.StepFrames(1);
            for (int i = 0; i < plain.Bodies.Count; i++)
            {
                Assert.Equal(plain.Bodies[i].Transform.Position, roomy.Bodies[i].Transform.Position);
                Assert.Equal(plain.Bodies[i].Transform.Rotation, roomy.Bodies[i].Transform.Rotation);
            }
        }
        Assert.True(plain.World.Jitter.Islands.Count < plain.World.Jitter.RigidBodies.Count, "the pile's bodies share islands");
    }

    /// <summary>Boxes and balls dropped in a heap on a floor.</summary>
    private sealed class Pile
    {
        public readonly Engine Engine = PhysicsFixture.NewEngine();
        public readonly List<Rigidbody> Bodies = new();

        public Pile()
        {
            Engine.MakeCurrent();
            PhysicsFixture.Box("floor", new Vec3(0, -0.5f, 0), new Vec3(20, 1, 20));
            Add(24, 0);
        }

        public PhysicsWorld World => Engine.GetSystem<PhysicsWorld>();

        public void Add(int count, int first)
        {
            Engine.MakeCurrent();
            for (int i = first; i < first + count; i++)
            {
                var at = new Vec3((i % 3) * 0.7f + 0.1f * (i % 5), 0.6f + 0.9f * (i / 3), ((i / 3) % 2) * 0.4f);
                var o = i % 2 == 0 ? PhysicsFixture.Ball("ball" + i, at, 0.4f) : PhysicsFixture.Box("box" + i, at, new Vec3(0.7f, 0.5f, 0.6f));
                Bodies.Add(PhysicsFixture.Body(o));
            }
        }

        /// <summary>Every third body leaves: its contacts end and the heap parts.</summary>
        public void Thin()
        {
            Engine.MakeCurrent();
            for (int i = Bodies.Count - 1; i >= 0; i -= 3)
            {
                SceneObject.Destroy(Bodies[i].SceneObject);
                Bodies.RemoveAt(i);
            }
        }
    }
}
