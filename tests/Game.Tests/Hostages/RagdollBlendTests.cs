/*
 * Checks that a RagdollBlend made after another was removed controls its own limbs and no others.
 * Puppet builds a figure whose animation and physics disagree about where each limb belongs, and
 * AssertHeldByPhysics then reads the limb positions to see which side won. The test removes one
 * figure, makes three more and steps frames so that animation and blending both run before the
 * check.
 */
using Platform;

namespace Game.Tests.Hostages;

public sealed class RagdollBlendTests
{
    /// <summary>
    /// Limbs start at height 0, so one that its blend misses is pulled to height 5, far outside the
    /// 0.001 tolerance.
    /// </summary>
    private static readonly Vec3 AnimatedLimb = new(0f, 5f, 0f);

    // Its animator poses every limb at AnimatedLimb; a full-weight blend keeps each free limb where physics has it.
    private static RagdollBlend Puppet(string name, Vec3 at, int limbs, bool template = false)
    {
        var clip = new AnimationClip("Pose") { Loop = true, Length = 1f };
        var controller = new AnimatorController("Puppet") { DefaultState = "Pose" };
        controller.States.Add(new AnimatorState { Name = "Pose", Clip = clip });
        var root = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        root.Transform.Position = at;
        for (int i = 0; i < limbs; i++)
        {
            var limb = HostageWorld.Child(root, "Limb" + i, new Vec3(i, 0f, 0f));
            limb.AddComponent<SphereCollider>();
            // With gravity off, physics leaves the limb where it was placed, which gives the check
            // a fixed position to expect.
            limb.AddComponent<Rigidbody>().UseGravity = false;
            clip.SetPositionKeys(limb.Name, [new Vec3Key(0f, AnimatedLimb)]);
        }
        root.AddComponent<Animator>().Controller = controller;
        var blend = root.AddComponent<RagdollBlend>();
        blend.PhysicsWeight = 1f;
        return blend;
    }

    /// <summary>
    /// The expected position adds the limb offset to the root position only, so the root must stay
    /// unrotated and unscaled.
    /// </summary>
    private static void AssertHeldByPhysics(RagdollBlend blend, int limbs)
    {
        Assert.Equal(limbs, blend.LimbCount);
        var root = blend.Transform;
        for (int i = 0; i < limbs; i++)
        {
            var limb = root.Find("Limb" + i)!;
            Assert.True(Vec3.Distance(root.Position + new Vec3(i, 0f, 0f), limb.Position) < 1e-3f, $"{blend.Name} limb {i} at {limb.Position}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FiguresMadeAfterOthersAreRemoved_EachBlendOnlyItsOwnLimbs(bool copiedFromReserve)
    {
        var engine = new Engine();
        RagdollBlend first = null!;
        engine.Scenes.LoadEmpty("blend", _ => first = Puppet("First", new Vec3(0f, 0f, 0f), 2));
        engine.StepFrames(3);
        AssertHeldByPhysics(first, 2);

        SceneObject.Destroy(first.SceneObject);
        // The removal has to finish before the next figures are made, since the test is about
        // blends built after one has gone.
        engine.StepFrames(1);

        // Made one after another in play, two with the removed figure's limb count and one with more:
        // built there, or copies reserved after the removal (they take their sets as they are built).
        RagdollBlend Make(string name, Vec3 at, int limbs)
        {
            if (!copiedFromReserve) return Puppet(name, at, limbs);
            var template = Puppet(name, at, limbs, template: true).SceneObject;
            SceneObject.Reserve(template);
            return SceneObject.Instantiate(template).GetComponent<RagdollBlend>()!;
        }
        // No frame passes between these three. Their roots stand 20 units apart and the last has
        // an extra limb, so mixed-up limb sets show in either the count or the positions.
        var second = Make("Second", new Vec3(20f, 0f, 0f), 2);
        var third = Make("Third", new Vec3(40f, 0f, 0f), 2);
        var fourth = Make("Fourth", new Vec3(60f, 0f, 0f), 3);
        engine.StepFrames(3);

        AssertHeldByPhysics(second, 2);
        AssertHeldByPhysics(third, 2);
        AssertHeldByPhysics(fourth, 3);
        Assert.Empty(engine.Console.Errors);
    }
}
