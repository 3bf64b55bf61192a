/*
 * Plays the opening on a scene from HeroScene.Build and checks it against game time. Each test
 * lets the scene settle for at most half a second, calls ReadyToStartGame on the hub, then
 * advances in steps and reads the runner, the mesh and the hub between them. One test times the
 * two events, one follows the runner's path, and one breaks a reference to see how far the
 * hand-over gets.
 */
using Platform;

namespace Game.Tests.Hero;

public class OpeningJumpTests
{
    [Fact]
    public void Opening_announces_the_climb_after_one_second_and_hands_over_after_two_and_a_half()
    {
        var s = HeroScene.Build();
        var climb = TestLevel.Record(s.Runner.CharacterStartPlaying);
        // The state is read inside the handler, so the tuple shows the scene at the moment the
        // event is raised, not after Advance returns.
        var handOvers = new List<(double Time, bool Moving, bool RunnerActive, bool MeshShown)>();
        s.Runner.CharacterReachedTop.Subscribe(() =>
            handOvers.Add((Time.GameTimeExact, s.Level.Hub.StartMoving, s.Runner.SceneObject.ActiveSelf, s.Mesh.Enabled)));
        s.Level.Engine.Advance(0.5);
        Assert.False(s.Mesh.Enabled);

        // Taken after the settling time, so the climb (1.0 s) and the hand-over (2.5 s) are
        // measured from the ready call.
        double ready = s.Level.Now;
        s.Level.Hub.ReadyToStartGame();
        s.Level.Engine.Advance(0.5);
        Assert.True(s.RunnerAnimator.IsInState("Run"));
        s.Level.Engine.Advance(0.5);
        Assert.Equal(ready + 1.0, Assert.Single(climb), 4);
        Assert.True(s.RunnerAnimator.IsInState("Crawl"));
        RigPointTests.AssertNear(new Vec3(0f, -0.6f, 4.33f), s.RunnerAnimator.Transform.LocalPosition);
        RigPointTests.AssertEuler(new Vec3(-90f, 0f, 0f), s.Runner.Transform.LocalEulerAngles);

        s.Level.Engine.Advance(2.0);
        var handOver = Assert.Single(handOvers);
        Assert.Equal(ready + 2.5, handOver.Time, 4);
        Assert.True(handOver.Moving);
        Assert.False(handOver.RunnerActive);
        Assert.True(handOver.MeshShown);
        Assert.True(s.AnchorObject.ActiveSelf);
        Assert.True(s.HeroAnim.IsInState("ShootLeft"));
        RigPointTests.AssertNear(new Vec3(0.362f, 2.13f, 0.7f), s.AnchorObject.Transform.LocalPosition);
    }

    [Fact]
    public void Runner_runs_to_the_first_point_then_climbs_to_just_below_the_rig_as_it_stood_when_the_climb_began()
    {
        var s = HeroScene.Build();
        s.Level.Engine.Advance(0.5);   // the hero has slid its rig to local X 1
        s.Level.Hub.ReadyToStartGame();
        s.Level.Engine.Advance(0.9);
        RigPointTests.AssertNear(s.FirstPoint.LocalPosition, s.Runner.Transform.LocalPosition);

        // This is 1.2 s after ready, 0.2 s into the climb. The rig's position is saved before it
        // is moved, because the expected target uses the old Y and Z.
        s.Level.Engine.Advance(0.3);   // climbing: the rig moving now does not change the target
        var rig = s.Rig.LocalPosition;
        s.Rig.LocalPosition = new Vec3(-1.5f, 4f, 0f);
        s.Level.Engine.Advance(1.5);
        RigPointTests.AssertNear(new Vec3(1f, rig.Y - 0.65f, rig.Z), s.Runner.Transform.LocalPosition);
    }

    [Fact]
    public void Hand_over_stops_at_a_missing_hero_and_leaves_the_runner_in_place()
    {
        var s = HeroScene.Build(extra: h => h.Runner.Set("_cloneGameObj", h.World.Child("Loose mesh")));
        s.Level.Engine.Advance(0.1);
        // Clearing after start-up means the single error counted below comes from the hand-over.
        s.Level.Engine.Console.Clear();
        var top = TestLevel.Record(s.Runner.CharacterReachedTop);
        s.Level.Hub.ReadyToStartGame();
        s.Level.Engine.Advance(3.0);

        Assert.Empty(top);
        Assert.True(s.Runner.SceneObject.ActiveSelf);
        Assert.False(s.Level.Hub.StartMoving);
        Assert.Single(s.Level.Engine.Console.Errors);
    }
}
