using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Platform.Tests.Physics;

public sealed class BroadPhaseRefitTests
{
    /// <summary>
    /// The room is made by the physics library's own members, reached by name: an upgrade that moves them
    /// shows here (the carried body would still be placed, with a refit every frame).
    /// </summary>
    [Fact]
    public void ABodyCarriedOutOfItsRoom_IsPutBackWithRoom_AndSmallCarriesStayInside()
    {
        var engine = PhysicsFixture.NewEngine();
        var tree = engine.GetSystem<PhysicsWorld>().Jitter.DynamicTree;
        var holder = new SceneObject("holder");
        var ball = PhysicsFixture.Ball("ball", new Vec3(0, 1, 0));
        ball.Transform.SetParent(holder.Transform);
        PhysicsFixture.Body(ball, gravity: false);
        engine.StepFrames(2);
        var shape = ball.GetComponent<SphereCollider>()!.Shape!;

        holder.Transform.Position = new Vec3(1, 0, 0);
        engine.StepFrames(1);
        Assert.True(BroadPhaseRefit.WithRoom);
        var room = Room(tree, shape);
        var box = shape.WorldBoundingBox;
        Assert.True(room.Contains(new JBoundingBox(box.Min - new JVector(0.09f), box.Max + new JVector(0.09f))),
            $"room {room.Min} .. {room.Max} around {box.Min} .. {box.Max}");

        holder.Transform.Position = new Vec3(1.05f, 0, 0);
        engine.StepFrames(1);
        Assert.Equal(1.05f, shape.WorldBoundingBox.Min.X + 0.5f, 4);
        Assert.Equal(room, Room(tree, shape));
    }

    private static TreeBox Room(DynamicTree tree, IDynamicTreeProxy shape) => tree.Nodes[shape.NodePtr].ExpandedBox;
}
