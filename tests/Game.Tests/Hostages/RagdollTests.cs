/*
 * Checks the figure's ragdoll in its sleeping, released and stopped states. World builds a figure
 * with two limbs, ArmL and ArmR, and most tests call TurnOffRagDoll first so that RagDollColliders
 * lists them. LimbBodies then reaches the limb bodies through that list, and the tests compare
 * their physics settings before and after each call.
 */
using Platform;

namespace Game.Tests.Hostages;

public sealed class RagdollTests
{
    private static (HostageWorld w, Hostage h) World()
    {
        Hostage h = null!;
        var w = new HostageWorld(_ =>
        {
            h = HostageWorld.Figure();
            h.SceneObject.AddComponent<SphereCollider>(); // a second collider on the root stays the figure's own
        });
        return (w, h);
    }

    /// <summary>
    /// The result follows RagDollColliders as it stands at the call. Assert.All passes on an empty
    /// array, so the limbs must be listed before a check on them means anything.
    /// </summary>
    private static Rigidbody[] LimbBodies(Hostage h)
    {
        var list = new List<Rigidbody>();
        foreach (var c in h.RagDollColliders) list.Add(c.AttachedRigidbody!);
        return list.ToArray();
    }

    /// <summary>
    /// The root has a capsule and a sphere collider. Both must stay out of the list and remain
    /// solid while the limbs become triggers.
    /// </summary>
    [Fact]
    public void Asleep_ListsOnlyLimbColliders_AsWeightlessKinematicTriggers()
    {
        var (_, h) = World();

        h.TurnOffRagDoll();

        Assert.Equal(new[] { "ArmL", "ArmR" }, h.RagDollColliders.Select(c => c.Name));
        Assert.All(h.RagDollColliders, c => Assert.True(c.IsTrigger));
        Assert.All(LimbBodies(h), b => Assert.Equal((true, false, 0.0001f), (b.IsKinematic, b.UseGravity, b.Mass)));
        Assert.All(h.SceneObject.GetComponents<Collider>(), c => Assert.False(c.IsTrigger));
    }

    [Fact]
    public void Released_LimbsFallLight_ThenSettleTwoSecondsLater()
    {
        var (w, h) = World();
        int ragdollEvents = 0;
        w.Manager.OnHostageRagDollEvent.Subscribe(() => ragdollEvents++);
        h.TurnOffRagDoll();

        h.TurnOnRagDoll();

        Assert.Equal(1, ragdollEvents);
        Assert.False(h._animator!.Enabled);
        Assert.False(HostageWorld.Get<Collider>(h, "_collider").Enabled);
        Assert.True(h.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.All(h.RagDollColliders, c => Assert.False(c.IsTrigger));
        Assert.All(LimbBodies(h), b =>
            Assert.Equal((false, true, 0.001f, RigidbodyInterpolation.Interpolate), (b.IsKinematic, b.UseGravity, b.Mass, b.Interpolation)));

        // The two checks bracket the two-second mark: at 1.9 seconds the limbs still have mass
        // 0.001, and at 2.1 they have dropped to 0.0001.
        w.Engine.Advance(1.9);
        Assert.All(LimbBodies(h), b => Assert.Equal(0.001f, b.Mass));
        w.Engine.Advance(0.2);
        Assert.All(LimbBodies(h), b => Assert.Equal(0.0001f, b.Mass));
    }

    /// <summary>
    /// TurnOffRagDoll is left out on purpose here, so no limbs are listed. The 2.5-second wait runs
    /// past the two-second settling step, which must cope with the empty list without logging an
    /// error.
    /// </summary>
    [Fact]
    public void Released_WithNoListedLimbs_StillRaisesTheEventAndDropsAnimatorAndCollider()
    {
        var (w, h) = World();
        int ragdollEvents = 0;
        w.Manager.OnHostageRagDollEvent.Subscribe(() => ragdollEvents++);

        h.TurnOnRagDoll();
        w.Engine.Advance(2.5);

        Assert.Equal(1, ragdollEvents);
        Assert.False(h._animator!.Enabled);
        Assert.False(HostageWorld.Get<Collider>(h, "_collider").Enabled);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// No frame is stepped after the calls, so gravity cannot alter the zeroed velocities. Unlike
    /// the sleeping state, MakeAllTrigger also turns a root collider into a trigger. Limb
    /// constraints must equal FreezeRotation exactly, which leaves their positions free.
    /// </summary>
    [Fact]
    public void Stopping_ZeroesVelocities_AndFreezesOnlyLimbRotation()
    {
        var (_, h) = World();
        h.TurnOffRagDoll();
        h.GetComponent<Rigidbody>()!.Velocity = new Vec3(1f, 2f, 3f);
        foreach (var b in LimbBodies(h)) b.Velocity = Vec3.One;

        h.VelocityZero();
        h.MakeAllTrigger();
        h.FallOff();

        Assert.Equal(Vec3.Zero, h.GetComponent<Rigidbody>()!.Velocity);
        Assert.All(LimbBodies(h), b => Assert.Equal((Vec3.Zero, RigidbodyConstraints.FreezeRotation), (b.Velocity, b.Constraints)));
        Assert.All(h.RagDollColliders, c => Assert.True(c.IsTrigger));
        Assert.True(h.GetComponent<Collider>()!.IsTrigger);
    }
}
