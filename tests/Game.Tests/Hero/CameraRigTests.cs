/*
 * Follows the main camera through its poses: the forward move at ready, the attachment to its
 * parent, the fight pose, and the rise and final pose at the end of the level. Build puts a
 * camera, its parent and three marker poses into a HeroScene, and each test then drives the hub,
 * the fight trigger or the end-of-level event and advances simulated time. Most pose checks use
 * local coordinates, which refer to the camera parent only once the camera has attached, so the
 * tests for those poses first let the opening run for 2.5 seconds.
 */
using Platform;

namespace Game.Tests.Hero;

public class CameraRigTests
{
    /// <summary>
    /// Poses are local to the camera parent and differ from one another in position and angles, so
    /// a camera that goes to the wrong marker fails the comparison.
    /// </summary>
    private static readonly Vec3 TargetLocal = new(0f, 1f, -6f);
    private static readonly Vec3 TargetEuler = new(10f, 0f, 0f);
    private static readonly Vec3 FinalLocal = new(0.5f, 8f, -4f);
    private static readonly Vec3 FinalEuler = new(30f, 0f, 0f);
    private static readonly Vec3 FightLocal = new(1f, 3f, -3f);
    private static readonly Vec3 FightEuler = new(5f, 20f, 0f);

    private sealed class CameraScene
    {
        public HeroScene Hero = null!;
        public Cameracontroller Camera = null!;
        public SceneObject Parent = null!;
        public FighSceneTarigger Fight = null!;
        public TestLevel Level => Hero.Level;
        public Transform Cam => Camera.Transform;
    }

    /// <summary>
    /// Passing false leaves the camera's _cs null in place of the opening runner. The camera then
    /// logs an error at start and never attaches to its parent.
    /// </summary>
    private static CameraScene Build(bool withSequence = true)
    {
        // Created before the scene because the callback fills it in. Hero is assigned only after
        // HeroScene.Build returns, so code inside the callback has to use h and not c.Hero or
        // c.Level.
        var c = new CameraScene();
        c.Hero = HeroScene.Build(extra: h =>
        {
            c.Fight = new SceneObject("Fight").AddComponent<FighSceneTarigger>();
            c.Parent = new SceneObject("Camera parent");
            // The raised parent keeps local and world positions apart: the target is at local Y 1
            // but world Y 6, so a camera at the right numbers but without the parent would be in
            // the wrong place.
            c.Parent.Transform.LocalPosition = new Vec3(0f, 5f, 0f);
            var target = c.Parent.Child("Camera target", TargetLocal);
            target.Transform.LocalEulerAngles = TargetEuler;
            var final = c.Parent.Child("Final camera", FinalLocal);
            final.Transform.LocalEulerAngles = FinalEuler;
            var fight = c.Parent.Child("Fight camera", FightLocal);
            fight.Transform.LocalEulerAngles = FightEuler;

            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.LocalPosition = new Vec3(0f, 2f, -10f);
            c.Camera = cam.AddComponent<Cameracontroller>()
                .Set("_finalCamPos", final.Transform)
                .Set("_bossFightCam", fight.Transform)
                .Set("_cs", withSequence ? h.Runner : null);
            c.Camera.Parent = c.Parent;
            c.Camera.TargetPos = target;
        });
        return c;
    }

    [Fact]
    public void Camera_moves_forward_at_ready_attaches_at_the_climb_and_reaches_its_target_two_seconds_after_ready()
    {
        var c = Build();
        c.Level.Hub.ReadyToStartGame();
        // The attachment is due at 1 s: the camera is still free at 0.95 s and has its parent at
        // 1.05 s. The last 0.95 s brings the total to the 2 s at which the target pose is due.
        c.Level.Engine.Advance(0.95);
        Assert.Null(c.Cam.Parent);
        Assert.True(c.Cam.Position.Z > -10f + 1f, "the forward move is well under way");

        c.Level.Engine.Advance(0.1);
        Assert.Same(c.Parent.Transform, c.Cam.Parent);

        c.Level.Engine.Advance(0.95);
        RigPointTests.AssertNear(TargetLocal, c.Cam.LocalPosition);
        RigPointTests.AssertEuler(TargetEuler, c.Cam.LocalEulerAngles);
    }

    [Fact]
    public void End_of_level_rises_to_6_82_in_a_second_turns_in_1_2_and_reaches_the_final_pose_at_3_5()
    {
        var c = Build();
        c.Level.Hub.ReadyToStartGame();
        // Lets the two-second opening finish, so the rise starts from the target pose at local Y
        // 1.
        c.Level.Engine.Advance(2.5);

        c.Level.RaiseEol();
        c.Level.Engine.Advance(0.5);
        // Taken halfway through the one-second rise. From Y 1 to 6.82 a linear move passes (1 +
        // 6.82) / 2 = 3.91 here, which an eased start or end alone would miss.
        float halfway = c.Cam.LocalPosition.Y;
        c.Level.Engine.Advance(0.5);
        Assert.Equal(6.82f, c.Cam.LocalPosition.Y, 3);
        Assert.Equal((TargetLocal.Y + 6.82f) / 2f, halfway, 2);   // the rise is linear
        // At 1.2 s the turn is complete while the position is still on its way. The next 2.3 s
        // makes 3.5 s, when the position has to match too.
        c.Level.Engine.Advance(0.2);
        RigPointTests.AssertEuler(FinalEuler, c.Cam.LocalEulerAngles);
        Assert.NotEqual(FinalLocal, c.Cam.LocalPosition);
        c.Level.Engine.Advance(2.3);
        RigPointTests.AssertNear(FinalLocal, c.Cam.LocalPosition);

        // Empties the log so that a "go" found below can only have been written after
        // LevelCompleted. The camera then sinks from local Y 8 to 4 and keeps its X and Z.
        c.Level.Engine.Console.Clear();
        c.Level.Hub.LevelCompleted();
        c.Level.Engine.Advance(2.0);
        Assert.Contains("go", c.Level.Engine.Console.Infos);
        RigPointTests.AssertNear(new Vec3(FinalLocal.X, 4f, FinalLocal.Z), c.Cam.LocalPosition);
    }

    [Fact]
    public void Fight_moves_to_the_fight_pose_and_reset_returns_to_the_final_pose_each_over_a_second()
    {
        var c = Build();
        c.Level.Hub.ReadyToStartGame();
        c.Level.Engine.Advance(2.5);

        c.Fight.StartFight();
        c.Level.Engine.Advance(1.0);
        RigPointTests.AssertNear(FightLocal, c.Cam.LocalPosition);
        RigPointTests.AssertEuler(FightEuler, c.Cam.LocalEulerAngles);

        // No end of level has been raised in this test, so the reset has to find the final pose
        // from its marker and not from a pose the camera was in before.
        c.Camera.ResetCamToFinal();
        c.Level.Engine.Advance(1.0);
        RigPointTests.AssertNear(FinalLocal, c.Cam.LocalPosition);
        RigPointTests.AssertEuler(FinalEuler, c.Cam.LocalEulerAngles);
    }

    [Fact]
    public void Without_the_opening_sequence_the_camera_still_moves_forward_and_to_the_end_but_never_attaches()
    {
        var c = Build(withSequence: false);
        Assert.Single(c.Level.Engine.Console.Errors);
        c.Level.Hub.ReadyToStartGame();
        c.Level.Engine.Advance(2.5);
        Assert.Null(c.Cam.Parent);
        // Without a parent this is a world position: the forward move takes the camera from Z -10
        // to -8, two units.
        Assert.Equal(-8f, c.Cam.Position.Z, 3);

        c.Level.RaiseEol();
        c.Level.Engine.Advance(1.0);
        Assert.Equal(6.82f, c.Cam.LocalPosition.Y, 3);

        c.Level.Hub.LevelCompleted();
        Assert.DoesNotContain("go", c.Level.Engine.Console.Infos);
    }
}
