/*
 * Checks where CenterPoint, EolPos and Hoop put their objects after level events. Each test builds
 * its objects in the TestLevel.Load callback, so the start poses and fields are set before the
 * first frame runs, then raises an event and advances past the resulting movement. BuildHoop gives
 * the two hoop tests the same scene. AssertNear and AssertEuler compare poses with a tolerance and
 * also serve OpeningJumpTests.
 */
using Platform;

namespace Game.Tests.Hero;

public class RigPointTests
{
    [Fact]
    public void Centre_point_takes_its_playing_place_at_ready_and_moves_back_on_every_collect()
    {
        CenterPoint point = null!;
        MainPlayer hero = null!;
        var level = TestLevel.Load(_ =>
        {
            hero = new SceneObject("Hero").AddComponent<MainPlayer>();
            var o = new SceneObject("Point");
            o.Transform.LocalPosition = new Vec3(3f, 2f, 1f);
            point = o.AddComponent<CenterPoint>().Set("_mainPlayer", hero).Set("_increaseValue", 0.1f);
            point.Yvalue = 0.5f;
            point.Xvalue = -1f;
        });

        level.Hub.ReadyToStartGame();
        level.Engine.Advance(0.25);
        // Y is offset from the start, 2 + 0.5 = 2.5, while X is replaced by Xvalue: -1, not 3 - 1
        // = 2.
        AssertNear(new Vec3(-1f, 2.5f, -0.135f), point.Transform.LocalPosition);

        for (int i = 0; i < 3; i++)
        {
            hero.OnCollectEvent.Raise();
            level.Engine.Advance(0.1);
        }
        // Three collects of 0.1 each from the playing place: -0.135 - 0.3 = -0.435.
        Assert.Equal(-0.435f, point.Transform.LocalPosition.Z, 4);

        level.RaiseEol();
        level.Engine.Advance(0.25);
        Assert.Equal(-0.88f, point.Transform.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ragdoll_event_wobbles_down_and_back_in_y_after_half_a_second_and_top_parts_in_z_at_once(bool topPart)
    {
        CenterPoint point = null!;
        var level = TestLevel.Load(_ =>
        {
            var o = new SceneObject("Point");
            o.Transform.LocalPosition = new Vec3(0f, 2f, 1f);
            point = o.AddComponent<CenterPoint>().Set("_isTopPart", topPart).Set("_increasedWobbleValue", 0.2f);
        });
        var p = point.Transform;

        level.Hub.RagDollEnable();
        level.Engine.Advance(0.2);
        // At 0.2 s a top part is at the far end of its wobble, 1 - 0.2 = 0.8. Other points keep Z
        // 1, and neither kind has moved in Y yet.
        Assert.Equal(topPart ? 0.8f : 1f, p.LocalPosition.Z, 2);
        Assert.Equal(2f, p.LocalPosition.Y, 4);

        level.Engine.Advance(0.25);                 // 0.45 s: the Z wobble is over, the Y wobble not begun
        Assert.Equal(1f, p.LocalPosition.Z, 3);
        Assert.Equal(2f, p.LocalPosition.Y, 4);

        float lowest = float.MaxValue;
        double lowestAt = 0;
        // 0.2 s and 0.25 s have already been played, so subtracting 0.45 gives the time of the
        // event.
        double start = level.Now - 0.45;
        // Stepping one frame at a time finds the lowest point and when it was reached. The limit
        // of 1.4 s lies just past the end of the movement at 0.5 + 0.4 + 0.4 = 1.3 s.
        while (level.Now - start < 1.4)
        {
            level.Engine.StepFrames(1);
            if (p.LocalPosition.Y < lowest) { lowest = p.LocalPosition.Y; lowestAt = level.Now - start; }
        }
        Assert.Equal(1.8f, lowest, 3);
        Assert.InRange(lowestAt, 0.86, 0.92);       // down over 0.4 s from 0.5 s
        Assert.Equal(2f, p.LocalPosition.Y, 4);     // and back up over the next 0.4 s
    }

    [Fact]
    public void Bottom_point_drops_by_its_amount_on_every_end_of_level_and_others_stay()
    {
        EolPos bottom = null!, other = null!;
        var level = TestLevel.Load(_ =>
        {
            var a = new SceneObject("Bottom");
            a.Transform.LocalPosition = new Vec3(0f, 2f, 0f);
            bottom = a.AddComponent<EolPos>().Set("_isBottomPart", true);
            bottom.YEolvalue = 0.5f;
            var b = new SceneObject("Other");
            b.Transform.LocalPosition = new Vec3(0f, 2f, 0f);
            other = b.AddComponent<EolPos>();
            other.YEolvalue = 0.5f;
        });
        // After the first frame yvalue already holds the start height.
        Assert.Equal(2f, bottom.yvalue);

        level.RaiseEol();
        level.Engine.Advance(0.1);
        Assert.Equal(1.5f, bottom.Transform.LocalPosition.Y, 4);
        level.RaiseEol();
        level.Engine.Advance(0.1);
        // The second drop starts from where the first one ended, 1.5 - 0.5 = 1.0, not from the
        // start height, which would give 1.5 again.
        Assert.Equal(1.0f, bottom.Transform.LocalPosition.Y, 4);
        Assert.Equal(2f, other.Transform.LocalPosition.Y, 4);
    }

    private sealed class HoopScene
    {
        public TestLevel Level = null!;
        public Hoop Hoop = null!;
        public CharacterScript Runner = null!;
        public SceneObject Hero = null!;
    }

    private static HoopScene BuildHoop()
    {
        var s = new HoopScene();
        s.Level = TestLevel.Load(_ =>
        {
            s.Hero = new SceneObject("Hero");
            // The hero stands away from the origin so that joining it shows whether the hoop keeps
            // its world position; keeping the local one instead would shift the hoop by 10 in Y.
            s.Hero.Transform.LocalPosition = new Vec3(0f, 10f, 0f);
            s.Runner = new SceneObject("Runner").AddComponent<CharacterScript>();
            var o = new SceneObject("Hoop");
            o.Transform.LocalPosition = new Vec3(1f, 2f, 3f);
            s.Hoop = o.AddComponent<Hoop>().Set("_mainPlayer", s.Hero).Set("_crScript", s.Runner);
            s.Hoop.Xvalue = 0.3f;
        });
        return s;
    }

    [Fact]
    public void Hoop_takes_its_pose_at_the_hand_over_and_joins_the_hero_at_the_end()
    {
        var s = BuildHoop();
        var hoop = s.Hoop.Transform;
        s.Runner.CharacterReachedTop.Raise();
        s.Level.Engine.Advance(0.25);
        AssertNear(new Vec3(0.3f, 2f, -0.135f), hoop.LocalPosition);
        AssertEuler(new Vec3(-53.207f, -180f, 0f), hoop.LocalEulerAngles);

        // Must be read before the end of level is raised, since that call changes the parent at
        // once.
        var world = hoop.Position;
        s.Level.RaiseEol();
        Assert.Same(s.Hero.Transform, hoop.Parent);
        AssertNear(world, hoop.Position);
        // One frame is enough for the angle because it snaps, whereas the scale needs the longer
        // advance below.
        s.Level.Engine.StepFrames(1);
        AssertEuler(new Vec3(-40f, -180f, 0f), hoop.LocalEulerAngles);
        s.Level.Engine.Advance(1.5);
        AssertNear(new Vec3(5.5f), hoop.LocalScale);
    }

    [Fact]
    public void Disabled_hoop_still_snaps_its_angle_but_stays_put_and_does_not_grow()
    {
        var s = BuildHoop();
        var hoop = s.Hoop.Transform;
        // Switched off only after Load has run the first frame, so the hoop has been through scene
        // start and its handlers still answer the events.
        s.Hoop.Enabled = false;
        s.Runner.CharacterReachedTop.Raise();
        s.Level.Engine.Advance(0.25);
        AssertNear(new Vec3(1f, 2f, 3f), hoop.LocalPosition);

        s.Level.RaiseEol();
        s.Level.Engine.Advance(1.6);
        Assert.Null(hoop.Parent);
        AssertNear(Vec3.One, hoop.LocalScale);
        AssertEuler(new Vec3(-40f, -180f, 0f), hoop.LocalEulerAngles);
    }

    internal static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Compares orientations, so equivalent Euler triples match.
    internal static void AssertEuler(Vec3 expected, Vec3 actual, float toleranceDegrees = 0.1f)
    {
        var a = EulerAngles.ToQuaternion(expected);
        var b = EulerAngles.ToQuaternion(actual);
        // A quaternion and its negative are the same rotation, hence Abs. Min keeps rounding from
        // pushing the dot product above 1, where Acos returns NaN and the check would fail for
        // equal poses. The angle between the two is twice the Acos, turned into degrees on the
        // next line.
        float dot = Math.Min(1f, Math.Abs(Quaternion.Dot(a, b)));
        float angle = 2f * MathF.Acos(dot) / EulerAngles.Deg2Rad;
        Assert.True(angle <= toleranceDegrees, $"expected {expected}, got {actual} ({angle:0.###}° apart)");
    }
}
