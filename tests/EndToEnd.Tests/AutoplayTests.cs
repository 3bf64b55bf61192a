using Desktop.Autoplay;
using EndToEnd.Tests.Drill;
using Platform;

namespace EndToEnd.Tests;

/// <summary>The automatic player on the catch drill: it taps what it sees and steers by dragging.</summary>
public sealed class AutoplayTests
{
    // Far apart on alternate sides: a strand left where it is catches only the two near the middle.
    private static readonly float[] Spread = [-1.5f, 1.6f, -0.2f, 1.8f, -1.7f, 0.7f];

    private static CatchDrill Play(DrillLevel level, bool autoplay, double seconds, out Engine engine)
    {
        engine = level.Load();
        var drill = SceneObject.FindFirstObjectOfType<CatchDrill>()!;
        if (autoplay) AutoPlayer.Attach(engine);
        else drill.Begin(); // nobody taps: the drill starts by itself
        engine.Advance(seconds);
        return drill;
    }

    [Fact]
    public void Autoplay_TapsReady_AndCatchesEveryHostage_WhereAStillStrandMissesMost()
    {
        using var level = new DrillLevel(Spread);

        var played = Play(level, autoplay: true, 12, out var engine);
        Assert.True(played.Begun, "the ready control was not tapped");
        Assert.Equal(Spread.Length, played.Caught);
        Assert.Equal(0, played.Missed);
        Assert.Equal(Spread.Length, HostageCollectCount.Instance!.count);
        Assert.Empty(engine.Console.Errors);
        var report = engine.GetSystem<Desktop.RunReport>();
        report.Close();
        Assert.Equal("won", report.Scenes[0].Outcome);
        Assert.Equal(Spread.Length, report.Scenes[0].Rescued);

        var idle = Play(level, autoplay: false, 12, out engine);
        Assert.Equal(2, idle.Caught);
        Assert.True(idle.Missed > 0);
    }

    [Fact]
    public void Autoplay_SteersClearOfFallingDebris()
    {
        // Debris straight at the strand's middle, then a hostage a little to one side.
        using var level = new DrillLevel([0.9f], debrisX: [0.2f]);

        var idle = Play(level, autoplay: false, 5, out _);
        Assert.Equal(1, idle.DebrisHits);

        var played = Play(level, autoplay: true, 6, out var engine);
        Assert.Equal(0, played.DebrisHits);
        Assert.Equal(1, played.Caught);
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void Autoplay_IsTheSameGameTwiceForOneSeed()
    {
        using var level = new DrillLevel(Spread);
        var a = Play(level, autoplay: true, 6, out var first);
        var heroA = SceneObject.Find("Hero")!.Transform.Position;
        var b = Play(level, autoplay: true, 6, out var second);
        var heroB = SceneObject.Find("Hero")!.Transform.Position;
        Assert.Equal(a.Caught, b.Caught);
        Assert.Equal(heroA, heroB);
        Assert.Equal(first.GetSystem<Desktop.RunReport>().ToJson(), second.GetSystem<Desktop.RunReport>().ToJson());
    }
}
