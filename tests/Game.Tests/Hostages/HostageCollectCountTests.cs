/*
 * Checks that the count, its label and its events move together on a HostageWorld. The tests call
 * Collect and Miss directly and count the raised events with subscribed handlers.
 */
using Platform;

namespace Game.Tests.Hostages;

public sealed class HostageCollectCountTests
{
    [Fact]
    public void CatchesAndMisses_MoveTheCountAndLabel_NeverBelowZero()
    {
        var w = new HostageWorld();
        int collects = 0, misses = 0;
        w.Counter.OnCollect.Subscribe(() => collects++);
        w.Counter.OnMiss.Subscribe(() => misses++);

        // A miss at zero leaves the count at 0 but still raises OnMiss. The later calls then give
        // 0 + 2 - 1 = 1.
        w.Counter.Miss();
        Assert.Equal(0, w.Counter.count);
        Assert.Equal("0", w.CountLabel.Text);
        Assert.Equal(1, misses);

        w.Counter.Collect();
        w.Counter.Collect();
        w.Counter.Miss();
        Assert.Equal(1, w.Counter.count);
        Assert.Equal("1", w.CountLabel.Text);
        Assert.Equal((2, 2), (collects, misses));
    }

    [Fact]
    public void FightStart_HidesTheCounter_WhichKeepsCounting()
    {
        FighSceneTarigger fight = null!;
        var w = new HostageWorld(_ => fight = new SceneObject("Fight").AddComponent<FighSceneTarigger>());
        fight.OnFightStart.Raise();
        Assert.False(w.Counter.SceneObject.ActiveSelf);

        // Hiding the object does not block direct calls, so the label still follows.
        w.Counter.Collect();
        Assert.Equal("1", w.CountLabel.Text);
    }

    [Fact]
    public void UnsetLabel_CountsButRaisesNothing_WithOneErrorLine()
    {
        var w = new HostageWorld();
        HostageWorld.Set(w.Counter, "_countText", null);
        int collects = 0;
        w.Counter.OnCollect.Subscribe(() => collects++);

        var ex = Record.Exception(w.Counter.Collect);

        Assert.IsType<LevelReferenceMissingException>(ex);
        Assert.Contains("HostageCollectCount on 'Counter': _countText is not set", ex!.Message);
        // The count goes up before the label is touched, and the exception comes before OnCollect:
        // hence 1 counted and 0 raised.
        Assert.Equal(1, w.Counter.count);
        Assert.Equal(0, collects);
    }
}
