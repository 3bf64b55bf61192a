namespace Platform.Tests.Physics;

/// <summary>
/// Mesh colliders of one mesh at one scale share the hull built for the first: each must still reach
/// exactly as far as its own mesh, as its vertices are when it joins the world, and its own scale.
/// </summary>
public sealed class MeshColliderHullTests
{
    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    [InlineData(1f, true)]
    public void EachMeshCollider_ReachesAsFarAsItsOwnMeshAndScale(float secondScale, bool meshChangedBetween)
    {
        var engine = PhysicsFixture.NewEngine();
        var mesh = new Mesh("block") { Vertices = Corners(0.5f) };
        var first = Block("first", mesh, Vec3.Zero, 1f);
        engine.StepFrames(1);
        if (meshChangedBetween) mesh.Vertices = Corners(1.5f);
        var second = Block("second", mesh, new Vec3(10, 0, 0), secondScale);
        engine.StepFrames(1);

        float reach = 0.5f * secondScale * (meshChangedBetween ? 3f : 1f);
        Assert.True(Hits(second, 10 + reach - 0.1f));
        Assert.False(Hits(second, 10 + reach + 0.1f));
        Assert.True(Hits(first, 0.4f));
        Assert.False(Hits(first, 0.6f));
    }

    // A shard copied ahead has its hull made while the level loads. Placed at that scale it uses it, and
    // the shape takes its number when it joins the world, after a shape made in between, as a shape
    // built at that moment would: the library orders a pair's shapes and contacts by these numbers.
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(2f, 3f)]
    public void AShapeMadeAhead_IsUsedAtItsScale_AndNumberedWhenItJoinsTheWorld(float aheadScale, float placedScale)
    {
        var engine = PhysicsFixture.NewEngine();
        var mesh = new Mesh("block") { Vertices = Corners(0.5f) };
        var copy = SceneObject.CopyAhead(Block("pane", mesh, new Vec3(-10, 0, 0), 1f).SceneObject);
        var shard = copy.GetComponent<MeshCollider>()!;
        shard.MakeShapeAhead(new Vec3(aheadScale));
        var madeAhead = shard.Primitive;
        var between = Block("between", mesh, new Vec3(0, 20, 0), 5f);
        engine.StepFrames(1);

        copy.Transform.LocalPosition = new Vec3(10, 0, 0);
        copy.Transform.LocalScale = new Vec3(placedScale);
        SceneObject.PlaceCopy(copy);
        engine.StepFrames(1);

        Assert.True(Hits(shard, 10 + 0.5f * placedScale - 0.1f));
        Assert.False(Hits(shard, 10 + 0.5f * placedScale + 0.1f));
        Assert.Equal(aheadScale == placedScale, ReferenceEquals(madeAhead, shard.Primitive));
        Assert.True(shard.Shape!.ShapeId > between.Shape!.ShapeId);
    }

    private static MeshCollider Block(string name, Mesh mesh, Vec3 at, float scale)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vec3(scale);
        var c = o.AddComponent<MeshCollider>();
        c.SharedMesh = mesh;
        return c;
    }

    private static bool Hits(Collider c, float x) => Platform.Physics.OverlapSphere(new Vec3(x, 0, 0), 0.01f).Contains(c);

    private static Vec3[] Corners(float half)
    {
        var corners = new List<Vec3>();
        foreach (float x in new[] { -half, half })
            foreach (float y in new[] { -half, half })
                foreach (float z in new[] { -half, half })
                    corners.Add(new Vec3(x, y, z));
        return corners.ToArray();
    }
}
