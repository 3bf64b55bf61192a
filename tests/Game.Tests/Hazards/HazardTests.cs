/*
 * Checks how debris, fire, the death zone, the helicopter and the lid act on carried hostages and
 * on the level's outcome. Most tests build a HostageWorld whose callback adds the scene objects
 * while the level loads, then deliver contacts with HostageWorld.Touch or raise a level event, and
 * step the engine's clock. Results are read from the carrier's list, the manager's events,
 * component states and the console. Effects asserted before the engine is stepped are immediate;
 * removals, timers and falls need frames first. The private helpers supply a camera, a carried
 * figure and a piece of debris, and the debris helper shares one static counter.
 */
using Game.Tests.Hostages;
using Platform;
using Velkor;

namespace Game.Tests.Hazards;

public sealed class HazardTests
{
    private static Camera MainCamera()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0, 2, -10);
        return cam.AddComponent<Camera>();
    }

    /// <summary>
    /// Appends a new figure to the carrier's list without hanging it on a link. The order of calls
    /// is the order in _hostages, and the tests lean on it: hazards take the entry at the front, so
    /// the first figure made here is the first one lost.
    /// </summary>
    private static SceneObject Carried(HostageWorld w, string name)
    {
        var h = HostageWorld.Figure(name).SceneObject;
        w.Carrier.AddHostagesToList(h);
        return h;
    }

    /// <summary>
    /// Counts the pieces made so far, which puts them 10 units apart at x = 50, 60, 70 and so on.
    /// It is static and not reset between tests, so a piece's position depends on what ran earlier
    /// and no test should assert it.
    /// </summary>
    private static int _pieces;

    // Kept apart from everything else so the physics world reports no contacts of its own.
    private static Debri Piece(string name)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vec3(50 + 10 * _pieces++, 50, 0);
        // Kinematic, so a piece stays where it was put while frames run, and the contacts that
        // matter are those a test hands over.
        o.AddComponent<Rigidbody>().IsKinematic = true;
        o.AddComponent<SphereCollider>().IsTrigger = true;
        var d = o.AddComponent<Debri>();
        // The effect field is filled by its name as a string, so renaming the field breaks this at
        // run time and not at compile time.
        HostageWorld.Set(d, "_HitEffect", HostageWorld.Child(o, "Fx").AddComponent<ParticleEffect>());
        return d;
    }

    [Fact]
    public void TwoDebrisPieces_EachCostsOneHostage_ShakesTheCamera_AndIsRemoved()
    {
        Camera cam = null!;
        SceneObject a = null!, b = null!, c = null!;
        Debri first = null!, second = null!;
        // The lambda's own w is the world still being built; the outer w gets its value once the
        // constructor returns. Carried needs the carrier, so it must be given the inner one here.
        var w = new HostageWorld(w =>
        {
            cam = MainCamera();
            a = Carried(w, "A"); b = Carried(w, "B"); c = Carried(w, "C");
            first = Piece("Debris 1");
            second = Piece("Debris 2");
        });
        var hero = HostageWorld.Tagged("Hero", "Player");
        var start = cam.Transform.Position;

        HostageWorld.Touch(first.SceneObject, hero);
        Assert.Empty(w.Errors);
        // The collider goes off during the contact itself, before a frame has run, so the same
        // piece cannot be hit again while it waits to be removed.
        Assert.False(first.GetComponent<Collider>()!.Enabled);
        w.Engine.StepFrames(3);
        // The variable still holds the reference it got during setup. It compares equal to null
        // because the engine's equality treats a destroyed component as null, which is why frames
        // must pass first.
        Assert.True(first == null);
        Assert.NotEqual(start, cam.Transform.Position);
        // The hero was touched and not a particular hostage, so the loss falls on the front of the
        // list: A goes, B and C keep their order.
        Assert.Equal(new[] { b, c }, w.Carrier._hostages);

        w.Engine.Advance(0.5);
        Assert.True(Vector3.Distance(start, cam.Transform.Position) < 1e-4f, "the shake ends where it started");

        // The knocked-off figure falls out of play: the second piece takes no notice of it.
        HostageWorld.Touch(second.SceneObject, a);
        w.Engine.StepFrames(1);
        Assert.True(second != null);
        Assert.Equal(new[] { b, c }, w.Carrier._hostages);

        // B is still carried, so this touch counts, unlike the one by A. B is also at the front of
        // the list now, so the touched figure and the one lost are the same.
        HostageWorld.Touch(second.SceneObject, b);
        w.Engine.StepFrames(1);
        Assert.True(second == null);
        Assert.Equal(new[] { c }, w.Carrier._hostages);
        // The line is logged once for each piece that took effect. Three touches were made with
        // two logged, because the one by the knocked-off A logged nothing.
        Assert.Equal(2, w.Engine.Console.Lines.Count(l => l.Text == "hostage"));

        Assert.Empty(w.Errors);
    }

    [Fact]
    public void DebrisOnTheHero_WithNoHostages_PlaysTheHurtOverlay_AndIsRemoved()
    {
        Animator overlay = null!;
        Debri piece = null!;
        var w = new HostageWorld(w =>
        {
            MainCamera();
            var screen = new SceneObject("Hurt");
            overlay = screen.AddComponent<Animator>();
            HostageWorld.Set(screen.AddComponent<HurtScreen>(), "_anim", overlay);
            piece = Piece("Debris");
        });
        HostageWorld.Touch(piece.SceneObject, HostageWorld.Tagged("Hero", "Player"));
        // The second hero touches before any frame has run, so the piece still exists. The single
        // log line below shows that this contact was ignored.
        HostageWorld.Touch(piece.SceneObject, HostageWorld.Tagged("Hero2", "Player"));
        w.Engine.StepFrames(1);
        Assert.True(piece == null);
        Assert.True(overlay.IsTriggerSet("Hurt"));
        Assert.Empty(w.Carrier._hostages);
        Assert.Single(w.Engine.Console.Lines, l => l.Text == "hostage");
    }

    [Fact]
    public void HurtOverlay_ListensToDebrisFireAndTheHeroBite_NotToASnatch()
    {
        Animator overlay = null!;
        var w = new HostageWorld(_ =>
        {
            var screen = new SceneObject("Hurt");
            overlay = screen.AddComponent<Animator>();
            HostageWorld.Set(screen.AddComponent<HurtScreen>(), "_anim", overlay);
        });
        Carried(w, "A");
        w.Carrier.VenomOnGrab(null);
        Assert.False(overlay.IsTriggerSet("Hurt"));
        // The carrier's three handlers are called directly, so this covers the link from carrier
        // to overlay without any hazard object.
        foreach (var hit in new Action[] { w.Carrier.SpidyOnCollsion, w.Carrier.FireOnCollsion, w.Carrier.DebrisOnCollsion })
        {
            // A trigger stays set until it is used or reset. Without this reset, the second and
            // third handlers would pass on the flag left by the first.
            overlay.ResetTrigger("Hurt");
            hit();
            Assert.True(overlay.IsTriggerSet("Hurt"));
        }
    }

    [Fact]
    public void HurtOverlay_WithoutACarrier_StaysIdle()
    {
        // A bare engine is used because HostageWorld brings a carrier with it, and here the
        // overlay has to start up with none in the scene.
        var engine = new Engine();
        HurtScreen screen = null!;
        engine.Scenes.LoadEmpty("no carrier", _ => screen = new SceneObject("Hurt").AddComponent<HurtScreen>());
        engine.StepFrames(2);
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void DebrisSpawner_DropsAFallingPieceEachTimeTheHeroPasses()
    {
        DebrisSpawner spawner = null!;
        Transform drop = null!;
        var w = new HostageWorld(_ =>
        {
            var template = SceneObject.CreateTemplate("Rock");
            // The template is kinematic, so a copy hangs still until something releases it. The
            // check further down that the rocks are no longer kinematic therefore proves that the
            // spawner let them go.
            template.AddComponent<Rigidbody>().IsKinematic = true;
            template.AddComponent<SphereCollider>().IsTrigger = true;
            template.AddComponent<Debri>();
            drop = new SceneObject("Drop").Transform;
            drop.Position = new Vec3(1, 20, 0);
            spawner = new SceneObject("Spawner").AddComponent<DebrisSpawner>();
            HostageWorld.Set(spawner, "_ball", template);
            HostageWorld.Set(spawner, "_pos", drop);
        });
        var hero = HostageWorld.Tagged("Hero", "Player");
        // Instance ids grow as objects are created. The hero is made after the level has loaded,
        // so anything with a smaller id existed before play began.
        int firstInPlay = hero.InstanceId;
        HostageWorld.Touch(spawner.SceneObject, hero);
        // A hostage passing between the two hero passes must drop nothing, which is why two rocks
        // are expected from three touches.
        HostageWorld.Touch(spawner.SceneObject, HostageWorld.Tagged("H", "Hostage"));
        HostageWorld.Touch(spawner.SceneObject, hero);
        var rocks = SceneObject.FindObjectsOfType<Debri>();
        Assert.Equal(2, rocks.Length);
        // Both pieces were copied while the level loaded, so passing twice builds nothing in play.
        Assert.All(rocks, r => Assert.True(r.SceneObject.InstanceId < firstInPlay));
        Assert.All(rocks, r => Assert.False(r.GetComponent<Rigidbody>()!.IsKinematic));
        w.Engine.Advance(0.5);
        // The pieces start at height 20. Free fall at 9.81 covers about 1.2 units in half a
        // second, so 19.5 leaves a wide margin and still fails for a piece that hangs in the air.
        Assert.All(rocks, r => Assert.True(r.Transform.Position.Y < 19.5f, "the piece falls"));
    }

    [Fact]
    public void Fire_ActsOnce_ForTheHeroOrAHostage()
    {
        Fire fire = null!;
        var w = new HostageWorld(_ =>
        {
            var o = new SceneObject("Fire");
            o.AddComponent<BoxCollider>().IsTrigger = true;
            fire = o.AddComponent<Fire>();
        });
        var a = Carried(w, "A");
        var b = Carried(w, "B");
        // Something with neither tag comes first: it must cost no hostage and must leave the fire
        // armed for the next touch.
        HostageWorld.Touch(fire.SceneObject, HostageWorld.Tagged("Other", "Untagged"));
        Assert.Equal(2, w.Carrier._hostages.Count);
        // H is not in the carrier. Its touch still costs the front entry, A, so the tag decides
        // whether the fire acts and the list decides who is lost. The hero's touch that follows
        // finds the fire spent, and B stays.
        HostageWorld.Touch(fire.SceneObject, HostageWorld.Tagged("H", "Hostage"));
        HostageWorld.Touch(fire.SceneObject, HostageWorld.Tagged("Hero", "Player"));
        Assert.Equal(new[] { b }, w.Carrier._hostages);
        Assert.False(fire.GetComponent<Collider>()!.Enabled);
        Assert.True(a != null, "the hostage taken by fire stays in the scene");
    }

    [Fact]
    public void AHostageKnockedOff_FallsAwayFromItsLink()
    {
        SceneObject link = null!;
        var w = new HostageWorld(_ =>
        {
            link = new SceneObject("Link") { Tag = "Chain" };
            link.Transform.Position = new Vec3(0, 20, 0);
        });
        var victim = HostageWorld.Victim();
        var hanging = SceneObject.Instantiate(victim, link.Transform);
        // Half a unit below a link at height 20 gives the world height 19.5 that is checked after
        // two frames, which shows that a carried victim hangs and does not drop.
        hanging.Transform.LocalPosition = new Vec3(0, -0.5f, 0);
        w.Carrier.AddHostagesToList(hanging);
        w.Engine.StepFrames(2);
        // With an integer as its last argument, this assertion compares to that many decimal
        // places; it is not a tolerance of 2.
        Assert.Equal(19.5f, hanging.Transform.Position.Y, 2);

        w.Carrier.FireOnCollsion();
        w.Engine.Advance(0.5);
        Assert.Null(hanging.Transform.Parent);
        // Free fall from 19.5 for half a second ends near 18.3. A figure still held by its link
        // would be at 19.5.
        Assert.True(hanging.Transform.Position.Y < 18.5f, "it falls");
        Assert.True(hanging.GetComponent<Collider>()!.IsTrigger);
        Assert.Empty(w.Carrier.Carried);
    }

    [Theory]
    [InlineData(0.05)] // within the 0.2 s the link takes to hang the victim
    [InlineData(1.0)]
    public void AHostageKnockedOff_KeepsItsHungSize_AndLeavesPlay(double hitAfter)
    {
        Spawn slot = null!;
        SceneObject miss = null!, death = null!, detector = null!;
        var w = new HostageWorld(_ =>
        {
            var strand = StrandFixture.Strand(out CharacterScript _);
            strand.Transform.Position = new Vec3(0, 20, 0);
            slot = HostageWorld.Link(strand.SceneObject, "Link", Vec3.Zero, HostageWorld.Victim());
            // The victim hangs at a local scale of 10, which under this link comes to 0.5 in the
            // world. Letting go of the parent without correcting the scale would make the figure
            // twenty times too large.
            slot.Transform.LocalScale = new Vec3(0.05f, 0.05f, 0.05f);
            slot.GetComponent<Rigidbody>()!.IsKinematic = true;
            miss = HostageWorld.Tagged("Miss zone", "Miss", new Vec3(0, 10, 0));
            death = new SceneObject("Death zone");
            death.AddComponent<DeathTrigger>();
            detector = new SceneObject("Detector");
            HostageWorld.Set(detector.AddComponent<ChopperDetector>(), "_hitVFX", detector.AddComponent<ParticleEffect>());
        });
        int lost = 0, won = 0;
        w.Manager.OnGameOver.Subscribe(() => lost++);
        w.Manager.OnLevelCompleteEvent.Subscribe(() => won++);
        // Puts the counter at 1 beforehand, so the later check can tell an untouched count from
        // one that was lowered or raised by the falling figure.
        w.Counter.Collect();
        slot.SpawnNow = true;
        w.Engine.StepFrames(1);
        var victim = Assert.Single(w.Carrier.Carried);
        w.Engine.Advance(hitAfter);

        w.Carrier.DebrisOnCollsion();
        // In the 0.05 s case the hit lands while the victim is still being hung. By now 0.35 s
        // have passed since it spawned, longer than the 0.2 s that hanging takes, so a hanging
        // motion still running would have spoilt the size or parent checked below.
        w.Engine.Advance(0.3);
        Assert.Null(victim.Transform.Parent);
        Assert.InRange(victim.Transform.LossyScale.X, 0.49f, 0.51f); // 10 in the link's 0.05, as it hung
        Assert.True(Vector3.Distance(victim.Transform.Position, slot.Transform.Position) < 2f, "it falls from where it hung");

        // The fallen figure meets the miss zone, the death zone and the helicopter's detector in
        // turn. None may react: the count stays at 1, with no loss and no completed level.
        HostageWorld.Touch(victim, miss);
        HostageWorld.Touch(death, victim);
        HostageWorld.Touch(detector, victim);
        Assert.Equal((1, 0, 0), (w.Counter.count, lost, won));
        w.Engine.Advance(Hostage.KnockedOffFallSeconds);
        Assert.True(victim == null, "the figure is gone once out of sight");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void DeathTrigger_LosesTheLevel_OnlyForHostages()
    {
        DeathTrigger zone = null!;
        int lost = 0;
        var w = new HostageWorld(_ => zone = new SceneObject("Death").AddComponent<DeathTrigger>());
        w.Manager.OnGameOver.Subscribe(() => lost++);
        HostageWorld.Touch(zone.SceneObject, HostageWorld.Tagged("Hero", "Player"));
        HostageWorld.Touch(zone.SceneObject, HostageWorld.Tagged("H", "Hostage"));
        // The single loss belongs to the hostage; the hero enters the zone first and must not end
        // the level.
        Assert.Equal(1, lost);
    }

    [Fact]
    public void ChopperDetector_CompletesOnce_AndSeatsEveryHostage()
    {
        ChopperDetector detector = null!;
        SceneObject cabin = null!;
        var w = new HostageWorld(_ =>
        {
            cabin = new SceneObject("Chopper");
            cabin.Transform.Position = new Vec3(-2, 30, 5);
            var d = HostageWorld.Child(cabin, "Detector");
            d.AddComponent<BoxCollider>().IsTrigger = true;
            detector = d.AddComponent<ChopperDetector>();
            HostageWorld.Set(detector, "_hitVFX", d.AddComponent<ParticleEffect>());
        });
        int completed = 0;
        w.Manager.OnLevelCompleteEvent.Subscribe(() => completed++);
        var first = HostageWorld.Figure("First", position: new Vec3(-2, 30.5f, 5));
        var second = HostageWorld.Figure("Second", position: new Vec3(-2, 30.5f, 5));
        // Kinematic, so gravity does not pull the figures away before they are seated.
        first.GetComponent<Rigidbody>()!.IsKinematic = true;
        second.GetComponent<Rigidbody>()!.IsKinematic = true;
        HostageWorld.Touch(detector.SceneObject, first.SceneObject);
        // The second arrival must not complete the level again, yet it must still be seated, as
        // the loop below checks for both.
        HostageWorld.Touch(detector.SceneObject, second.SceneObject);
        Assert.Equal(1, completed);
        Assert.True(detector.played);
        w.Engine.Advance(1.1);
        foreach (var h in new[] { first, second })
        {
            Assert.Same(cabin.Transform, h.Transform.Parent);
            // Both start at local height 0.5, since 30.5 lies above a cabin at 30, and end at
            // -0.49, lowered by about one unit into their seats. The parent is the cabin and not
            // the detector they touched.
            Assert.Equal(-0.49f, h.Transform.LocalPosition.Y, 3);
        }
    }

    [Fact]
    public void Chopper_RocksOpensItsDoorAndFliesAway()
    {
        Chopper chopper = null!;
        SceneObject door = null!;
        var w = new HostageWorld(_ =>
        {
            var rig = new SceneObject("Heli rig");
            // The helicopter needs a parent of its own because the rocking turns that parent,
            // while the script sits on the body. Placed at the scene's root, it would have nothing
            // to rock.
            var body = HostageWorld.Child(rig, "Heli");
            door = HostageWorld.Child(body, "Door");
            chopper = body.AddComponent<Chopper>();
            HostageWorld.Set(chopper, "_door", door);
        });
        HostageWorld.Touch(chopper.SceneObject, HostageWorld.Tagged("H", "Hostage"));
        // The times add up: tilted by -18 degrees at 0.5 s, level again with the door at its open
        // scale at 1.0 s, and at x = -40 by 6.1 s.
        w.Engine.Advance(0.5);
        Assert.True(HostageWorld.Turned(new Vec3(0, 0, -18), chopper.Transform.Parent!.LocalRotation));
        w.Engine.Advance(0.5);
        Assert.True(HostageWorld.Turned(Vec3.Zero, chopper.Transform.Parent!.LocalRotation));
        Assert.Equal(2.66f, door.Transform.LocalScale.Z, 3);
        w.Engine.Advance(5.1);
        Assert.Equal(-40f, chopper.Transform.Position.X, 2);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    [InlineData(0, false, true)]   // without a net the hostages ride on the hero's ball, never in the carrier
    public void EndRunWithNobodyCarried_LosesTheLevel_ElseTheHelicopterDecides(int carried, bool lost, bool noNet)
    {
        var w = new HostageWorld(_ => new SceneObject("Detector").AddComponent<ChopperDetector>());
        w.Manager.NoNetScene = noNet;
        for (int i = 0; i < carried; i++) Carried(w, "H" + i);
        int losses = 0;
        w.Manager.OnGameOver.Subscribe(() => losses++);
        w.Eol.EolStart.Raise();
        // Stops 0.1 s short of the delay, then goes 0.1 s past it, so a loss that comes too early
        // fails as surely as one that does not come.
        w.Engine.Advance(ChopperDetector.EmptyRunLossDelay - 0.1);
        Assert.Equal(0, losses);
        w.Engine.Advance(0.2);
        Assert.Equal(lost ? 1 : 0, losses);
    }

    [Fact]
    public void EndRunLosingItsLastHostageToAHazard_LosesTheLevelOnce()
    {
        var w = new HostageWorld(_ => new SceneObject("Detector").AddComponent<ChopperDetector>());
        // One hostage is carried when the end run starts, so a check made at that moment alone
        // would find no reason for a loss. The hazard empties the list a second later, and the
        // level must then be lost exactly once.
        Carried(w, "A");
        int losses = 0;
        w.Manager.OnGameOver.Subscribe(() => losses++);
        w.Eol.EolStart.Raise();
        w.Engine.Advance(1.0);
        w.Carrier.FireOnCollsion();
        w.Engine.Advance(ChopperDetector.EmptyRunLossDelay + 1.0);
        Assert.Equal(1, losses);
    }

    [Theory]
    [InlineData(0, "circle")]
    [InlineData(1, "leftRight")]
    [InlineData(2, "upDown")]
    [InlineData(7, "upDown")]
    public void FlightPattern_StartsTheMotionItsTypeNames(int type, string expected)
    {
        // The type comes in as a plain integer so that 7 can be cast to the enum as well; it leads
        // to the same motion as 2.
        ChopperMovementType pattern = null!;
        SimpleRotator circle = null!;
        Mover upDown = null!, leftRight = null!;
        var w = new HostageWorld(_ =>
        {
            var heli = new SceneObject("Heli");
            circle = heli.AddComponent<SimpleRotator>();
            upDown = heli.AddComponent<Mover>();
            leftRight = heli.AddComponent<Mover>();
            // All three start switched off, so whichever is on afterwards was switched on by the
            // pattern. The two Movers share a type and an object, and are told apart by reference.
            foreach (var c in new Component[] { circle, upDown, leftRight }) c.Enabled = false;
            pattern = heli.AddComponent<ChopperMovementType>();
            HostageWorld.Set(pattern, "_movementType", (ChopperMovementType.MovementType)type);
            HostageWorld.Set(pattern, "_circularScript", circle);
            HostageWorld.Set(pattern, "_UpandDownScript", upDown);
            HostageWorld.Set(pattern, "_LeftandRightScript", leftRight);
        });
        w.Eol.EolStart.Raise();
        w.Engine.StepFrames(1);
        Assert.Equal(expected == "circle", circle.Enabled);
        Assert.Equal(expected == "upDown", upDown.Enabled);
        Assert.Equal(expected == "leftRight", leftRight.Enabled);
        // The circular flight also turns the helicopter to 110 degrees about Y, already in place
        // after one frame.
        if (expected == "circle") Assert.True(HostageWorld.Turned(new Vec3(0, 110, 0), pattern.Transform.LocalRotation));
    }

    [Fact]
    public void Lid_ClosesForThreeSeconds_WhenTheEndRunBegins()
    {
        Collider lid = null!;
        var w = new HostageWorld(_ =>
        {
            var o = new SceneObject("Lid");
            lid = o.AddComponent<BoxCollider>();
            lid.Enabled = false;
            o.AddComponent<Lid>();
        });
        // Raising the event closes the lid at once, without a frame. The waits of 2.9 s and then
        // 0.2 s fall on either side of the three seconds.
        w.Eol.EolStart.Raise();
        Assert.True(lid.Enabled);
        w.Engine.Advance(2.9);
        Assert.True(lid.Enabled);
        w.Engine.Advance(0.2);
        Assert.False(lid.Enabled);
    }
}
