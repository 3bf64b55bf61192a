/*
 * Checks when and where a RunMover travels: it stands still until the hub's StartMoving is set,
 * then follows its own up axis at _speed until the level ends or EndGame is set. LevelWithMover
 * builds a level holding one mover of the requested type, and the tests set the hub's flags and
 * read the position after advancing.
 */
using Platform;

namespace Game.Tests.Hero;

public class RunMoverTests
{
    private static (TestLevel level, SceneObject mover) LevelWithMover<T>(float speed, Vec3 euler = default) where T : RunMover, new()
    {
        SceneObject mover = null!;
        var level = TestLevel.Load(_ =>
        {
            mover = new SceneObject("Mover");
            mover.Transform.LocalEulerAngles = euler;
            mover.AddComponent<T>().Set("_speed", speed);
        });
        return (level, mover);
    }

    [Fact]
    public void Mover_waits_until_the_hero_takes_over_then_climbs_along_its_up_axis()
    {
        var (level, mover) = LevelWithMover<DirectionalControl>(2f);
        level.Engine.Advance(1.0);
        Assert.Equal(Vec3.Zero, mover.Transform.Position);

        level.Hub.StartMoving = true;
        level.Engine.Advance(0.5);
        // Speed 2 for 0.5 s gives 1 unit.
        Assert.Equal(1f, mover.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(-2f, 0f, -1f)]   // negative speed goes down its own axis
    [InlineData(2f, 90f, 0f)]    // tipped forward 90° about X: its up axis points along +Z
    public void Mover_follows_its_own_up_axis(float speed, float tiltX, float expectedY)
    {
        var (level, mover) = LevelWithMover<ball>(speed, new Vec3(tiltX, 0f, 0f));
        level.Hub.StartMoving = true;
        level.Engine.Advance(0.5);
        Assert.Equal(expectedY, mover.Transform.Position.Y, 3);
        // The distance is needed for the tilted case, where a Y of 0 would also fit a mover that
        // never moved.
        Assert.Equal(1f, Vector3.Distance(Vec3.Zero, mover.Transform.Position), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mover_stops_for_good_at_the_end_of_the_level_or_when_the_hero_falls(bool endOfLevel)
    {
        var (level, mover) = LevelWithMover<DirectionalControl>(2f);
        level.Hub.StartMoving = true;
        level.Engine.Advance(0.5);

        if (endOfLevel) level.RaiseEol();
        else level.Hub.EndGame = true;
        level.Engine.Advance(1.0);

        // Still the 1 unit from before the stop; a mover that kept going would be at 3.
        Assert.Equal(1f, mover.Transform.Position.Y, 3);
    }
}
