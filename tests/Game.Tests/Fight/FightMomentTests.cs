using Platform;

namespace Game.Tests.Fight;

/// <summary>The fight's moments the level hangs its sounds on: one per punch thrown, one per tap on the meter.</summary>
public sealed class FightMomentTests
{
    [Fact]
    public void EveryPunchThrown_IsAnnouncedOnce_ARefusedPressIsNot()
    {
        var a = new FightArena();
        int punches = 0;
        a.Player.OnPunch.Subscribe(() => punches++);
        a.StartFight();
        a.Engine.Advance(0.3);
        a.Tap(); // the punch gate is still shut
        Assert.Equal(0, punches);
        a.PunchDownTo(50f);
        Assert.Equal(5, punches);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void EachTapOnTheMeter_IsAnnouncedOnce_SpaceHeldTicksOnlyAsItGoesDown_AndNoneAtTheTop()
    {
        var a = new FightArena();
        int ticks = 0;
        a.Player.OnMeterTap.Subscribe(() => ticks++);
        a.StartFight();
        a.PunchDownTo(10f);
        Assert.Equal(0, ticks); // punches are no meter taps
        a.Engine.Advance(1.0); // the finisher pose; the meter starts now
        Assert.True(a.Player.StartTapRoutine);

        for (int i = 0; i < 3; i++) a.Tap();
        Assert.Equal(3, ticks);

        a.Input.SetKey(Key.Space, true);
        a.Engine.StepFrames(10); // fills the meter every frame
        a.Input.SetKey(Key.Space, false);
        a.Engine.StepFrames(1);
        Assert.Equal(4, ticks);

        a.Panel.timerInitvalue = 1.5f; // full: a tap adds nothing, and is not heard
        a.Tap();
        Assert.Equal(4, ticks);
        Assert.Empty(a.Errors);
    }
}
