/*
 * Checks the boss fight from its opening screen to the won or lost level, with a fresh FightArena
 * for each case. A test drives the arena through StartFight, taps, held keys and advanced time,
 * then reads the bars, the meter, the animator triggers and the active scene. Handlers that log
 * times or counts are subscribed before the steps that raise their events. Times are measured from
 * a moment the test has noted, such as the fight's start, a punch or the knock-back. Game time
 * serves for this except around the finisher's slow motion, where marks are taken in real time.
 */
using Platform;

namespace Game.Tests.Fight;

/// <summary>
/// The engine steps 60 frames a second, so an event can come a frame, about 0.017 s, after its
/// nominal time. Checks therefore look just before and just after a mark, or compare to one
/// decimal, which rounds both values: 4.52 passes for 4.5.
/// </summary>
public sealed class FightTests
{
    [Theory]
    [InlineData(FightManager.BossType.Venom, 0)]
    [InlineData(FightManager.BossType.Doc, 1)]
    public void TheLevelsBossType_ChoosesAndActivatesItsBoss_TheOtherStaysInactive(FightManager.BossType type, int chosen)
    {
        var a = new FightArena(type);
        Assert.Same(a.Bosses[chosen], a.Manager.Boss);
        Assert.True(a.Bosses[chosen].ActiveSelf);
        // The arena has two bosses, so 1 - chosen is the other index: 1 for Venom, 0 for Doc. Were
        // that boss active and listening as well, the finisher event would count two subscribers.
        Assert.False(a.Bosses[1 - chosen].ActiveSelf);
        // Only the chosen boss listens: to the fight, the end run and the player's finisher.
        Assert.Equal(1, a.Player.OnTapComplete.Count);
        Assert.Equal(3, a.Boss.OnBossDeath.Count); // the carrier, the confetti and the tap-fast panel
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void BeforeTheFight_NothingShows_AndPressesDoNothing_ThenTheFightScreenAndFirstHintShowForTwoSeconds()
    {
        var a = new FightArena();
        Assert.False(a.Panel.SceneObject.ActiveSelf);
        Assert.False(a.Player.Enabled);
        Assert.False(a.Boss.Enabled);
        a.Tap();
        a.Engine.Advance(5);
        Assert.Equal(0f, a.PlayerBar.Current); // nobody has fought: the bars fill only when the screen first shows
        Assert.False(a.Donut.ActiveSelf);

        a.StartFight();
        Assert.True(a.Panel.SceneObject.ActiveSelf);
        Assert.True(a.TapFast.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(a.TapFast.Transform.GetChild(1).SceneObject.ActiveSelf);
        // The bars read 0 until now; this frame lets the newly shown screen fill them.
        a.Engine.StepFrames(1);
        Assert.Equal(100f, a.BossBar.Current);
        Assert.Equal(1f, a.BossBar.FillBar!.FillAmount);
        // With the frame above this makes about 1.97 s, just short of the hint's 2 s; the next 0.1
        // s passes it.
        a.Engine.Advance(1.95);
        Assert.True(a.TapFast.Transform.GetChild(0).SceneObject.ActiveSelf);
        a.Engine.Advance(0.1);
        Assert.False(a.TapFast.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Empty(a.Errors);
    }

    /// <summary>One instruction at a time: what the player is told to do at each moment of the fight.</summary>
    [Theory]
    [InlineData("first frame", true, false, false)]
    [InlineData("opening over", false, false, false)]
    [InlineData("quick finishing punch", false, false, true)]
    [InlineData("finisher pose", false, false, true)]
    [InlineData("meter", false, true, true)]
    [InlineData("final blow", false, false, false)]
    public void TheFightShowsOneInstructionAtATime(string moment, bool punchHint, bool meter, bool banner)
    {
        var a = new FightArena();
        a.StartFight();
        // The waits follow the finisher's clock, which starts at the ninth punch. PunchDownTo
        // waits 0.6 s for the gate and taps nine times at two frames each, so it ends about 0.9 s
        // into the fight, one frame after that punch. From there 0.9 s is still the pose, 1.05 s
        // is past the meter's start at 1 s, and 4.8 s is past its end at 4.7 s.
        switch (moment)
        {
            case "opening over": a.Engine.Advance(2.05); break;
            case "quick finishing punch": a.PunchDownTo(10f); break; // within the opening 2 s
            case "finisher pose": a.PunchDownTo(10f); a.Engine.Advance(0.9); break;
            case "meter": a.PunchDownTo(10f); a.Engine.Advance(1.05); break;
            case "final blow": a.PunchDownTo(10f); a.Engine.Advance(4.8); break;
        }
        var tapFast = a.TapFast.Transform;
        // ActiveInHierarchy also counts a hint as hidden when only its parent panel is switched
        // off, as happens after the meter.
        Assert.Equal(punchHint, tapFast.GetChild(0).SceneObject.ActiveInHierarchy);
        Assert.Equal(meter, tapFast.GetChild(1).SceneObject.ActiveInHierarchy);
        Assert.Equal(banner, a.Panel.FinishHim!.ActiveInHierarchy);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void PunchGate_RefusesPressesForTheFirstSixTenths_ThenEveryPressPunches()
    {
        var a = new FightArena();
        a.StartFight();
        // The refused tap falls at about 0.4 s and lasts two frames; a further 0.2 s brings the
        // clock to about 0.63 s, past the gate. The three taps then take 10 each: 100 - 30 = 70.
        a.Engine.Advance(0.4);
        a.Tap();
        Assert.Equal(100f, a.BossBar.Current);
        a.Engine.Advance(0.2);
        for (int i = 0; i < 3; i++) a.Tap(); // two frames apart: no cooldown
        Assert.Equal(70f, a.BossBar.Current);
        // Either swing may be chosen, so both are accepted. Triggered also accepts a trigger the
        // animator has already consumed by entering its state.
        Assert.True(a.Triggered(a.PlayerAnim, "Hit1") || a.Triggered(a.PlayerAnim, "Hit2"));
        Assert.True(a.Donut.ActiveSelf);
        // The fill image is read after one more frame, when it shows 70 of 100 as 0.7.
        a.Engine.StepFrames(1);
        Assert.Equal(0.7f, a.BossBar.FillBar!.FillAmount, 4);
        a.Engine.Advance(0.5);
        Assert.False(a.Donut.ActiveSelf);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void APunch_BlinksTheBossBarWhiteForAFrame_AndThePlayerReactsThreeTenthsLater()
    {
        var a = new FightArena();
        a.StartFight();
        a.Engine.Advance(0.6);
        // The pointer is set by hand because Tap steps two frames, and the white blink would be
        // over before it could be read.
        a.Input.SetPointer(new Vec2(100, 100), true);
        a.Engine.StepFrames(1);
        Assert.Equal(Rgba.White, a.BlinkImage.Color);
        a.Engine.StepFrames(1);
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), a.BlinkImage.Color);
        Assert.False(a.Boss.HitFX!.IsPlaying);
        // The boss's effect was still idle two frames after the press, which proves that the
        // reaction is delayed and not part of the punch itself.
        a.Engine.Advance(0.3);
        Assert.True(a.Boss.HitFX.IsPlaying);
        Assert.True(a.Triggered(a.BossAnim, "TakeHit1") || a.Triggered(a.BossAnim, "TakeHit2"));
    }

    [Fact]
    public void ASecondPunch_ReplacesThePraise_AndEachPopUpHidesTheLabelEightTenthsAfterItsPunch()
    {
        var a = new FightArena();
        a.StartFight();
        a.Engine.Advance(0.6);
        var label = a.Panel.PopUpText!;
        string[] praise = ["WOW", "AWESOME", "NICE", "PERFECT"];
        var seen = new HashSet<string>();
        // Each round lasts over 0.9 s, longer than the 0.8 s pop-up, so every punch starts with
        // the label hidden.
        for (int i = 0; i < 6; i++)
        {
            a.Tap();
            Assert.True(label.SceneObject.ActiveSelf);
            Assert.Contains(label.Text, praise);
            seen.Add(label.Text);
            a.Engine.Advance(0.9);
            Assert.False(label.SceneObject.ActiveSelf);
        }
        Assert.True(seen.Count > 1, "the praise changes");

        // Taken before the tap, so the press comes one frame later and its pop-up ends near first
        // + 0.817.
        double first = a.Game;
        a.Tap();
        a.Engine.Advance(0.5);
        a.Tap();
        string second = label.Text;
        // Goes to a fixed mark rather than by a fixed step. Two taps and 0.5 s have used about
        // 0.57 s, so about 0.25 s remains: the first pop-up has ended, while the second, only
        // about 0.27 s old, would still be due.
        a.Engine.Advance(first + 0.82 - a.Game);
        Assert.False(label.SceneObject.ActiveSelf); // the first pop-up's end hides the second's text too
        Assert.Equal(second, label.Text);
        a.Engine.Advance(0.5);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Space_NeverPunches_ButFillsTheMeterEveryFrameWhileBelowOne()
    {
        var a = new FightArena();
        a.StartFight();
        // Opens the punch gate first; otherwise a shut gate could explain why Space does nothing.
        a.Engine.Advance(1);
        a.Input.SetKey(Key.Space, true);
        a.Engine.Advance(1);
        Assert.Equal(100f, a.BossBar.Current);
        Assert.Equal(0f, a.Panel.timerInitvalue);

        a.Input.SetKey(Key.Space, false);
        a.PunchDownTo(10f);
        a.Engine.Advance(1.0); // the finisher pose; the meter starts now
        Assert.True(a.Player.StartTapRoutine);
        a.Input.SetKey(Key.Space, true);
        // Three frames gain about 0.092 each, so the meter should read about 0.275.
        a.Engine.StepFrames(3);
        // Each frame: +0.1, then the frame's drain (0.5 a second).
        Assert.Equal(3 * (0.1f - 0.5f / 60f), a.Panel.timerInitvalue, 3);
        Assert.Equal(a.Panel.timerInitvalue, a.Panel.Timer!.FillAmount, 5);
        // From 0.275 the meter needs about 8 more frames to reach 1, so 30 leave it hovering. The
        // last gain starts below 1 and adds 0.1, which keeps the value under 1.1.
        a.Engine.StepFrames(30);
        // Held, it hovers at 1: taps add nothing at 1 or more, and the drain takes it just below.
        Assert.InRange(a.Panel.timerInitvalue, 0.95f, 1.1f);
        Assert.Equal(10f, a.BossBar.Current);
    }

    [Fact]
    public void TheMeter_DrainsOnRealTime_WhateverTheTimeScale_AndIsNotClamped()
    {
        var a = new FightArena();
        a.StartFight();
        a.PunchDownTo(10f);
        a.Engine.Advance(1.0);
        // Set just below 1 so that one tap is still counted and carries the value over the top.
        a.Panel.timerInitvalue = 0.95f;
        a.Tap();
        // 0.95 + 0.1 before the frame's drain: above 1, and the image shows it full.
        Assert.True(a.Panel.timerInitvalue > 1f);
        Assert.Equal(1f, a.Panel.Timer!.FillAmount);
        a.Tap();
        // The first tap leaves about 1.033, which the second must only drain, to about 1.017. Had
        // it gained another 0.1, the meter would read about 1.117 and break the bound of about
        // 1.033.
        Assert.True(a.Panel.timerInitvalue < 1.05f - 0.5f / 60f * 2f + 1e-4f, "no gain at 1 or more");

        a.Panel.timerInitvalue = 0.8f;
        // Slowing game time tells the two clocks apart: 60 frames drain 0.5 in real time, from 0.8
        // to 0.3, but would drain only 0.1 in game time, to 0.7. TimeScale is static and not part
        // of the arena, so the test sets it back to 1.
        Time.TimeScale = 0.2f;
        double real = a.Real;
        a.Engine.StepFrames(60); // one real second, a fifth of a second of game time
        Assert.Equal(1.0, a.Real - real, 3);
        Assert.Equal(0.3f, a.Panel.timerInitvalue, 3);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void TheNinthPunchOfAHundred_StartsTheFinisher_AndTheMeterThenRunsForThreePointSevenSeconds()
    {
        var a = new FightArena();
        var ends = new List<double>();
        a.Player.OnTapComplete.Subscribe(() => ends.Add(a.Game));
        a.StartFight();
        // Eight punches leave 20. The ninth is tapped separately so that LastPress holds its exact
        // frame, from which the later marks are measured.
        a.PunchDownTo(20f);
        Assert.True(a.Panel.SceneObject.ActiveSelf);
        a.Tap();
        double ninth = a.LastPress;
        Assert.Equal(10f, a.BossBar.Current);
        Assert.True(a.Triggered(a.PlayerAnim, "Goku"));
        Assert.True(a.Player.stopAttack);
        Assert.False(a.Panel.SceneObject.ActiveSelf);
        // The banner was a child of the fight screen, which is now hidden; it stays visible
        // because it has moved to a layer outside that screen.
        Assert.Same(a.BannerLayer.Transform, a.Panel.FinishHim!.Transform.Parent);
        Assert.True(a.Panel.FinishHim.ActiveInHierarchy);

        a.Tap(); // punches are over
        Assert.Equal(10f, a.BossBar.Current);
        // Advancing to ninth + 1.01 takes off the frames the taps have used, and lands just after
        // the meter's start at 1 s.
        a.Engine.Advance(ninth + 1.01 - a.Game);
        Assert.True(a.Boss.isDead);
        Assert.Equal("Dizzy", a.BossAnim.CurrentStateName);
        // Index 2 is the stunned effect: the arena adds the boss's effects in the order hit, final
        // hit, stunned.
        Assert.True(a.Boss.GetComponentsInChildren<ParticleEffect>()[2].IsPlaying);
        Assert.False(a.TapFast.Transform.GetChild(0).SceneObject.ActiveSelf); // the meter's hint alone
        Assert.True(a.TapFast.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.True(a.Player.StartTapRoutine);

        // The meter ends 1 + 3.7 = 4.7 s after the ninth punch, so the checks stand at 4.69 and
        // 4.71 s.
        a.Engine.Advance(ninth + 4.69 - a.Game);
        Assert.True(a.Player.StartTapRoutine);
        a.Engine.Advance(0.02);
        Assert.False(a.Player.StartTapRoutine);
        Assert.True(a.Triggered(a.PlayerAnim, "Attack2"));
        Assert.False(a.TapFast.ActiveSelf);
        Assert.False(a.Panel.FinishHim.ActiveSelf);
        Assert.Empty(ends);
        // The finisher event follows the final blow by a second, which puts it at about 5.7 s.
        a.Engine.Advance(1.0);
        Assert.Single(ends);
        Assert.Equal(ninth + 5.7, ends[0], 1);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void AMaximumOf25_KillsTheBossOutrightOnTheThirdPunch_AndTheLevelIsWonAfterTheFightEnds()
    {
        var a = new FightArena(bossMaximum: 25);
        var fightEnds = new List<double>();
        var completes = new List<double>();
        a.Manager.OnFightEndEvent.Subscribe(() => fightEnds.Add(a.Game));
        a.Level.Hub.OnLevelCompleteEvent.Subscribe(() => completes.Add(a.Game));
        int deaths = 0;
        a.Boss.OnBossDeath.Subscribe(() => deaths++);
        a.StartFight();
        a.PunchDownTo(0f);
        double killed = a.Game;
        // The bar went 25, 15, 5, -5: it stepped over 10, the reading at which a maximum of 100
        // starts the finisher, and is not clamped at 0. That is why stopAttack stays false here.
        Assert.Equal(-5f, a.BossBar.Current);
        Assert.False(a.Player.stopAttack);
        Assert.True(a.Triggered(a.BossAnim, "Death"));
        Assert.True(a.Manager.IsGameOver);
        Assert.False(a.Panel.FightUi!.ActiveSelf);

        a.Tap(); // the fight is over: no more punches
        Assert.Equal(-5f, a.BossBar.Current);
        a.Engine.Advance(10);
        Assert.Single(fightEnds);
        Assert.Equal(killed + 1.5, fightEnds[0], 1);
        // Equal times mean that the level completes in the same frame as the fight ends.
        Assert.Equal(fightEnds, completes);
        Assert.True(a.Level.Complete.SceneObject.ActiveSelf);
        // An outright kill does not raise OnBossDeath, and so no confetti is shown.
        Assert.Equal(0, deaths);
        Assert.False(a.ConfettiEffect.ActiveSelf);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void WithoutPunches_TheBossAttacksEveryFourSeconds_AndAPunchPutsItsNextAttackOff()
    {
        var a = new FightArena();
        var hits = new List<double>();
        a.StartFight();
        double start = a.Game;
        // Starts at the full bar, so that filling the bar in the first frame is not taken for a
        // hit.
        float last = 100f;
        // Nine seconds hold the swings at 4 and 8 s with their hits at 4.5 and 8.5 s, and end well
        // before a third. Reading the bar each frame dates a hit by its drop.
        for (int i = 0; i < 60 * 9; i++)
        {
            a.Engine.StepFrames(1);
            if (a.PlayerBar.Current < last) hits.Add(a.Game - start);
            last = a.PlayerBar.Current;
        }
        // The player takes each punch half a second after the swing.
        Assert.Equal(2, hits.Count);
        Assert.Equal(4.5, hits[0], 1);
        Assert.Equal(8.5, hits[1], 1);
        Assert.Equal(80f, a.PlayerBar.Current);
        Assert.True(a.Player.HitFX!.IsPlaying);
        Assert.True(a.Triggered(a.PlayerAnim, "TakePunch"));

        // Punching every 3 s keeps the boss from ever attacking.
        float health = a.PlayerBar.Current;
        for (int i = 0; i < 3; i++)
        {
            a.Engine.Advance(3);
            a.Tap();
        }
        // Counted from the last punch, 3.5 s is short of the next swing at 4 s; the further 1.1 s
        // passes its hit at 4.5 s, which costs the player 10.
        a.Engine.Advance(3.5);
        Assert.Equal(health, a.PlayerBar.Current);
        a.Engine.Advance(1.1);
        Assert.Equal(health - 10f, a.PlayerBar.Current);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void TheBossHit_TiltsThePlayerModelBackAndStraightensIt()
    {
        var a = new FightArena();
        a.StartFight();
        // Adds up the boss's wait, the half second before its punch lands, and 0.2 s of tilting.
        a.Engine.Advance(4.0 + 0.5 + 0.2);
        // 350 degrees is the same turn as -10, so the model leans 10 degrees back. Precision 0
        // compares whole degrees.
        Assert.Equal(350f, a.PlayerAnim.Transform.LocalEulerAngles.X, 0);
        a.Engine.Advance(0.1);
        Assert.Equal(0f, a.PlayerAnim.Transform.LocalEulerAngles.X, 1);
    }

    [Theory]
    [InlineData(100, 10)] // exactly 0 after the tenth hit
    [InlineData(25, 3)]   // 25, 15, 5, -5: below 0 kills as well
    public void ThePlayerDies_AtOrBelowZero_PunchesStop_AndTheLevelIsLostToSceneZero(int maximum, int hits)
    {
        var a = new FightArena(playerMaximum: maximum);
        var overs = new List<double>();
        a.Level.Hub.OnGameOver.Subscribe(() => overs.Add(a.Game));
        a.StartFight();
        double start = a.Game;
        // Stops about 0.1 s before the deadly hit. For ten hits that is 40.4 s, with the hit due
        // at 40.5 s.
        a.Engine.Advance(hits * 4.0 + 0.4);
        Assert.False(a.Manager.IsGameOver);
        while (!a.Manager.IsGameOver && a.Game < start + 60) a.Engine.StepFrames(1);
        // For ten hits the death may come between 40.5 and about 40.67 s, as each of the ten waits
        // can add one frame.
        double died = a.Game;
        // Each attack waits whole frames of 4 s: a frame's worth later each time at most.
        Assert.InRange(died - start, hits * 4.0 + 0.5, hits * 4.0 + 0.5 + hits / 60.0 + 1e-3);
        a.Engine.StepFrames(3);
        Assert.True(a.Triggered(a.PlayerAnim, "Die"));
        Assert.False(a.Panel.FightUi!.ActiveSelf);

        a.Tap();
        Assert.Equal(100f, a.BossBar.Current);
        a.Engine.Advance(FighterBoss.PlayerDeathPause);
        Assert.Single(overs);
        Assert.Equal(died + FighterBoss.PlayerDeathPause, overs[0], 1);
        Assert.True(a.Level.Fail.GetComponent<Image>()!.Enabled);
        // Gives 0 for 100 with ten hits and -5 for 25 with three; a further swing during the pause
        // would lower it.
        Assert.Equal(maximum - 10f * hits, a.PlayerBar.Current); // the boss has stopped
        // The arena itself is scene 1, so an active index of 0 proves that the lost level gave way
        // to "level 1".
        a.Engine.Advance(2.6);
        Assert.Equal(0, a.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void APlayerKilledByTheSwingBeforeTheFinishingPunch_LosesTheLevel_AndTheFinisherStops()
    {
        // With a maximum of 10 a single boss hit is deadly.
        var a = new FightArena(playerMaximum: 10);
        int tapCompletes = 0, completes = 0, overs = 0;
        a.Player.OnTapComplete.Subscribe(() => tapCompletes++);
        a.Level.Hub.OnLevelCompleteEvent.Subscribe(() => completes++);
        a.Level.Hub.OnGameOver.Subscribe(() => overs++);
        a.StartFight();
        a.PunchDownTo(20f);
        // Each punch restarts the boss's 4 s wait, so 4.1 s after the eighth the swing is under
        // way but has not landed. The ninth punch thus starts the finisher about 0.4 s before the
        // player dies.
        a.Engine.Advance(4.1); // the boss has swung; its punch lands 0.5 s after the swing
        a.Tap();
        Assert.True(a.Player.stopAttack);
        var boss = a.Boss;
        // Passes both the deadly hit and the moment, 1 s after the punch, when the meter would
        // have started.
        a.Engine.Advance(1.5);
        Assert.True(a.Manager.IsGameOver);
        Assert.False(boss.isDead);
        Assert.False(a.Player.StartTapRoutine);
        Assert.False(a.TapFast.Transform.GetChild(1).SceneObject.ActiveSelf);
        a.Engine.Advance(6);
        Assert.Equal(0, tapCompletes);
        Assert.Equal(0, completes);
        Assert.Equal(1, overs);
        Assert.Equal(0, a.Engine.Scenes.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(0.49f, 1f)]
    [InlineData(0.5f, 1.5f)] // exactly a half: the longer jump
    [InlineData(1.02f, 1.5f)]
    public void TheKnockBack_FliesThirtyDown_AndFurtherForAMeterAtHalfOrMore(float meter, float back)
    {
        var a = new FightArena();
        a.StartFight();
        a.Engine.StepFrames(1);
        var start = a.Boss.Transform.LocalPosition;
        // Set right before MoveBack, with no frame between, so that the cases on either side of
        // 0.5 are not shifted by a drain.
        a.Panel.timerInitvalue = meter;
        a.Boss.MoveBack();
        // The highest point has to be gathered frame by frame, since the end position shows only
        // the drop of 30.
        float top = float.MinValue;
        for (int i = 0; i < 60 * 3; i++)
        {
            a.Engine.StepFrames(1);
            top = MathF.Max(top, a.Boss.Transform.LocalPosition.Y);
        }
        var end = a.Boss.Transform.LocalPosition;
        Assert.Equal(start.X, end.X, 3);
        Assert.Equal(start.Y - 30f, end.Y, 3);
        Assert.Equal(start.Z - back, end.Z, 3);
        Assert.True(top > start.Y + 1f, "the boss is thrown up before it falls");
    }

    [Fact]
    public void TheFinisher_EndsInSlowMotion_TheLandingCelebratesOnce_AndTheLevelIsWonOnTheRealTimeMarks()
    {
        var a = new FightArena();
        var deaths = new List<double>();
        var completes = new List<double>();
        // A value below 0 means that the finisher event has not come yet; the waiting loop relies
        // on it.
        double knockBack = -1;
        a.Player.OnTapComplete.Subscribe(() => knockBack = a.Real);
        a.Boss.OnBossDeath.Subscribe(() => deaths.Add(a.Real));
        a.Level.Hub.OnLevelCompleteEvent.Subscribe(() => completes.Add(a.Real));
        // Fetched before the fight so that the effect's object can still be checked once it has
        // been switched off.
        var stunned = a.Boss.GetComponentsInChildren<ParticleEffect>()[2];
        var hostageZ = a.Hostage.Transform.LocalPosition.Z;
        a.StartFight();
        // A round lasts about 0.083 s, two tap frames and 0.05 s. It gains 0.1 and drains about
        // 0.042, so the meter nears 1 well within its 3.7 s and ends above the half needed for the
        // longer jump.
        a.RunFinisher(tapEvery: 0.05);
        while (knockBack < 0) a.Engine.StepFrames(1);
        Assert.True(a.Panel.timerInitvalue >= 0.5f);

        Assert.Equal(0.2f, Time.TimeScale);
        // The physics step shrinks with the time scale: 0.02 × 0.2 = 0.004. Both return to normal
        // after 1.5 real seconds.
        Assert.Equal(0.004f, Time.FixedDeltaTime, 6);
        Assert.False(stunned.SceneObject.ActiveSelf);
        Assert.True(a.Triggered(a.BossAnim, "Hit"));
        Assert.True(a.Boss.GetComponentsInChildren<ParticleEffect>()[1].IsPlaying);
        Assert.False(a.Panel.SceneObject.ActiveSelf);

        while (a.Real - knockBack < 1.49) a.Engine.StepFrames(1);
        Assert.Equal(0.2f, Time.TimeScale);
        while (a.Real - knockBack < 1.52) a.Engine.StepFrames(1);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);

        while (a.Real - knockBack < 6) a.Engine.StepFrames(1);
        Assert.Single(deaths);
        // In game time the landing comes after only 1.5 s: 1.5 real seconds at 0.2 give 0.3 s, and
        // 1.2 s follow at full speed.
        Assert.Equal(2.7, deaths[0] - knockBack, 1);
        Assert.Single(completes);
        Assert.Equal(5.2, completes[0] - knockBack, 1);
        Assert.True(a.ConfettiEffect.ActiveSelf);
        Assert.False(a.TapFast.ActiveSelf);
        Assert.True(a.YayScaler.Enabled);
        Assert.False(a.Manager.IsGameOver);
        // The rescued hostage runs out 3 units.
        Assert.Equal(hostageZ + 3f, a.Hostage.Transform.LocalPosition.Z, 2);
        Assert.True(a.Triggered(a.Hostage.GetComponentInChildren<Animator>()!, "Run"));

        a.Engine.Advance(4);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.True(a.Level.Complete.SceneObject.ActiveSelf);
        Assert.False(a.YayScaler.SceneObject.ActiveSelf); // the win picture made way for the complete screen
        // The arena is the last scene in the build order, so the next one wraps round to index 0.
        a.Level.Complete.GoToNextScene();
        a.Engine.StepFrames(1);
        Assert.Equal(0, a.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void StartDelay_RaisesTheFightStartEventAfterFourPointTwoSeconds()
    {
        var a = new FightArena();
        var raised = new List<double>();
        a.Manager.StartDelay();
        double called = a.Game;
        // Subscribing after the call still works, because StartDelay raises the event only when
        // its wait is over.
        a.Manager.OnFightStartEvent.Subscribe(() => raised.Add(a.Game));
        a.Engine.Advance(5);
        Assert.Single(raised);
        Assert.Equal(called + 4.2, raised[0], 1);
    }

    [Fact]
    public void TheEndRun_MakesTheBossTauntASecondLater()
    {
        var a = new FightArena();
        a.Level.Eol.StartEol();
        // No fight is started here: the end run alone sets off the taunt, checked at 0.95 s and
        // again at 1.05 s.
        a.Engine.Advance(0.95);
        Assert.False(a.Triggered(a.BossAnim, "Taunt"));
        a.Engine.Advance(0.1);
        Assert.True(a.Triggered(a.BossAnim, "Taunt"));
    }
}
