/*
 * Checks three separate pieces of level behaviour: a spawner that drops objects at intervals, a
 * row of figures standing in for carried hostages, and a delayed change of parent. The sling tests
 * use HostageWorld because the row depends on its carrier and end-of-level trigger, while the
 * others need only a bare engine. Private level fields are filled by name through HostageWorld.Set
 * inside the scene callback, before time moves. Timed steps are checked just before and just after
 * the moment they are due.
 */
using Platform;

namespace Game.Tests.Hostages;

public sealed class SpawnerTests
{
    /// <summary>
    /// The period is 3 seconds. Nothing exists at 2.95, the first drop is sliding at 3.05, it has
    /// been released at 3.55, and a second has joined it by 6.05.
    /// </summary>
    [Fact]
    public void Spawner_DropsEveryPeriod_SlidingInThenFalling()
    {
        var e = new Engine();
        SceneObject point = null!;
        e.Scenes.LoadEmpty("spawner", _ =>
        {
            point = new SceneObject("Drop point");
            point.Transform.Position = new Vec3(0f, 10f, 0f);
            var ball = SceneObject.CreateTemplate("Ball");
            ball.AddComponent<Rigidbody>();
            var spawner = new SceneObject("Spawner").AddComponent<Spawner>();
            HostageWorld.Set(spawner, "_ball", ball);
            HostageWorld.Set(spawner, "_spawnTime", 3f);
            HostageWorld.Set(spawner, "_pos", new[] { point.Transform });
            HostageWorld.Set(spawner, "_ease", EaseCurve.OutQuad);
        });

        e.Advance(2.95);
        // The ball template has a Rigidbody of its own, so an empty result also shows that the
        // search leaves templates out.
        Assert.Empty(SceneObject.FindObjectsOfType<Rigidbody>());
        e.Advance(0.1);
        var drop = Assert.Single(SceneObject.FindObjectsOfType<Rigidbody>());
        Assert.True(drop.IsKinematic);
        Assert.True(drop.Transform.Position.Z > 1f, "starts 1.3 behind the drop point");
        e.Advance(0.5);
        Assert.False(drop.IsKinematic);
        // Only Z is compared, because the body is already falling and its height keeps changing.
        Assert.True(MathF.Abs(drop.Transform.Position.Z) < 0.02f, $"at {drop.Transform.Position}");
        e.Advance(2.5);
        Assert.Equal(2, SceneObject.FindObjectsOfType<Rigidbody>().Length);
    }

    /// <summary>
    /// The hostages are carried before the first frame, so the row can match their number. They are
    /// hidden but stay in the carrier's list, and the figures stand 0.4 apart at x = 1, 1.4 and
    /// 1.8.
    /// </summary>
    [Fact]
    public void SlingLevel_StandsOneFigurePerCarriedHostage_InARow()
    {
        SceneObject row = null!;
        var carried = new List<SceneObject>();
        var w = new HostageWorld(world =>
        {
            for (int i = 0; i < 3; i++)
            {
                var h = new SceneObject("Carried " + i);
                carried.Add(h);
                world.Carrier.AddHostagesToList(h);
            }
            row = new SceneObject("Sling row");
            row.Transform.Position = new Vec3(1f, 2f, 3f);
            var sling = row.AddComponent<HostageForSlingShot>();
            HostageWorld.Set(sling, "_hostages", HostageWorld.Figure("Standing", template: true).SceneObject);
        });

        Assert.All(carried, h => Assert.False(h.ActiveSelf));
        Assert.Equal(3, w.Carrier._hostages.Count);
        Assert.Equal(3, row.Transform.ChildCount);
        for (int i = 0; i < 3; i++)
        {
            var figure = row.Transform.GetChild(i).SceneObject;
            Assert.True(Vector3.Distance(new Vec3(1f + 0.4f * i, 2f, 3f), figure.Transform.Position) < 1e-4f);
            Assert.True(figure.GetComponent<Rigidbody>()!.IsKinematic);
            // The two colliders are ArmL and ArmR, so each standing figure already has its limbs
            // listed.
            Assert.Equal(2, figure.GetComponent<Hostage>()!.RagDollColliders.Count);
        }
    }

    /// <summary>
    /// One hostage is taken while all three are hidden, so the end of the run has to bring back the
    /// remaining two and cope with the one that is gone.
    /// </summary>
    [Fact]
    public void SlingLevel_AtTheEndRun_TheRowStepsDown_AndTheHostagesStillCarriedShowAgain()
    {
        SceneObject row = null!;
        var carried = new List<SceneObject>();
        var w = new HostageWorld(world =>
        {
            var holder = new SceneObject("Holder");
            for (int i = 0; i < 3; i++)
            {
                var h = HostageWorld.Figure("Carried " + i, id: i).SceneObject;
                h.Transform.SetParent(holder.Transform, false);
                carried.Add(h);
                world.Carrier.AddHostagesToList(h);
            }
            row = new SceneObject("Sling row");
            var sling = row.AddComponent<HostageForSlingShot>();
            HostageWorld.Set(sling, "_hostages", HostageWorld.Figure("Standing", template: true).SceneObject);
        });
        w.Engine.StepFrames(1);
        Assert.All(carried, h => Assert.False(h.ActiveSelf));

        w.Carrier.VenomOnGrab(null); // the creature takes the oldest while the row stands
        w.Engine.StepFrames(1);
        w.Eol.EolStart.Raise();
        w.Engine.Advance(1.5);

        Assert.All(row.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.True(carried[0].IsDestroyed);
        // ActiveInHierarchy also needs the holder above them to be active, so this proves the
        // hostages can be seen and not merely that their own flag is set.
        Assert.True(carried[1].ActiveInHierarchy && carried[2].ActiveInHierarchy);
        // This small world has no hoop or stand poses for the carrier's own end-run steps.
        Assert.DoesNotContain(w.Errors, e => e.Contains(nameof(HostageForSlingShot)));
    }

    /// <summary>
    /// The checks at 2.9 and 3.1 seconds bracket the delay. The target stands at x = 5 and the
    /// mover must stay at the world origin, so the change of parent keeps the world position
    /// instead of carrying the mover to the target.
    /// </summary>
    [Fact]
    public void MakeParent_MovesItsObjectThreeSecondsLater()
    {
        var e = new Engine();
        SceneObject mover = null!, target = null!;
        MakeParent c = null!;
        e.Scenes.LoadEmpty("parent", _ =>
        {
            target = new SceneObject("Target");
            target.Transform.Position = new Vec3(5f, 0f, 0f);
            mover = new SceneObject("Mover");
            c = mover.AddComponent<MakeParent>();
            HostageWorld.Set(c, "_toBeParent", target);
        });
        c.ChangeParent();
        e.Advance(2.9);
        Assert.Null(mover.Transform.Parent);
        e.Advance(0.2);
        Assert.Same(target.Transform, mover.Transform.Parent);
        Assert.Equal(Vec3.Zero, mover.Transform.Position);
    }
}
