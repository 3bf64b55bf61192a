/*
 * Holds TriggerOverlap.Test to the answers of the physics library's own NarrowPhase. One test
 * poses random pairs of bodies in a Jitter world and compares the two yes-or-no results, leaving
 * out poses too near touching to judge. The other passes body data straight in, without a world,
 * to pin down what a pose of NaN gives. Both draw their shapes from Make with a fixed seed, so a
 * failing pose comes back on the next run.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Platform.Tests.Physics;

/// <summary>The direct overlap answers for common trigger pairs agree with the library's general test.</summary>
public sealed class TriggerOverlapTests
{
    /// <summary>
    /// Sphere with box and box with capsule stand in both orders, so an answer that depends on
    /// which shape comes first shows up.
    /// </summary>
    public static TheoryData<string, string> Pairs => new()
    {
        { "sphere", "sphere" }, { "sphere", "box" }, { "box", "sphere" },
        { "sphere", "capsule" }, { "capsule", "box" }, { "box", "capsule" },
        { "box", "box" }, { "capsule", "capsule" },
        // Shapes placed off their body's origin (a child collider, a centre, a capsule along x or z).
        { "sphere", "placed capsule" }, { "placed capsule", "box" }, { "box", "placed capsule" },
        { "placed capsule", "placed capsule" }, { "placed box", "box" }, { "placed sphere", "placed box" },
    };

    /// <summary>
    /// The inner shape is drawn before the offset and rotation, and all come from one Random, so
    /// changing the order of draws changes every later pose. Cutting 7 characters removes "placed
    /// ". A kind that is neither sphere nor box becomes a capsule, so a misspelt name would quietly
    /// test capsules.
    /// </summary>
    private static RigidBodyShape Make(string kind, Random r) => kind.StartsWith("placed ", StringComparison.Ordinal)
        ? new ColliderShape(null!, Make(kind[7..], r),
            new JVector((float)r.NextDouble() - 0.5f, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() - 0.5f), RandomRotation(r))
        : kind switch
    {
        "sphere" => new SphereShape(0.2f + (float)r.NextDouble()),
        "box" => new BoxShape(0.2f + 2f * (float)r.NextDouble(), 0.2f + 2f * (float)r.NextDouble(), 0.2f + 2f * (float)r.NextDouble()),
        _ => new CapsuleShape(0.2f + 0.5f * (float)r.NextDouble(), 0.2f + 2f * (float)r.NextDouble()),
    };

    /// <summary>
    /// With the last part fixed at 1 before normalizing, the length is never zero.
    /// </summary>
    private static JQuaternion RandomRotation(Random r) =>
        PhysicsMath.J(Quat.Normalize(new Quat((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, 1f)));

    [Theory]
    [MemberData(nameof(Pairs))]
    public void AgreesWithTheGeneralTest_AwayFromTouching(string kindA, string kindB)
    {
        var r = new Random(7);
        var world = new JWorld();
        int agreed = 0, overlapping = 0;
        for (int i = 0; i < 400; i++)
        {
            var a = world.CreateRigidBody();
            var b = world.CreateRigidBody();
            var sa = Make(kindA, r);
            var sb = Make(kindB, r);
            a.AddShape(sa);
            b.AddShape(sb);
            a.Position = new JVector(0, 0, 0);
            b.Position = new JVector((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2);
            a.Orientation = RandomRotation(r);
            b.Orientation = RandomRotation(r);
            ref var da = ref a.Data;
            ref var db = ref b.Data;
            bool general = NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position);
            // Within a small gap of touching either answer is fair: skip those poses.
            NarrowPhase.Collision(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position, out _, out _, out _, out float depth);
            bool nearTouching = MathF.Abs(depth) < 1e-3f;
            bool direct = TriggerOverlap.Test(sa, sb, da, db);
            // Both bodies leave the world before the skip below, so skipped poses do not pile up
            // in it.
            world.Remove(a);
            world.Remove(b);
            if (nearTouching) continue;
            Assert.Equal(general, direct);
            agreed++;
            if (general) overlapping++;
        }
        // Agreement means little if nearly all poses were skipped or gave the same answer. Of 400
        // poses more than 300 must be compared, with over 30 overlapping and over 30 apart.
        Assert.True(agreed > 300 && overlapping > 30 && overlapping < agreed - 30, $"{agreed} poses, {overlapping} overlapping");
    }

    [Theory]
    [InlineData("sphere", "box")]
    [InlineData("capsule", "box")]
    [InlineData("box", "box")]
    [InlineData("capsule", "capsule")]
    public void ABodyWhosePoseIsNotANumber_OverlapsNothing(string kindA, string kindB)
    {
        var r = new Random(3);
        var nan = new RigidBodyData { Position = new JVector(float.NaN, float.NaN, float.NaN), Orientation = JQuaternion.Identity };
        var here = new RigidBodyData { Position = JVector.Zero, Orientation = JQuaternion.Identity };
        // Two shapes centred on the same point overlap whatever their random sizes, so the false
        // answers below come from the NaN pose and not from the shapes.
        Assert.True(TriggerOverlap.Test(Make(kindA, r), Make(kindB, r), here, here));
        Assert.False(TriggerOverlap.Test(Make(kindA, r), Make(kindB, r), nan, here));
        Assert.False(TriggerOverlap.Test(Make(kindA, r), Make(kindB, r), here, nan));
    }
}
