/*
 * Checks the pull-back of the sling: raising SlingShotStart on the player moves the body in two
 * moves, drags and tightens the strand, and brings the cannon on between them. Build puts the
 * player's body, a strand with three links, a carrier, the sling with its cannon and, on request,
 * a boss into a HeroScene. The tests then raise events or click, advance the clock and compare
 * local positions, angles and scales at fixed moments. Those moments depend on the durations in
 * SlingShot and in the strand, so they must be kept in step with both.
 */
using Game.Tests.Hero;
using Game.Tests.Hostages;
using Platform;

namespace Game.Tests.Web;

public sealed class SlingShotTests
{
    /// <summary>
    /// Where the first move takes the body, in the player's space; the second move then changes
    /// only Z, to PullBackZ.
    /// </summary>
    private static readonly Vec3 BackFlip = new(0f, 0.4f, -0.6f);
    private const float PullBackZ = -1.5f;

    private sealed class Sling
    {
        public HeroScene Hero = null!;
        public SlingShot Body = null!;
        public Animator BodyAnim = null!;
        public XChain Strand = null!;
        public SceneObject[] Links = [];
        public HostageCollector Carrier = null!;
        public Transform CarriedParent = null!;
        public SceneObject SlingObject = null!;
        public CannonController Cannon = null!;
        public ScriptedInput Input = null!;
        public FighterBoss? Boss;

        public Engine Engine => Hero.Level.Engine;
        /// <summary>
        /// Local to the player, like the back flip marker, so the two can be compared directly.
        /// </summary>
        public Vec3 BodyAt => Body.Transform.LocalPosition;

        /// <summary>
        /// Three frames: pointer up at the press point, down, and up again. The first one keeps the
        /// press frame free of movement.
        /// </summary>
        public void Click()
        {
            Input.SetPointer(new Vec2(270f, 480f), false);
            Engine.StepFrames(1);
            Input.SetPointer(new Vec2(270f, 480f), true);
            Engine.StepFrames(1);
            Input.SetPointer(new Vec2(270f, 480f), false);
            Engine.StepFrames(1);
        }
    }

    private static Sling Build(bool withBoss = false)
    {
        var s = new Sling();
        s.Hero = HeroScene.Build(extra: h =>
        {
            var bodyObject = h.Player.SceneObject.Child("Body");
            // The Dance state is supplied here because the boss test asks the animator whether it
            // has entered it.
            s.BodyAnim = TestAnimator.On(bodyObject, "Dance");
            var marker = h.Player.SceneObject.Child("Back Flip Pos", BackFlip);

            s.Strand = StrandFixture.Strand(out _);
            s.Strand.Set("_mp", h.Player);
            s.Links = [.. Enumerable.Range(0, 3).Select(i => HostageWorld.Link(s.Strand.SceneObject, "Link " + i, new Vec3(i - 1f, 0f, 0f)).SceneObject)];
            // The strand freezes the links listed in points when it is dragged, so without this
            // line the links would not become kinematic.
            s.Strand.points = s.Links;

            var carrierObject = new SceneObject("Carrier");
            s.Carrier = carrierObject.AddComponent<HostageCollector>();
            var holder = new SceneObject("Link holding a victim");
            s.CarriedParent = holder.Transform;
            var victim = holder.Child("Victim"); // a stand-in: only its parent's turn matters
            s.Carrier.AddHostagesToList(victim);

            s.SlingObject = new SceneObject("Sling");
            var shotPoint = s.SlingObject.Child("Shot Point");
            var ball = SceneObject.CreateTemplate("Shot");
            ball.Tag = "Projectile";
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>();
            s.SlingObject.AddComponent<LineRenderer>();
            s.Cannon = s.SlingObject.AddComponent<CannonController>();
            // Both the cannon and its object start off, so finding them on shows that the
            // pull-back enabled each of them.
            s.Cannon.Enabled = false;
            s.Cannon.ShotPoint = shotPoint.Transform;
            s.Cannon.Cannonball = ball;
            s.Cannon.MainCharacter = bodyObject;
            s.SlingObject.AddComponent<DrawProjection>();
            s.SlingObject.SetActive(false);

            if (withBoss)
            {
                var boss = new SceneObject("Boss");
                boss.SetActive(false);
                s.Boss = boss.AddComponent<FighterBoss>();
                s.Boss.Enabled = false; // only its death event matters here
                new SceneObject("Fight").AddComponent<FightManager>().Bosses = [boss];
            }

            // Added last, when everything it refers to exists. mainPlayer is not set here: the
            // first test checks that the component has it after loading.
            s.Body = bodyObject.AddComponent<SlingShot>()
                .Set("_backFlipPos", marker.Transform)
                .Set("_cannonController", s.Cannon)
                .Set("_pullBackAxis", PullBackZ)
                .Set("_slingShot", s.SlingObject);
        }, beforeStart: e => s.Input = ScriptedInput.Attach(e));
        return s;
    }

    /// <summary>
    /// Wrapped to the half turn either side of zero, so a yaw of 220 degrees reads as -140.
    /// </summary>
    private static float YawOf(Transform t) => EulerAngles.Wrap180(t.LocalEulerAngles.Y);

    [Fact]
    public void PullBack_DragsTheStrandAndMovesTheBodyInTwoMoves_TheCannonComesOnBetween()
    {
        var s = Build();
        Assert.Same(s.Hero.Player, s.Body.mainPlayer);
        var pulls = TestLevel.Record(s.Body.OnSlingShotPullEvent);
        // Later checkpoints are counted from here, so frame rounding in one advance does not shift
        // the next.
        double t0 = s.Hero.Level.Now;

        s.Hero.Player.SlingShotStart.Raise();

        Assert.Single(pulls);
        Assert.All(s.Links, l => Assert.True(l.GetComponent<Rigidbody>()!.IsKinematic));
        s.Engine.Advance(0.75);
        // Strictly between 0 and -0.6: the first move has begun but not finished, and the sling is
        // still off.
        Assert.InRange(s.BodyAt.Z, BackFlip.Z + 0.01f, -0.01f);
        Assert.Equal(80f, YawOf(s.CarriedParent), 1);
        Assert.False(s.SlingObject.ActiveSelf);

        // Only X and Y are compared with the marker, because the second move takes over Z while Y
        // stays at 0.4.
        s.Engine.Advance(t0 + 1.52 - s.Hero.Level.Now);
        Assert.Equal(BackFlip.X, s.BodyAt.X, 3);
        Assert.Equal(BackFlip.Y, s.BodyAt.Y, 3);
        Assert.True(s.SlingObject.ActiveSelf);
        Assert.True(s.Cannon.Enabled);
        Assert.Equal(-66.4f, EulerAngles.Wrap180(s.Strand.Transform.LocalEulerAngles.X), 1);

        s.Engine.Advance(0.7);
        // The strand has tightened to 0.89 by about 2.2 s, while the body is still between -0.6
        // and -1.5.
        Assert.Equal(0.89f, s.Strand.Transform.LocalScale.X, 3);
        Assert.InRange(s.BodyAt.Z, PullBackZ + 0.01f, BackFlip.Z - 0.01f);
        s.Engine.Advance(t0 + 3.05 - s.Hero.Level.Now);
        Assert.Equal(PullBackZ, s.BodyAt.Z, 3);
        Assert.Equal(BackFlip.Y, s.BodyAt.Y, 3);
        Assert.DoesNotContain(s.Engine.Console.Errors, e => e.Contains("SlingShot", StringComparison.Ordinal));
    }

    [Fact]
    public void FiringDuringTheSecondMove_LetsTheStrandGoAndIdles_WhileTheBodyGoesOnBack()
    {
        var s = Build();
        s.Hero.Player.SlingShotStart.Raise();
        // Two seconds in, the second move is under way and the cannon is on, so a click can fire.
        s.Engine.Advance(2.0);
        // A value other than 1, so that the check after the click proves the shot resets the
        // speed.
        s.BodyAnim.Speed = 0.5f;

        s.Click();

        Assert.False(s.SlingObject.ActiveSelf);
        // The links stop colliding in the firing frame; their meshes are checked only 0.15 s
        // later, once the strand has collapsed.
        Assert.All(s.Links, l => Assert.False(l.GetComponent<Collider>()!.Enabled));
        Assert.Equal(1f, s.BodyAnim.Speed);
        Assert.True(s.BodyAnim.IsTriggerSet("Idle"));
        s.Engine.Advance(0.15);
        Assert.Equal(-0.1f, s.Strand.Transform.LocalScale.X, 3);
        Assert.All(s.Links, l => Assert.False(l.GetComponent<MeshRenderer>()!.Enabled));
        // The body must still be short of -1.45 here and reach -1.5 a second later: firing lets
        // the strand go but does not cut the body's move short.
        Assert.True(s.BodyAt.Z > PullBackZ + 0.05f, "the second move ended early");
        s.Engine.Advance(1.0);
        Assert.Equal(PullBackZ, s.BodyAt.Z, 3);

        // The end run after the shot slows the body and moves it back.
        s.Hero.Level.RaiseEol();
        Assert.Equal(0.8f, s.BodyAnim.Speed);
        s.Engine.Advance(0.15);
        // The end run takes the body from -1.5 to -1.83 within 0.15 s.
        Assert.Equal(-1.83f, s.BodyAt.Z, 3);
        Assert.DoesNotContain(s.Engine.Console.Errors, e => e.Contains("SlingShot", StringComparison.Ordinal));
    }

    [Fact]
    public void PullBack_UsesTheStrandFirstInTheSceneWhenItStarts_NotAtSceneStart()
    {
        var s = Build();
        s.Strand.SceneObject.SetActive(false);
        var later = StrandFixture.Strand(out _, "Later strand");
        // One frame lets the new strand start before the event asks for it.
        s.Engine.StepFrames(1);

        s.Hero.Player.SlingShotStart.Raise();
        s.Engine.Advance(1.1);

        Assert.Equal(-66.4f, EulerAngles.Wrap180(later.Transform.LocalEulerAngles.X), 1);
        // The inactive first strand keeps its angle. A reference stored at scene start would have
        // tilted this one instead.
        Assert.Equal(0f, EulerAngles.Wrap180(s.Strand.Transform.LocalEulerAngles.X), 3);
    }

    [Fact]
    public void TheBossDying_TurnsTheBodyToTheCameraAndDances()
    {
        var s = Build(withBoss: true);
        // Raised directly, as no fight is played here.
        s.Boss!.OnBossDeath.Raise();
        s.Engine.Advance(0.25);
        Assert.Equal(-140f, YawOf(s.Body.Transform), 1);
        Assert.True(s.BodyAnim.IsInState("Dance"));
        Assert.DoesNotContain(s.Engine.Console.Errors, e => e.Contains("SlingShot", StringComparison.Ordinal));
    }
}
