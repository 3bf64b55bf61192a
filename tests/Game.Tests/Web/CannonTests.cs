/*
 * Drives the cannon with scripted pointer input and checks its power, aim, shot and drawn flight
 * path. Build loads a level with a cannon, a ball template, a preview and optional scenery, and
 * returns them in a Sling, whose helpers set the pointer and step frames. The expected values come
 * from the free-flight formula p + v t - g t²/2 with g = 9.81, v being the shot point's up times
 * the power, and preview samples 0.1 s apart. A shot switches the cannon object off, so each test
 * gets one shot per Build.
 */
using Game.Tests.Hero;
using Platform;

namespace Game.Tests.Web;

public sealed class CannonTests
{
    private const int SceneryLayer = 8;

    /// <summary>
    /// Build fills the fields during and just after the level load. Shots holds the level time of
    /// each raise of the shot event, which lets a test line the flight up with the drawn samples.
    /// </summary>
    private sealed class Sling
    {
        public TestLevel Level = null!;
        public ScriptedInput Input = null!;
        public CannonController Cannon = null!;
        public DrawProjection Preview = null!;
        public LineRenderer Line = null!;
        public Transform ShotPoint = null!;
        public SceneObject Hero = null!;
        public List<double> Shots = null!;

        public void Pointer(float x, float y, bool down, int frames = 1)
        {
            // The state is set before stepping, so each of the stepped frames sees the same
            // position and button.
            Input.SetPointer(new Vec2(x, y), down);
            Level.Engine.StepFrames(frames);
        }

        /// <summary>A press at the screen's middle, a drag by (dx, dy) pixels spread over ten frames, held there.</summary>
        public void Drag(float dx, float dy)
        {
            Tap();
            Pointer(270f, 480f, true);
            // For dy = -100 the pointer goes down 10 pixels a frame, from 470 to 380, and the
            // button is still held when the loop ends.
            for (int i = 1; i <= 10; i++) Pointer(270f + dx * i / 10f, 480f + dy * i / 10f, true);
        }

        /// <summary>
        /// The pointer jumps back to the press point in the frame the button goes up. Tests that
        /// drag first still expect the dragged power in the shot, so this jump must not count as
        /// aiming.
        /// </summary>
        public void Release() => Pointer(270f + 0f, 480f, false);

        // The pointer moves to the press point first, so the press frame itself carries no movement.
        private void Tap() => Pointer(270f, 480f, false);

        public void Click()
        {
            Tap();
            Pointer(270f, 480f, true);
            Pointer(270f, 480f, false);
        }

        /// <summary>
        /// Null until a copy has been fired; the template carries the same component but is not
        /// found.
        /// </summary>
        public SceneObject? Shot() => SceneObject.FindFirstObjectOfType<Projectile>()?.SceneObject;

        public Vec3[] Drawn() => Enumerable.Range(0, Line.PositionCount).Select(Line.GetPosition).ToArray();
    }

    /// <summary>Marks the fired copy so the tests can find it.</summary>
    private sealed class Projectile : Component { }

    /// <param name="wall">Centre of a scenery box (4 wide, 40 high, 1 deep) on the collidable layers, if any.</param>
    private static Sling Build(Vec3? wall = null, int numPoints = 50, float shotTiltX = -30f, bool enabled = true,
        Action<Sling>? extra = null)
    {
        // Created first because both the scene callback and beforeStart write into it during the
        // load.
        var s = new Sling();
        s.Level = TestLevel.Load(_ =>
        {
            s.Hero = new SceneObject("Hero");
            var cannon = new SceneObject("Cannon");
            cannon.Transform.Position = new Vec3(0f, 10f, 0f);
            var shotPoint = cannon.Child("ShotPoint", new Vec3(0f, 0.5f, 0f));
            // The shot leaves along the shot point's up. A tilt of -30 gives about (0, 0.87,
            // -0.5), away from the sign; a tilt of 40 gives about (0, 0.77, 0.64), toward positive
            // Z.
            shotPoint.Transform.LocalEulerAngles = new Vec3(shotTiltX, 0f, 0f);
            s.ShotPoint = shotPoint.Transform;

            var ball = SceneObject.CreateTemplate("WebShot");
            ball.Tag = "Projectile";
            // Drag would bend the real flight away from the drag-free arc the tests calculate.
            ball.AddComponent<Rigidbody>().Drag = 0f;
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            ball.AddComponent<Projectile>();

            s.Line = cannon.AddComponent<LineRenderer>();
            s.Cannon = cannon.AddComponent<CannonController>();
            s.Cannon.MainCharacter = s.Hero;
            s.Cannon.Cannonball = ball;
            s.Cannon.ShotPoint = shotPoint.Transform;
            s.Cannon.Enabled = enabled;
            s.Preview = cannon.AddComponent<DrawProjection>();
            s.Preview.numPoints = numPoints;
            s.Preview.CollidableLayers = 1 << SceneryLayer;

            if (wall is { } at)
            {
                var w = new SceneObject("Facade") { Layer = SceneryLayer };
                w.Transform.Position = at;
                w.AddComponent<BoxCollider>().Size = new Vec3(4f, 40f, 1f);
            }
            // Scenery on another layer never ends the path.
            var other = new SceneObject("Sign");
            other.Transform.Position = new Vec3(0f, 10f, 3f);
            other.AddComponent<BoxCollider>().Size = new Vec3(4f, 4f, 1f);
            // Runs last, so it can place objects relative to the finished shot point.
            extra?.Invoke(s);
        }, beforeStart: e => s.Input = ScriptedInput.Attach(e));
        s.Shots = TestLevel.Record(s.Cannon.OnTrjectopryShot);
        return s;
    }

    // Pointer movement is pixels x 0.1 per frame; dragging down (negative Y, origin bottom left) adds power.
    [Theory]
    [InlineData(0f, -100f, 15f, 0f)]
    [InlineData(0f, 30f, 2f, 0f)]
    [InlineData(50f, 0f, 5f, 5f)]
    [InlineData(-40f, -20f, 7f, -4f)]
    public void Drags_ChangePowerAndAim(float dx, float dy, float power, float heroYaw)
    {
        var s = Build();
        Quat before = s.Cannon.Transform.Rotation;

        s.Drag(dx, dy);

        // The initial power is 5. For the row (-40, -20) the movement adds up to (-4, -2): the
        // power becomes 5 + 2 = 7 and the hero turns by -4 degrees.
        Assert.Equal(power, s.Cannon.BlastPower, 3);
        Assert.Equal(heroYaw, EulerAngles.Wrap180(s.Hero.Transform.LocalEulerAngles.Y), 3);
        // The cannon rolls about its own Z by the movement x frame time x rotation speed.
        float roll = EulerAngles.Wrap180(s.Cannon.Transform.LocalEulerAngles.Z);
        // For dx = 50 the frames add up to 5 x 1/60, about 0.083 degrees, which is why the X part
        // of the rotation can be compared with its old value below.
        Assert.Equal(dx * 0.1f / 60f, roll, 3);
        Assert.Equal(before.X, s.Cannon.Transform.Rotation.X, 4);
        Assert.Empty(s.Shots);
        Assert.Null(s.Shot());
    }

    [Fact]
    public void Release_WithoutDrag_FiresAtTheInitialPowerAlongTheShotPointsUp_AndSwitchesTheCannonOff()
    {
        var s = Build();
        // Read before the click, as firing switches the cannon object off.
        Vec3 up = s.ShotPoint.Up, at = s.ShotPoint.Position;

        s.Click();

        var shot = Assert.IsType<SceneObject>(s.Shot());
        Assert.Equal("Projectile", shot.Tag);
        Assert.Single(s.Shots);
        Assert.False(s.Cannon.SceneObject.ActiveSelf);
        // One frame of flight since the release.
        var v = shot.GetComponent<Rigidbody>()!.Velocity;
        // Z and X are compared but not Y, because gravity has already changed Y during the first
        // frame.
        Assert.Equal(up.Z * 5f, v.Z, 2);
        Assert.Equal(up.X * 5f, v.X, 2);
        // At 5 units per second one frame covers about 0.083 units, well inside the limit.
        Assert.InRange(Vec3.Distance(at, shot.Transform.Position), 0f, 0.2f);

        // The cannon object is inactive now, so a second full click must not add a shot.
        s.Click();
        Assert.Single(s.Shots);
    }

    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(80f, -3f)]
    public void DraggingUpFarEnough_TakesThePowerToZeroOrBelow_AndPreviewAndShotFollow(float up, float power)
    {
        var s = Build();
        s.Drag(0f, up);
        // 50 pixels up take 5 from the initial 5 and leave 0; 80 take 8 and leave -3, so the power
        // is not clamped at zero.
        Assert.Equal(power, s.Cannon.BlastPower, 3);
        Vec3 u = s.ShotPoint.Up, p = s.ShotPoint.Position;
        var drawn = s.Drawn();
        // Sample 1 lies 0.1 s after the shot point, and Z is free of gravity: at power -3 it moves
        // by -0.5 x -3 x 0.1 = 0.15.
        Assert.Equal(p.Z + u.Z * power * 0.1f, drawn[1].Z, 3);

        s.Release();

        var v = s.Shot()!.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(u.Z * power, v.Z, 2);
        if (power < 0f) Assert.True(Vec3.Dot(v, u) < 0f, "a negative power launches backwards");
    }

    [Fact]
    public void APressMadeBeforeTheCannonCameOn_NeitherAimsNorFires()
    {
        var s = Build(enabled: false);
        s.Pointer(270f, 480f, true);
        s.Cannon.Enabled = true;
        // 80 pixels down would raise the power to 13 if this press counted, but it began while the
        // cannon was off.
        s.Pointer(270f, 400f, true, frames: 3);
        s.Pointer(270f, 400f, false);

        Assert.Equal(5f, s.Cannon.BlastPower);
        Assert.Empty(s.Shots);

        // A press made from scratch works again, so the ignored one leaves nothing behind.
        s.Click();
        Assert.Single(s.Shots);
    }

    [Fact]
    public void Preview_ShowsOnePoint_WhenTheShotPointAlreadyTouchesScenery()
    {
        // The box's near face is at Z = 0.5, half a unit from the shot point, so the path ends at
        // its first sample.
        var s = Build(wall: new Vec3(0f, 10f, 1f));
        Assert.Equal([s.ShotPoint.Position], s.Drawn());
    }

    [Fact]
    public void Preview_ShowsFiftySamples_WhenNothingIsMet_ButTestsLaterOnes()
    {
        var open = Build();
        var drawn = open.Drawn();
        Assert.Equal(50, drawn.Length);
        // Samples 0.1 s apart from the shot point: 5 s of flight.
        Vec3 p = open.ShotPoint.Position, v = open.ShotPoint.Up * 5f;
        // The first sample is at time 0, so index 49 is at 4.9 s.
        Assert.Equal(p.Y + v.Y * 4.9f - 0.5f * 9.81f * 4.9f * 4.9f, drawn[49].Y, 2);
        Assert.Equal(p.Z + v.Z * 4.9f, drawn[49].Z, 3);

        // Scenery reached only after 20 s of flight still cuts the line there.
        float z20 = p.Z + v.Z * 20f;
        // At 20 s the shot falls at about 192 units per second, or 19 per sample. The 40 high box
        // is therefore tall enough that no sample step can jump over it, and about 200 samples are
        // drawn.
        var far = Build(wall: new Vec3(0f, p.Y + v.Y * 20f - 0.5f * 9.81f * 400f, z20 + 2.4f));
        int n = far.Line.PositionCount;
        Assert.InRange(n, 195, 205);
        Assert.InRange(far.Drawn()[n - 1].Z, z20 - 1f, z20 + 1f);
    }

    [Fact]
    public void Preview_WithNoPoints_ShowsNothing()
    {
        var s = Build(numPoints: 0);
        Assert.Equal(0, s.Line.PositionCount);
    }

    [Fact]
    public void Preview_StopsAtScenery_AndTheRealShotFliesTheDrawnArc()
    {
        // The near face is at Z = 7.5 and the box reaches up to Y = 20, so the arc cannot pass
        // over it. The sign at Z = 3 stands in the way as well and must be ignored.
        var s = Build(wall: new Vec3(0f, 0f, 8f), shotTiltX: 40f);
        s.Drag(0f, -50f); // power 10
        var drawn = s.Drawn();
        Assert.InRange(drawn.Length, 2, 49);
        Assert.InRange(drawn[^1].Z, 5f, 7.6f);
        var beforeLast = drawn[^2];
        // The sample before the last is still clear of scenery, so the line ends at the first
        // sample that touches it.
        Assert.False(Physics.CheckSphere(beforeLast, 2f, 1 << SceneryLayer));

        s.Release();
        var shot = s.Shot()!;
        double fired = s.Shots[0];
        // Compare the flight with the drawn samples it passes, 0.1 s apart.
        for (int k = 1; k < drawn.Length - 1; k++)
        {
            // Advances to an absolute time counted from the shot, so frame rounding does not add
            // up over the samples. The last sample is left out, as the scenery is met there.
            s.Level.Engine.Advance(fired + k * 0.1 - s.Level.Now);
            Assert.InRange(Vec3.Distance(drawn[k], shot.Transform.Position), 0f, 0.1f);
        }
    }

    [Fact]
    public void TheShot_WebsAVenomCreatureOnItsArc()
    {
        MovingEnemy creature = null!;
        SceneObject net = null!;
        var s = Build(shotTiltX: 40f, extra: s =>
        {
            // Standing on the arc drawn at power 5, 0.8 s into the flight, walking slowly along X.
            Vec3 p = s.ShotPoint.Position, v = s.ShotPoint.Up * 5f;
            var o = new SceneObject("Venom") { Tag = "Venom" };
            // With v about (0, 3.83, 3.21) this is Y = 10.5 + 3.06 - 3.14 = 10.43 and Z = 2.57.
            // The creature walks only 0.16 units in 0.8 s, so it stays near the arc.
            o.Transform.Position = new Vec3(p.X, p.Y + v.Y * 0.8f - 0.5f * 9.81f * 0.64f, p.Z + v.Z * 0.8f);
            var body = o.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the creature cannot fall by itself; the drop checked
            // at the end has to come from being webbed.
            body.IsKinematic = true;
            body.UseGravity = false;
            o.AddComponent<CapsuleCollider>().IsTrigger = true;
            var trail = o.Child("Trail").AddComponent<TrailRenderer>();
            trail.Enabled = false;
            net = o.Child("WebNet");
            net.SetActive(false);
            creature = o.AddComponent<MovingEnemy>()
                .Set("_hitFx", o.Child("HitFx").AddComponent<ParticleEffect>())
                .Set("_webNet", net)
                .Set("_moveSpeed", 0.2f)
                .Set("_anim", TestAnimator.On(o.Child("Model")));
            creature.diretion = Vec3.UnitX;
        });
        float startY = creature.Transform.Position.Y;

        s.Click();
        s.Level.Engine.Advance(0.8);
        Assert.False(creature.Stopped);
        s.Level.Engine.Advance(0.5);

        Assert.True(creature.Stopped, "the creature was not webbed");
        Assert.True(net.ActiveSelf);
        // Free fall covers 25 units in about 2.3 s, so 3.5 s leaves room for a short delay before
        // the drop.
        s.Level.Engine.Advance(3.5);
        Assert.True(creature.Transform.Position.Y < startY - 25f, "the webbed creature did not drop");
        Assert.Empty(s.Level.Engine.Console.Errors);
    }
}
