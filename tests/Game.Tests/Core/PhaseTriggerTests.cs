/*
 * Checks the two trigger volumes of a level: the one at its end, which turns the hero forward and
 * raises an event on each entry, and the one for the fight, which fires once and deactivates
 * itself. Most tests build volumes and tagged bodies with TriggerContact and report an entry
 * through TriggerContact.Enter, without moving anything. The last test moves the bodies through
 * the volumes instead, so that the physics steps find the contacts.
 */
using Platform;

namespace Game.Tests.Core;

public sealed class PhaseTriggerTests
{
    /// <summary>
    /// The bodies stand away from the volume, so the entries come from the Enter calls. The hostage
    /// enters first and gets time for a turn that must not happen, which keeps its angle at 40.
    /// </summary>
    [Fact]
    public void EolTrigger_EveryPlayerEntryTurnsTheHeroForward_AndRaisesTheEventAgain_OtherTagsChangeNothing()
    {
        var engine = new Engine();
        EolTrigger eol = null!;
        BoxCollider hero = null!, hostage = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            eol = TriggerContact.Volume<EolTrigger>("EOL", Vec3.Zero, Vec3.One);
            hero = TriggerContact.Body("Hero", "Player", new Vec3(0, 0, -10));
            hostage = TriggerContact.Body("Hostage", "Hostage", new Vec3(0, 0, -20));
        });
        engine.StepFrames(1);
        int raised = 0;
        eol.EolStart.Subscribe(() => raised++);
        hero.Transform.LocalEulerAngles = new Vec3(0, 40, 0);
        hostage.Transform.LocalEulerAngles = new Vec3(0, 40, 0);

        TriggerContact.Enter(eol, hostage);
        engine.Advance(0.6);
        Assert.Equal(0, raised);
        Assert.Equal(40f, hostage.Transform.LocalEulerAngles.Y, 0.01f);

        TriggerContact.Enter(eol, hero);
        Assert.Equal(1, raised);
        // The event is raised at once, while the turn takes time: partway after 0.25 s, and
        // finished by 0.55 s.
        engine.Advance(0.25);
        Assert.InRange(hero.Transform.LocalEulerAngles.Y, 1f, 39f);
        engine.Advance(0.3);
        Assert.Equal(Quat.Identity, hero.Transform.LocalRotation);

        // Entering again raises the event again; the trigger is not used up by the first entry.
        TriggerContact.Enter(eol, hero);
        Assert.Equal(2, raised);
    }

    /// <summary>
    /// Raising the event directly has no body to turn, so no tween may be running afterwards.
    /// </summary>
    [Fact]
    public void StartEol_RaisesTheEventWithoutTurningAnyone()
    {
        var engine = new Engine();
        EolTrigger eol = null!;
        engine.Scenes.LoadEmpty("t", _ => eol = TriggerContact.Volume<EolTrigger>("EOL", Vec3.Zero, Vec3.One));
        engine.StepFrames(1);
        int raised = 0;
        eol.EolStart.Subscribe(() => raised++);
        eol.StartEol();
        eol.StartEol();
        Assert.Equal(2, raised);
        Assert.Equal(0, Tween.ActiveCount);
    }

    /// <summary>
    /// The hostage must leave the trigger active, since otherwise the hero's later entry would find
    /// it already spent.
    /// </summary>
    [Fact]
    public void FightTrigger_FiresOnceForThePlayer_ThenIsInactive_AndIgnoresOtherTags()
    {
        var engine = new Engine();
        FighSceneTarigger fight = null!;
        BoxCollider hero = null!, hostage = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            fight = TriggerContact.Volume<FighSceneTarigger>("Fight", Vec3.Zero, Vec3.One);
            hero = TriggerContact.Body("Hero", "Player", new Vec3(0, 0, -10));
            hostage = TriggerContact.Body("Hostage", "Hostage", new Vec3(0, 0, -20));
        });
        engine.StepFrames(1);
        int raised = 0;
        fight.OnFightStart.Subscribe(() => raised++);

        TriggerContact.Enter(fight, hostage);
        Assert.Equal(0, raised);
        Assert.True(fight.SceneObject.ActiveSelf);

        TriggerContact.Enter(fight, hero);
        // The first entry has already deactivated the object, and this one must be ignored on that
        // ground.
        TriggerContact.Enter(fight, hero); // a second hero collider in the same step
        Assert.Equal(1, raised);
        Assert.False(fight.SceneObject.ActiveSelf);
        // Instance still refers to the trigger after it has become inactive.
        Assert.Same(fight, FighSceneTarigger.Instance);
    }

    /// <summary>
    /// Calling StartFight directly skips the one-time rule of a player's entry: each call reaches
    /// the subscribers in order, and the object stays active.
    /// </summary>
    [Fact]
    public void StartFight_RaisesEveryTime_AndLeavesTheTriggerArmed()
    {
        var engine = new Engine();
        FighSceneTarigger fight = null!;
        engine.Scenes.LoadEmpty("t", _ => fight = TriggerContact.Volume<FighSceneTarigger>("Fight", Vec3.Zero, Vec3.One));
        engine.StepFrames(1);
        var order = new List<int>();
        fight.OnFightStart.Subscribe(() => order.Add(1));
        fight.OnFightStart.Subscribe(() => order.Add(2));
        fight.StartFight();
        fight.StartFight();
        Assert.Equal(new[] { 1, 2, 1, 2 }, order);
        Assert.True(fight.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The hero covers 30 units in 3 s and so meets the volumes at z 10 and 20 after about 1 and 2
    /// s. The hostage follows 3 units behind at the same speed and passes through both as well, so
    /// one extra count would reveal that its tag was accepted.
    /// </summary>
    [Fact]
    public void AKinematicHeroMovedIntoTheVolumes_RaisesEachEventOnce_AndAHostagePassingThroughRaisesNothing()
    {
        var engine = new Engine();
        EolTrigger eol = null!;
        FighSceneTarigger fight = null!;
        BoxCollider hero = null!, hostage = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            eol = TriggerContact.Volume<EolTrigger>("EOL", new Vec3(0, 0, 10), new Vec3(4, 4, 2));
            fight = TriggerContact.Volume<FighSceneTarigger>("Fight", new Vec3(0, 0, 20), new Vec3(4, 4, 2));
            hero = TriggerContact.Body("Hero", "Player", Vec3.Zero);
            hero.Transform.LocalEulerAngles = new Vec3(0, 30, 0);
            hostage = TriggerContact.Body("Hostage", "Hostage", new Vec3(0, 0, -3));
        });
        // There is no hub in this scene to set the step, so the test sets it. At 10 units per
        // second a body moves 0.05 units per step, far less than the depth of a volume.
        engine.Clock.FixedDeltaTime = 0.005f;
        int eolRaised = 0, fightRaised = 0;
        engine.StepFrames(1);
        eol.EolStart.Subscribe(() => eolRaised++);
        fight.OnFightStart.Subscribe(() => fightRaised++);

        Tween.MoveZ(hero.Transform, 30f, 3f).SetEase(EaseCurve.Linear);
        Tween.MoveZ(hostage.Transform, 27f, 3f).SetEase(EaseCurve.Linear);
        // Slightly longer than the moves, so both bodies have arrived and the hero's turn is over.
        engine.Advance(3.2);

        Assert.Equal(1, eolRaised);
        Assert.Equal(1, fightRaised);
        Assert.False(fight.SceneObject.ActiveSelf);
        Assert.Equal(Quat.Identity, hero.Transform.LocalRotation);
    }
}
