/*
 * Places a rig off centre at X 1.8 and checks that RoofCentre leaves it there until the end of the
 * level, then brings it to X 0 in about a second.
 */
using Platform;

namespace Game.Tests.Hero;

public sealed class RoofCentreTests
{
    [Fact]
    public void TheEndRun_SlidesTheSteeredRigBackToTheMiddle()
    {
        Transform rig = null!;
        var level = TestLevel.Load(l =>
        {
            rig = new SceneObject("Climber").Child("Steering Rig", new Vec3(1.8f, 0f, 0f)).Transform;
            new SceneObject("Centre").AddComponent<RoofCentre>().Set("_rig", rig);
        });
        level.Engine.Advance(1);
        Assert.Equal(1.8f, rig.LocalPosition.X);
        level.RaiseEol();
        level.Engine.Advance(0.5);
        // A reading partway rules out a snap.
        Assert.InRange(rig.LocalPosition.X, 0.1f, 1.7f);
        level.Engine.Advance(0.55);
        Assert.Equal(0f, rig.LocalPosition.X, 4);
        Assert.Empty(level.Engine.Console.Errors);
    }
}
