/*
 * Checks what HostageCollector does with the figures it carries when a hazard hits, when the level
 * ends and when the boss dies. World builds the usual scene: hostages on strand links, stand poses
 * and a hoop. Hit and EventOf map a Hazard to the collector's method and to the event it should
 * raise, so that one test body can cover several hazards. The last test uses a scene without a
 * net, where the figures hang on the ball instead.
 */
using Platform;

namespace Game.Tests.Hostages;

public sealed class HostageCollectorTests
{
    private sealed class LineUp
    {
        public HostageWorld W = null!;
        public List<SceneObject> Hostages = new();
        public EndPoses Poses = null!;
        public SceneObject Hoop = null!;
        /// <summary>
        /// Links[i] starts as the parent of Hostages[i], so tests use one index for both.
        /// </summary>
        public SceneObject[] Links = [];
    }

    /// <summary>Carried hostages hanging from strand links, stand poses under the end poses, and a hoop.</summary>
    private static LineUp World(int hostages, int poses = 3, bool hoop = true)
    {
        var l = new LineUp();
        l.W = new HostageWorld(world =>
        {
            var strand = new SceneObject("Strand");
            l.Links = new SceneObject[hostages];
            for (int i = 0; i < hostages; i++)
            {
                l.Links[i] = HostageWorld.Child(strand, "Link " + i, new Vec3(i, 0f, 0f));
                // A start yaw other than zero lets the turning test tell a restored angle from one
                // reset to 0.
                l.Links[i].Transform.LocalEulerAngles = new Vec3(0f, 30f, 0f);
                var h = HostageWorld.Figure("Hostage " + i).SceneObject;
                h.Transform.SetParent(l.Links[i].Transform, false);
                // Kinematic and with the ragdoll off, so that physics does not pull the figure
                // from its link while frames run.
                h.GetComponent<Rigidbody>()!.IsKinematic = true;
                h.GetComponent<Hostage>()!.TurnOffRagDoll();
                // The order of these calls is the catching order, which makes "Hostage 0" the
                // oldest and the first to be lost.
                world.Carrier.AddHostagesToList(h);
                l.Hostages.Add(h);
            }
            var end = new SceneObject("End poses");
            // The poses are far above the strand, so a hostage left behind cannot pass for one
            // that has lined up.
            end.Transform.Position = new Vec3(0f, 50f, 0f);
            l.Poses = end.AddComponent<EndPoses>();
            var stands = new Transform[poses];
            for (int i = 0; i < poses; i++) stands[i] = HostageWorld.Child(end, "Stand " + i, new Vec3(i * 2f, 0f, 1f)).Transform;
            l.Poses.standPoses = stands;
            l.Hoop = new SceneObject("Hoop");
            // The end run moves the child at index 14, so the hoop needs at least 15 parts.
            for (int i = 0; i < 15; i++) HostageWorld.Child(l.Hoop, "Hoop part " + i);
            // Without this the hoop object still exists, but the collector has no reference to it.
            if (hoop) HostageWorld.Set(world.Carrier, "_hoop", l.Hoop);
        });
        l.W.Engine.StepFrames(1);
        return l;
    }

    public enum Hazard { Debris, Fire, VenomCollision, VenomGrab, Spidy }

    private static void Hit(HostageCollector c, Hazard hazard)
    {
        switch (hazard)
        {
            case Hazard.Debris: c.DebrisOnCollsion(); break;
            case Hazard.Fire: c.FireOnCollsion(); break;
            case Hazard.VenomCollision: c.VenomOnCollsion(); break;
            case Hazard.VenomGrab: c.VenomOnGrab(null); break;
            case Hazard.Spidy: c.SpidyOnCollsion(); break;
        }
    }

    /// <summary>
    /// Both venom hazards raise the same event and share the last arm.
    /// </summary>
    private static GameEvent EventOf(HostageCollector c, Hazard hazard) => hazard switch
    {
        Hazard.Debris => c.OnTriggerWithDebris,
        Hazard.Fire => c.OnTriggerWithFire,
        Hazard.Spidy => c.OnTriggerWithSpidy,
        _ => c.OnTriggerWithVenom,
    };

    [Theory]
    [InlineData(Hazard.Debris)]
    [InlineData(Hazard.Fire)]
    [InlineData(Hazard.VenomCollision)]
    public void Hits_LetGoOfTheOldestHostages_InCatchingOrder(Hazard hazard)
    {
        var l = World(3);
        var carrier = l.W.Carrier;
        int raised = 0;
        EventOf(carrier, hazard).Subscribe(() => raised++);

        Hit(carrier, hazard);
        Hit(carrier, hazard);
        l.W.Engine.StepFrames(1);

        Assert.Equal(2, raised);
        // Two hits on three hostages take indices 0 and 1, so only index 2 is still carried.
        Assert.Equal(new[] { l.Hostages[2] }, carrier._hostages);
        foreach (var gone in l.Hostages.Take(2))
        {
            // Hostages that are let go stay alive, but their colliders become triggers, which no
            // longer block other bodies. The carried one keeps its solid collider.
            Assert.False(gone.IsDestroyed);
            Assert.True(gone.GetComponent<Collider>()!.IsTrigger);
            Assert.All(gone.GetComponent<Hostage>()!.RagDollColliders, c => Assert.True(c.IsTrigger));
        }
        Assert.False(l.Hostages[2].GetComponent<Collider>()!.IsTrigger);
    }

    [Fact]
    public void VenomGrab_CarriesTheOldestOff_AndABiteOnTheHeroTakesNobody()
    {
        var l = World(2);
        var carrier = l.W.Carrier;
        int bites = 0;
        carrier.OnTriggerWithSpidy.Subscribe(() => bites++);

        Hit(carrier, Hazard.VenomGrab);
        Hit(carrier, Hazard.Spidy);
        l.W.Engine.StepFrames(1);

        // Unlike the other hits, a grab destroys the hostage. The bite raises its event and leaves
        // the list alone.
        Assert.True(l.Hostages[0].IsDestroyed);
        Assert.Equal(new[] { l.Hostages[1] }, carrier._hostages);
        Assert.Equal(1, bites);
    }

    [Theory]
    [InlineData(Hazard.Debris)]
    [InlineData(Hazard.VenomGrab)]
    [InlineData(Hazard.Spidy)]
    public void HitsWithNobodyCarried_OnlyRaiseTheirEvent(Hazard hazard)
    {
        var l = World(0);
        int raised = 0;
        EventOf(l.W.Carrier, hazard).Subscribe(() => raised++);
        Hit(l.W.Carrier, hazard);
        Assert.Equal(1, raised);
        Assert.Empty(l.W.Errors);
    }

    [Fact]
    public void EndRun_LinesTheHostagesUpOnTheStandPoses()
    {
        var l = World(3);

        l.W.Eol.EolStart.Raise();
        l.W.Engine.Advance(1.5);

        for (int i = 0; i < 3; i++)
        {
            var h = l.Hostages[i];
            Assert.Same(l.Poses.Transform, h.Transform.Parent);
            // Stand i is at (2i, 0, 1) under the end poses, so hostage 2 ends at (4, 0, 1).
            Assert.True(Vector3.Distance(new Vec3(i * 2f, 0f, 1f), h.Transform.LocalPosition) < 1e-3f, $"hostage {i} at {h.Transform.LocalPosition}");
            Assert.Equal(new Vec3(1.8f), h.Transform.LocalScale);
            Assert.Equal(Vec3.Zero, h.Transform.LocalEulerAngles);
            Assert.False(h.GetComponentInChildren<RagdollBlend>()!.Enabled);
            Assert.Equal(new Vec3(2f), h.GetComponentInChildren<Animator>()!.Transform.GetChild(0).LocalScale);
            // The links turn as well, from yaw 30 to -50, although the hostages have left them.
            // Wrap180 is needed because the angle may be read back as 310.
            Assert.Equal(-50f, EulerAngles.Wrap180(l.Links[i].Transform.LocalEulerAngles.Y), 1);
        }
        Assert.True(Vector3.Distance(new Vec3(0f, -0.41f, 0.279f), l.Hoop.Transform.GetChild(14).LocalPosition) < 1e-4f);
        Assert.Empty(l.W.Errors);
    }

    [Fact]
    public void HazardDuringTheLineUp_TheOthersCloseTheGap()
    {
        var l = World(3);

        l.W.Eol.EolStart.Raise();
        // The hit has to come while the hostages are still moving. With the oldest gone, each of
        // the others takes the stand one place earlier: hostage 1 goes to stand 0 at X 0 and
        // hostage 2 to stand 1 at X 2.
        l.W.Engine.Advance(0.1);
        l.W.Carrier.DebrisOnCollsion();
        l.W.Engine.Advance(1.5);

        Assert.Equal(new[] { l.Hostages[1], l.Hostages[2] }, l.W.Carrier._hostages);
        Assert.True(Vector3.Distance(new Vec3(0f, 0f, 1f), l.Hostages[1].Transform.LocalPosition) < 1e-3f);
        Assert.True(Vector3.Distance(new Vec3(2f, 0f, 1f), l.Hostages[2].Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void CarriedHostageLostInAMissZone_IsForgotten_AndTheOthersStillPayAndLineUp()
    {
        var l = World(3);
        var miss = HostageWorld.Tagged("Miss zone", "Miss");
        // The miss zone destroys the hostage without a call to the collector here. The next hit
        // must therefore pass over it and take hostage 1, and the line-up must give stand 0 to
        // hostage 2.
        HostageWorld.Touch(l.Hostages[0], miss);
        l.W.Engine.StepFrames(1);
        Assert.True(l.Hostages[0].IsDestroyed);

        l.W.Carrier.DebrisOnCollsion();
        Assert.Equal(new[] { l.Hostages[2] }, l.W.Carrier._hostages);
        Assert.True(l.Hostages[1].GetComponent<Collider>()!.IsTrigger);

        l.W.Eol.EolStart.Raise();
        l.W.Engine.Advance(1.5);
        Assert.True(Vector3.Distance(new Vec3(0f, 0f, 1f), l.Hostages[2].Transform.LocalPosition) < 1e-3f);
        Assert.Empty(l.W.Errors);
    }

    [Fact]
    public void EndRunWithNobodyCarried_OnlyMovesTheHoopPart()
    {
        var l = World(0);
        l.W.Eol.EolStart.Raise();
        l.W.Engine.Advance(0.2);
        // The hoop part moves even with an empty list, so an early return for "nobody carried"
        // must not come before it.
        Assert.True(Vector3.Distance(new Vec3(0f, -0.41f, 0.279f), l.Hoop.Transform.GetChild(14).LocalPosition) < 1e-4f);
        Assert.Empty(l.W.Errors);
    }

    [Fact]
    public void MissingStandPose_StopsAtThatHostage()
    {
        // Two stands cover hostages 0 and 1. Hostage 2 asks for index 2, which does not exist, so
        // an error naming that index is logged and it stays on its link.
        var l = World(3, poses: 2);
        l.W.Eol.EolStart.Raise();
        l.W.Engine.Advance(1.5);

        Assert.Same(l.Poses.Transform, l.Hostages[1].Transform.Parent);
        Assert.Same(l.Links[2].Transform, l.Hostages[2].Transform.Parent);
        Assert.Contains(l.W.Errors, e => e.Contains("stand pose 2", StringComparison.Ordinal));
    }

    [Fact]
    public void TurningAway_ThenBack_RestoresEachHoldersYaw()
    {
        var l = World(2, hoop: false);
        // Turning away must come first, as it brings the yaw to -50 from the 30 that turning back
        // has to restore.
        l.W.Carrier.MakeAllHostagesRotate();
        l.W.Engine.Advance(0.4);
        Assert.Equal(-50f, EulerAngles.Wrap180(l.Links[0].Transform.LocalEulerAngles.Y), 1);

        l.W.Carrier.MakeAllHostagesRotateBack();
        l.W.Engine.Advance(0.4);
        Assert.All(l.Links, link => Assert.Equal(30f, EulerAngles.Wrap180(link.Transform.LocalEulerAngles.Y), 1));
    }

    [Fact]
    public void BossDeath_RunsTheHostagesForward()
    {
        var l = World(2);
        // Read before the call because the run is relative: the hostage ends 3 units further along
        // Z from wherever it stood.
        float z = l.Hostages[1].Transform.LocalPosition.Z;
        l.W.Carrier.MoveAndDance();
        l.W.Engine.Advance(2.6);
        Assert.Equal(z + 3f, l.Hostages[1].Transform.LocalPosition.Z, 3);
        Assert.Equal(new Vec3(1.8f), l.Hostages[1].Transform.LocalScale);
    }

    [Fact]
    public void MinusPopUp_ShowsForSixTenthsOfASecond()
    {
        var popUp = new List<SceneObject>();
        var l = World(0);
        var ui = new SceneObject("Minus");
        ui.SetActive(false);
        HostageWorld.Set(l.W.Carrier, "_minusPopUpUi", ui);
        l.W.Carrier.MinusPopUp();
        Assert.True(ui.ActiveSelf);
        // The two readings, at 0.55 s and 0.65 s, lie on either side of the 0.6 s at which the
        // pop-up hides.
        l.W.Engine.Advance(0.55);
        Assert.True(ui.ActiveSelf);
        l.W.Engine.Advance(0.1);
        Assert.False(ui.ActiveSelf);
    }

    [Theory]
    [InlineData(Hazard.Debris)]
    [InlineData(Hazard.Fire)]
    public void WithoutANet_AHit_KnocksTheOldestOffTheBall_AndKeepsTheRest(Hazard hazard)
    {
        var parked = new List<Hostage>();
        var w = new HostageWorld(world =>
        {
            world.Manager.NoNetScene = true;
            var ball = new SceneObject("Ball").AddComponent<ball>();
            for (int i = 0; i < 2; i++)
            {
                // These figures are only parented to the ball and not added to the carrier's list
                // here, so a hit has to find them through the ball. The first one parented counts
                // as the oldest.
                var h = HostageWorld.Figure("Caught " + i);
                h.Transform.SetParent(ball.Transform, false);
                h.GetComponent<Rigidbody>()!.IsKinematic = true;
                parked.Add(h);
            }
        });
        int raised = 0;
        EventOf(w.Carrier, hazard).Subscribe(() => raised++);

        Hit(w.Carrier, hazard);
        w.Engine.Advance(0.5);

        Assert.Equal(1, raised);
        Assert.True(parked[0].IsOutOfPlay);
        // The figure must leave the ball as well as play, or it would be carried along instead of
        // falling.
        Assert.Null(parked[0].Transform.Parent);
        Assert.True(parked[0].Transform.Position.Y < -0.5f, "the knocked-off figure does not fall");
        Assert.False(parked[1].IsOutOfPlay);
        Assert.Equal("Ball", parked[1].Transform.Parent!.SceneObject.Name);

        // The first of these hits takes the remaining figure, and the second finds the ball empty
        // and must log no error.
        Hit(w.Carrier, hazard);
        Hit(w.Carrier, hazard); // nobody left on the ball: the hit only flashes
        Assert.True(parked[1].IsOutOfPlay);
        Assert.Empty(w.Errors);
    }
}
