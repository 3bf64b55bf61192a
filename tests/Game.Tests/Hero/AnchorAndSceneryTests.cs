/*
 * Checks how the web anchor and the street scenery react to the end of the level. Two tests build
 * a bare level through TestLevel.Load and raise the event by hand, while the level 1 test loads
 * real level data and goes through the ready screen and the live EolTrigger. Simulated time moves
 * only when a test advances the engine, so a delay is proved by sampling just before and just
 * after it.
 */
using Game.Tests.Levels;
using Platform;
using Tavrin;

namespace Game.Tests.Hero;

public class AnchorAndSceneryTests
{
    [Fact]
    public void Anchor_lets_go_of_its_joint_two_tenths_of_a_second_after_each_end_of_level()
    {
        CharacterJoint joint = null!;
        Rigidbody hanging = null!;
        var level = TestLevel.Load(_ =>
        {
            var anchor = new SceneObject("Anchor");
            anchor.AddComponent<Rigidbody>().IsKinematic = true;
            joint = anchor.AddComponent<CharacterJoint>();
            var body = new SceneObject("Web end");
            body.Transform.LocalPosition = new Vec3(0f, -1f, 0f);
            hanging = body.AddComponent<Rigidbody>();
            joint.ConnectedBody = hanging;
            anchor.AddComponent<Anchor>().Set("_hingeJoint", joint);
        });

        level.RaiseEol();
        // Samples at 0.15 s and then at 0.25 s, one on each side of the 0.2 s delay.
        level.Engine.Advance(0.15);
        Assert.Same(hanging, joint.ConnectedBody);
        level.Engine.Advance(0.1);
        Assert.Null(joint.ConnectedBody);

        // The joint is already empty here, so the second raise checks that a repeated end of level
        // leaves it empty and logs no error.
        level.RaiseEol();
        level.Engine.Advance(0.3);
        Assert.Null(joint.ConnectedBody);
        Assert.Empty(level.Engine.Console.Errors);
    }

    [Fact]
    public void Level_ones_anchor_shows_its_web_while_the_player_plays_and_lets_go_at_the_end_run()
    {
        var engine = LevelFiles.Load("level 1");
        engine.StepFrames(2);
        var anchor = SceneObject.FindFirstObjectOfType<Anchor>(true)!;
        var web = SceneObject.FindFirstObjectOfType<MainPlayer>()!.Get<SceneObject>("_anchor");
        SceneObject.FindFirstObjectOfType<ReadyScreen>()!.ReadyToStartGame();
        engine.Advance(3.0);
        Assert.True(web.ActiveInHierarchy, "the web shows after the hand-over");
        var joint = anchor.Get<CharacterJoint>("_hingeJoint");
        // Gives the joint a body of the test's own, so that finding null after the end of level
        // shows a release and not a joint that was empty from the start.
        var hanging = new SceneObject("Web end").AddComponent<Rigidbody>();
        joint.ConnectedBody = hanging;

        EolTrigger.Instance!.EolStart.Raise();
        engine.Advance(0.3);
        Assert.False(web.ActiveInHierarchy, "the web is hidden in the end run");
        Assert.Null(joint.ConnectedBody);
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void Scenery_disappears_at_the_end_of_the_level()
    {
        SceneObject scenery = null!;
        var level = TestLevel.Load(_ =>
        {
            scenery = new SceneObject("Street");
            scenery.AddComponent<Environment1>();
        });
        // No time is advanced between the raise and the last check: the scenery has to switch off
        // within the event itself.
        Assert.True(scenery.ActiveSelf);
        level.RaiseEol();
        Assert.False(scenery.ActiveSelf);
    }
}
