/*
 * Checks the venom creature's walk, snatch, bite and webbed fall, the web ball's flight, and the
 * hero's detector that shoots it. VenomScene.Build makes the level, and a test then delivers a
 * contact to one chosen receiver, asserts what changed at once, and steps the engine for the timed
 * parts. The last test lets the physics world find the contacts itself, so the detector, ball and
 * creature run as one chain. Many checks bracket a delay by stopping just before and just after
 * it, so changing a duration in the game code means changing the waits here.
 */
using Game.Tests.Hero;
using Game.Tests.Hostages;
using Platform;

namespace Game.Tests.Hazards;

public sealed class VenomTests
{
    /// <summary>
    /// Where the creature's jump ends in world space. It does not depend on where the creature
    /// stood, so tests in which it has walked before the touch compare with the same point.
    /// </summary>
    private static readonly Vec3 LeapEnd = new(-1.127229f, -10.74f, 0f);

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together, and a failure prints
    /// both points.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// The arguments are the creature's Euler angles, its direction in its own axes, and the
    /// expected shift in the world. In the first row the turn of -90 about X points local forward
    /// up, so walking backward at speed 2 for one second moves it 2 down.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 0f, 0f, 0f, -1f, 0f, -2f, 0f)] // lying on the facade: its back is down the wall
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 2f, 0f, 0f)]    // turned right: forward is world +X
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 2f, 0f, 0f)]
    public void Creature_WalksAlongItsDirection_InItsOwnAxes(float ex, float ey, float ez, float dx, float dy, float dz, float wx, float wy, float wz)
    {
        var v = VenomScene.Build();
        v.Creature.Transform.LocalEulerAngles = new Vec3(ex, ey, ez);
        v.Creature.diretion = new Vec3(dx, dy, dz);
        var from = v.Creature.Transform.Position;
        v.Engine.Advance(1.0);
        Near(from + new Vec3(wx, wy, wz), v.Creature.Transform.Position, 0.05f);
        Assert.Empty(v.Errors);
    }

    [Fact]
    public void Snatch_TakesTheOldestCarried_ShowsTheDummyOfTheTouchedOne_AndLeapsAwayOnTime()
    {
        // Each id doubles as the index of the dummy to show. The touched victim has id 1, so dummy
        // 1 must appear, even though the hostage lost is the one with id 0.
        var v = VenomScene.Build(victims: [0, 1]);
        SceneObject oldest = v.Victims[0], touched = v.Victims[1];
        int snatches = 0;
        v.Carrier.OnTriggerWithVenom.Subscribe(() => snatches++);
        var camera = v.Camera.Transform.Position;
        var at = v.Creature.Transform.Position;

        v.Touch(touched);
        // Build gives the links a mass of 1. The touched victim's own link becomes heavy, not the
        // link of the oldest one, which is taken from the list.
        Assert.Equal(40f, v.Links[1].GetComponent<Rigidbody>()!.Mass);
        Assert.False(v.CreatureCollider.Enabled);
        Assert.True(v.Anim.IsTriggerSet("Hit"));
        Assert.True(v.Anim.IsTriggerSet("Jump"));
        Assert.True(v.Creature.Stopped);
        Assert.Equal(0f, v.Creature.MoveSpeed);
        Assert.Equal(1, snatches);
        Assert.True(v.Dummies[1].ActiveSelf);
        Assert.False(v.Dummies[0].ActiveSelf);
        Assert.True(v.BiteFx.ActiveSelf);
        Assert.False(v.Spidy.ActiveSelf);

        // The oldest victim compares equal to null only after a frame has run, and the camera
        // needs one to move.
        v.Engine.StepFrames(1);
        Assert.True(oldest == null, "the oldest carried hostage is carried off");
        Assert.Equal(new[] { touched }, v.Carrier._hostages);
        Assert.NotEqual(camera, v.Camera.Transform.Position);

        // One frame has already been stepped since the touch, so its length is taken off to get
        // the moment of contact.
        double touchedAt = v.Engine.Clock.Time - v.Engine.HeadlessFrameTime;
        double leaves = -1, dashed = -1, landed = -1;
        // Steps frame by frame and notes the first time of each stage. The starting value of -1
        // means not reached yet, so a stage that does not happen fails its range check below.
        while (v.Engine.Clock.Time - touchedAt < 5.0)
        {
            v.Engine.StepFrames(1);
            var p = v.Creature.Transform.Position;
            double t = v.Engine.Clock.Time - touchedAt;
            if (leaves < 0 && p != at) leaves = t;
            if (dashed < 0 && p.Z >= 9.51f - 1e-3f)
            {
                dashed = t;
                Near(new Vec3(at.X, at.Y, 9.51f), p); // straight toward the roofs, no walking meanwhile
            }
            if (landed < 0 && Vector3.Distance(p, LeapEnd) < 1e-3f) landed = t;
        }
        // The limits are counted from the touch and add up: 0.1, then 0.1 + 0.7 = 0.8, then 0.8 +
        // 2 = 2.8 seconds. The upper ends leave about 0.04 s because a stage can be noticed only
        // at the end of a frame.
        Assert.InRange(leaves, 0.099, 0.14);  // the crouch: 0.1 s without moving
        Assert.InRange(dashed, 0.799, 0.84);  // 0.7 s toward world Z 9.51
        Assert.InRange(landed, 2.799, 2.84);  // one 2 s jump to its fixed end below the level
        Near(LeapEnd, v.Creature.Transform.Position, 1e-3f); // and it stays there
        Near(camera, v.Camera.Transform.Position, 1e-3f);
        Assert.Empty(v.Errors);
    }

    [Fact]
    public void Snatch_WithNobodyCarried_StillAnnouncesIt_ShowsTheDummy_AndNeverWalksAgain()
    {
        SceneObject falling = null!;
        var v = VenomScene.Build(extra: s =>
        {
            // a figure held by something heavy that is not in the carrier's list
            falling = s.Victim(new SceneObject("Loose"), 0);
        });
        int snatches = 0;
        v.Carrier.OnTriggerWithVenom.Subscribe(() => snatches++);
        v.Touch(falling);
        // The announcement and the dummy come from the touch, not from a hostage being taken, so
        // an empty list stops neither.
        Assert.Equal(1, snatches);
        Assert.True(v.Dummies[0].ActiveSelf);
        Assert.True(falling != null);
        // Three seconds outlast the 2.8 s leap. The extra second shows that the creature does not
        // start walking from its landing point.
        v.Engine.Advance(3.0);
        var end = v.Creature.Transform.Position;
        v.Engine.Advance(1.0);
        Near(end, v.Creature.Transform.Position, 1e-4f);
        Near(LeapEnd, end);
        Assert.Empty(v.Errors);
    }

    [Fact]
    public void Bite_DropsTheHero_AnnouncesIt_ShowsTheBittenHero_AndLoadsTheFirstSceneTwoSecondsLater()
    {
        var v = VenomScene.Build(victims: [0]);
        int bites = 0, snatches = 0;
        v.Carrier.OnTriggerWithSpidy.Subscribe(() => bites++);
        v.Carrier.OnTriggerWithVenom.Subscribe(() => snatches++);
        var hero = v.Hero.Hero.SceneObject;
        var heroY = hero.Transform.Position.Y;

        v.Touch(hero);
        Assert.Equal((1, 0), (bites, snatches));
        // The bite costs no hostage: the one carried stays in the list, and the snatch event stays
        // silent.
        Assert.Single(v.Carrier._hostages);
        Assert.True(v.Anim.IsTriggerSet("Hit"));
        Assert.False(v.CreatureCollider.Enabled);
        Assert.True(v.Spidy.ActiveSelf);
        Assert.True(v.BiteFx.ActiveSelf);
        Assert.True(v.Creature.Stopped);
        Assert.True(v.Hero.Level.Hub.EndGame);
        // No longer kinematic, so gravity takes the hero; the drop checked below depends on it.
        Assert.False(hero.GetComponent<Rigidbody>()!.IsKinematic);

        // The fall has to be checked before the two seconds are up, while the hero's scene is
        // still the active one. The next 0.2 s carry the clock past the load of the scene that
        // Build registered.
        v.Engine.Advance(1.9);
        Assert.True(hero.Transform.Position.Y < heroY - 1f, "the hero falls");
        Assert.Equal("test", v.Engine.Scenes.ActiveScene.Name);
        v.Engine.Advance(0.2);
        Assert.Equal("level 1", v.Engine.Scenes.ActiveScene.Name);
        Assert.Empty(v.Errors);
    }

    [Fact]
    public void WebHit_After0_3s_WrapsTheCreatureInItsNet_AndDropsItOutOfTheLevel()
    {
        var v = VenomScene.Build();
        var y = v.Creature.Transform.Position.Y;
        v.Touch(v.Shot());
        // At 0.25 s nothing may show yet: the creature still walks and can still be touched. The
        // next 0.07 s take the clock to 0.32 s, just past the delay.
        v.Engine.Advance(0.25);
        Assert.False(v.WebNet.ActiveSelf);
        Assert.True(v.CreatureCollider.Enabled);
        Assert.False(v.Creature.Stopped);

        v.Engine.Advance(0.07);
        Assert.True(v.Creature.Stopped);
        Assert.True(v.Trail.Enabled);
        Assert.True(v.WebNet.ActiveSelf);
        Assert.True(v.HitFx.IsPlaying);
        Assert.False(v.CreatureCollider.Enabled);
        Assert.True(v.Anim.IsTriggerSet("Die"));
        // Build put the net at (0, 1, 0) with a scale of 0.2, so this position is set by the hit,
        // and the full size checked later is reached by growing.
        Near(new Vec3(-0.16f, 0f, 0f), v.WebNet.Transform.LocalPosition, 1e-4f);
        Assert.True(HostageWorld.Turned(new Vec3(-90f, 0f, 0f), v.WebNet.Transform.LocalRotation));

        v.Engine.Advance(0.45);
        Near(new Vec3(1f, 1f, 1.3f), v.WebNet.Transform.LocalScale, 1e-4f);
        Assert.True(HostageWorld.Turned(new Vec3(0f, -90f, 0f), v.Creature.Transform.Rotation));
        v.Engine.Advance(3.1);
        // From 30 it walks down 2 * 0.3 = 0.6 and then falls 30, ending near -0.6. The last
        // argument is a tolerance here, not a number of decimals.
        Assert.Equal(y - 2f * 0.3f - 30f, v.Creature.Transform.Position.Y, 0.05f); // it walked 0.3 s, then fell 30
        Assert.Empty(v.Errors);
    }

    [Theory]
    [InlineData(false)] // a hostage
    [InlineData(true)]  // the hero
    public void AShotFollowedWithin0_3sByASnatchOrBite_RunsBoth(bool hero)
    {
        var v = VenomScene.Build(victims: [1]);
        v.Touch(v.Shot());
        v.Engine.Advance(0.1);
        // This touch comes 0.1 s after the shot, while the web's delay is running. The check at
        // 0.35 s shows that the snatch or bite did not cancel it.
        v.Touch(hero ? v.Hero.Hero.SceneObject : v.Victims[0]);
        Assert.True(v.Anim.IsTriggerSet("Hit"));
        Assert.True((hero ? v.Spidy : v.Dummies[1]).ActiveSelf);
        Assert.False(v.WebNet.ActiveSelf);
        v.Engine.Advance(0.25);
        Assert.True(v.WebNet.ActiveSelf, "the webbed fall still runs when the 0.3 s are up");
        Assert.True(v.Anim.IsTriggerSet("Die"));
        Assert.Empty(v.Errors);
    }

    /// <summary>
    /// Names the piece a touch has to do without. The first two make the handler fail while the
    /// collider is still on; the other three fail after the creature has let go.
    /// </summary>
    public enum Missing { Identifier, Body, Dummy, Animator, HeroPlayer }

    [Theory]
    [InlineData(Missing.Identifier, false)] // the handler ends before the creature lets go: it walks on, still armed
    [InlineData(Missing.Body, false)]
    [InlineData(Missing.Dummy, true)]       // its collider is off: it stops and leaps away all the same
    [InlineData(Missing.Animator, true)]
    [InlineData(Missing.HeroPlayer, true)]
    public void ATouchMissingAPiece_IsReported_AndACreatureThatLetGoNeverWalksOn(Missing missing, bool leaps)
    {
        // The creature has two dummies, so the id 5 points past the end of the array. For the
        // animator case, the field is left unset from the start.
        var v = VenomScene.Build(victims: [missing == Missing.Dummy ? 5 : 0], withAnimator: missing != Missing.Animator);
        var touched = v.Victims[0];
        if (missing == Missing.Identifier) SceneObject.Destroy(touched.GetComponent<Identifier>()!);
        if (missing == Missing.Body) SceneObject.Destroy(v.Links[0].GetComponent<Rigidbody>()!);
        // Destroyed components go away with the frame, so one must pass before the touch or the
        // pieces would still be found.
        v.Engine.StepFrames(1);
        // Carries the hero's tag but none of the hero's scripts, so the creature takes the bite
        // path and fails there.
        if (missing == Missing.HeroPlayer) touched = HostageWorld.Tagged("Not the hero", "Player");
        var at = v.Creature.Transform.Position;

        v.Touch(touched);
        v.Engine.Advance(3.0);
        Assert.NotEmpty(v.Errors);
        Assert.Equal(!leaps, v.CreatureCollider.Enabled);
        if (leaps) Near(LeapEnd, v.Creature.Transform.Position);
        else Assert.True(v.Creature.Transform.Position.Y < at.Y - 5f, "it walks on");
    }

    [Fact]
    public void WebBall_FliesInItsOwnAxes_AMissFliesOn_AndAHitIsGone0_3sLater()
    {
        var v = VenomScene.Build();
        var miss = Ball(v, new Vec3(80f, 0f, 0f));
        var hit = Ball(v, new Vec3(90f, 0f, 0f));
        v.Engine.Advance(1.0);
        Near(new Vec3(80f, 4f, 0f), miss.Transform.Position, 0.1f); // shot turned (-90, 0, 0): forward is up

        // The contact goes to the ball alone, so the creature does not react. A second contact
        // follows at once, and the ball must still go without an error.
        VenomScene.Deliver(hit, v.CreatureCollider);
        VenomScene.Deliver(hit, HostageWorld.Tagged("Someone", "Hostage").GetComponent<Collider>()!);
        var y = hit.Transform.Position.Y;
        v.Engine.Advance(0.25);
        Assert.True(hit != null && hit.Transform.Position.Y > y + 0.5f, "it flies on until it is removed");
        v.Engine.Advance(0.1);
        Assert.True(hit == null);
        v.Engine.Advance(10.0);
        Assert.True(miss != null);
        // The waits add up to 1 + 0.25 + 0.1 + 10 = 11.35 s at speed 4, about 45.4 units up. A
        // ball that hits nothing is not removed by time or distance within that span.
        Near(new Vec3(80f, 4f * 11.35f, 0f), miss.Transform.Position, 0.2f);
        Assert.Empty(v.Errors);
    }

    private static WebBall Ball(VenomScene v, Vec3 at)
    {
        var o = new SceneObject("Web ball") { Tag = "Projectile" };
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vec3(-90f, 0f, 0f);
        o.AddComponent<SphereCollider>().IsTrigger = true;
        var ball = o.AddComponent<WebBall>().Set("_moveSpeed", 4f);
        ball.diretion = new Vec3(0f, 0f, 1f);
        return ball;
    }

    // ----- the hero's detector, on real contacts -----

    private static VenomDetector Detector(VenomScene v, out Animator shooter, out Transform shootPos)
    {
        // The volume is a child of the hero and moves along. Its box is 4 high and centred 2.5 up,
        // so it reaches from 0.5 to 4.5 above the hero's position.
        var hero = v.Hero.Hero.SceneObject;
        var volume = hero.Child("Venom detector", new Vec3(0f, 2.5f, 0f));
        var body = volume.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vec3(6f, 4f, 4f);
        shooter = TestAnimator.On(hero.Child("Shooter"));
        shootPos = hero.Child("Shoot point", new Vec3(0f, 0.5f, 0f)).Transform;
        var bullet = SceneObject.CreateTemplate("Web ball");
        bullet.Tag = "Projectile";
        var bulletBody = bullet.AddComponent<Rigidbody>();
        bulletBody.IsKinematic = true;
        bulletBody.UseGravity = false;
        bullet.AddComponent<SphereCollider>().IsTrigger = true;
        // Set hands back the component, so the direction can be assigned in the same statement.
        // The template must carry both values, because the detector makes the balls from it.
        bullet.AddComponent<WebBall>().Set("_moveSpeed", 12f).diretion = new Vec3(0f, 0f, 1f);
        return volume.AddComponent<VenomDetector>()
            .Set("_anim", shooter).Set("_shootPos", shootPos).Set("_bullet", bullet);
    }

    [Fact]
    public void Detector_SeesTheFirstCreatureOnly_AndShootsAWebBallThatWebsIt()
    {
        VenomDetector detector = null!;
        Animator shooter = null!;
        Transform shootPos = null!;
        var v = VenomScene.Build(extra: s => detector = Detector(s, out shooter, out shootPos));
        var hero = v.Hero.Hero;
        // Starts 8 above the hero, outside the volume, and walks down toward it at 3 units a
        // second, so the detector meets it by a real contact.
        v.Creature.Transform.Position = hero.Position + new Vec3(0f, 8f, 0f);
        v.Creature.Set("_moveSpeed", 3f);

        int shots = 0;
        double seen = -1, shotAt = -1;
        // Ends as soon as the net shows. The 240 frames are a limit that keeps a missed shot from
        // looping forever; the checks below then fail.
        for (int i = 0; i < 240 && v.WebNet.ActiveSelf == false; i++)
        {
            v.Engine.StepFrames(1);
            if (seen < 0 && v.Engine.Console.Lines.Any(l => l.Text == "vENOM")) seen = v.Engine.Clock.Time;
            int n = SceneObject.FindObjectsOfType<WebBall>().Length;
            if (n > shots && shotAt < 0) shotAt = v.Engine.Clock.Time;
            // Keeps the highest number of balls alive at one time, so a value of 1 means that no
            // two were in flight together.
            shots = Math.Max(shots, n);
        }
        Assert.True(seen > 0, "the detector saw the creature");
        Assert.False(detector.GetComponent<Collider>()!.Enabled);
        // The half second between sighting and shot is measured in whole frames, hence the
        // tolerance of 0.03.
        Assert.Equal(0.5, shotAt - seen, 0.03);
        Assert.Equal(1, shots);
        Assert.True(shooter.IsTriggerSet("Shoot"));
        Assert.True(v.WebNet.ActiveSelf, "the web ball reached the creature and webbed it");
        Assert.True(v.Creature.Transform.Position.Y > hero.Position.Y + 0.5f, "webbed before it reached the hero");

        // a second creature walking in finds the detector spent
        var second = SceneObject.Instantiate(v.Creature.SceneObject);
        second.Transform.Position = hero.Position + new Vec3(0f, 2.5f, 0f);
        v.Engine.Advance(0.6);
        Assert.Single(v.Engine.Console.Lines, l => l.Text == "vENOM");
        Assert.Empty(SceneObject.FindObjectsOfType<WebBall>()); // the one shot is gone, no second one
        Assert.Empty(v.Errors);
    }
}
