/*
 * Checks the stop that holds the hero's climb at a gap until the sling has been fired. Each test
 * builds a HeroScene with a ClimbStop volume and a disabled cannon, sets the hub's StartMoving and
 * sends contacts in by hand through TriggerContact. The hub's StartMoving flag shows whether the
 * climb is paused, and the cannon's TrejectoryDissapiers call stands for the shot that allows it
 * to resume.
 */
using Game.Tests.Core;
using Platform;

namespace Game.Tests.Hero;

public sealed class ClimbStopTests
{
    [Fact]
    public void TheHeroArriving_PausesTheClimbAndStartsTheSling_TheShotLetsTheClimbGoOn()
    {
        ClimbStop stop = null!;
        CannonController cannon = null!;
        var hero = HeroScene.Build(extra: h =>
        {
            var sling = new SceneObject("Sling");
            cannon = sling.AddComponent<CannonController>();
            cannon.Enabled = false;
            stop = TriggerContact.Volume<ClimbStop>("Gap", new Vec3(0f, 20f, 0f), Vec3.One).Set("_cannon", cannon);
            // The stop reaches the player through a binding to a method name, so a renamed method
            // would break it without a compile error. The recorded SlingShotStart events show that
            // the call arrived.
            stop.OnReached = [new ButtonBinding(h.Player, "StartSlingShit")];
        });
        var starts = TestLevel.Record(hero.Player.SlingShotStart);
        var hub = hero.Level.Hub;
        hub.StartMoving = true;
        var other = TriggerContact.Body("Debris", "Untagged", Vec3.Zero);

        // A body that is not the hero must leave the climb running. The hero then enters twice,
        // and the single recorded start shows that the second contact does not fire the sling
        // again.
        TriggerContact.Enter(stop, other);
        Assert.True(hub.StartMoving);
        TriggerContact.Enter(stop, hero.Player.GetComponent<Collider>()!);
        TriggerContact.Enter(stop, hero.Player.GetComponent<Collider>()!);

        Assert.False(hub.StartMoving);
        Assert.True(stop.Holding);
        Assert.Single(starts);

        // Waiting alone does not end the hold; only the shot does. After it the climb is still
        // paused at 1.4 s and moving at 1.6 s.
        hero.Level.Engine.Advance(5);
        Assert.False(hub.StartMoving);
        cannon.TrejectoryDissapiers();
        hero.Level.Engine.Advance(1.4);
        Assert.False(hub.StartMoving);
        hero.Level.Engine.Advance(0.2);
        Assert.True(hub.StartMoving);
        Assert.False(stop.Holding);
        Assert.Empty(hero.Level.Engine.Console.Errors);
    }

    [Fact]
    public void AfterTheShot_TheClimbWaitsForTheShownCreatureToStopWalking_AndTheHintShowsOnlyWhileTheCannonIsUp()
    {
        ClimbStop stop = null!;
        CannonController cannon = null!;
        SceneObject creature = null!, hint = null!;
        var hero = HeroScene.Build(extra: h =>
        {
            var sling = new SceneObject("Sling");
            cannon = sling.AddComponent<CannonController>();
            cannon.Enabled = false;
            creature = new SceneObject("Creature");
            creature.AddComponent<MovingEnemy>();
            // Starts hidden so that its being active one frame after the contact proves the stop
            // showed it.
            creature.SetActive(false);
            hint = new SceneObject("Hint");
            hint.SetActive(false);
            stop = TriggerContact.Volume<ClimbStop>("Gap", new Vec3(0f, 20f, 0f), Vec3.One)
                .Set("_cannon", cannon).Set("_hint", hint);
            stop.Show = [creature];
        });
        var engine = hero.Level.Engine;
        var hub = hero.Level.Hub;
        hub.StartMoving = true;

        TriggerContact.Enter(stop, hero.Player.GetComponent<Collider>()!);
        engine.StepFrames(1);
        Assert.True(creature.ActiveSelf);
        Assert.False(hint.ActiveSelf);
        // The test enables the cannon itself, and the hint follows on the next frame, having
        // stayed hidden while the climb was merely paused.
        cannon.Enabled = true;
        engine.StepFrames(1);
        Assert.True(hint.ActiveSelf);

        cannon.TrejectoryDissapiers();
        engine.Advance(5);
        Assert.False(hint.ActiveSelf);
        Assert.False(hub.StartMoving); // the creature still walks toward the hostages

        // Switching the creature off counts as the end of its walk. The climb still holds 1.4 s
        // later and moves by 1.7 s, so the wait is counted from here and not from the shot more
        // than five seconds earlier.
        creature.SetActive(false); // gone off the level
        engine.Advance(1.4);
        Assert.False(hub.StartMoving);
        engine.Advance(0.3);
        Assert.True(hub.StartMoving);
        Assert.Empty(engine.Console.Errors);
    }
}
