/*
 * Turns objects with SimpleRotator under each of its update kinds and compares the angle with
 * Speed times RotationVector times the time passed. Add makes one configured rotator and is called
 * inside the LoadEmpty callback, and the engine is then advanced and the local rotation read.
 */
using Platform;
using Velkor;

namespace Game.Tests.Motion;

public sealed class SimpleRotatorTests
{
    private static SimpleRotator Add(string name, eUpdateType kind, float speed)
    {
        var r = new SceneObject(name).AddComponent<SimpleRotator>();
        r.UpdateType = kind;
        r.Speed = speed;
        // Degrees per second at speed 1, so speed 0.5 gives 45 degrees in one second.
        r.RotationVector = new Vec3(0, 90, 0);
        return r;
    }

    [Fact]
    public void EveryUpdateKind_TurnsAtTheSameRatePerSecond_AndSpeedZeroDoesNotTurn()
    {
        var engine = new Engine();
        SimpleRotator frame = null!, physics = null!, after = null!, still = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            frame = Add("frame", eUpdateType.EveryFrame, 0.5f);
            physics = Add("physics", eUpdateType.EveryPhysicsStep, 0.5f);
            after = Add("after", eUpdateType.AfterFrame, 0.5f);
            still = Add("still", eUpdateType.EveryFrame, 0f);
        });
        // Physics now steps 200 times a second against 60 frames, so a rotator using the wrong
        // delta time would miss 45 degrees by far.
        engine.Clock.FixedDeltaTime = 0.005f;
        engine.Advance(1.0);

        Assert.Equal(45f, frame.Transform.LocalEulerAngles.Y, 0.1f);
        // A physics step turns 0.225 degrees, so this wider tolerance allows for about two steps
        // more or fewer.
        Assert.Equal(45f, physics.Transform.LocalEulerAngles.Y, 0.5f);
        Assert.Equal(45f, after.Transform.LocalEulerAngles.Y, 0.1f);
        Assert.Equal(Quat.Identity, still.Transform.LocalRotation);
    }

    [Fact]
    public void EnablingADisabledRotator_StartsTurningAtOnce_FromWhereItIs()
    {
        var engine = new Engine();
        SimpleRotator r = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            r = Add("r", eUpdateType.EveryFrame, 1f);
            r.Enabled = false;
        });
        engine.Advance(0.5);
        Assert.Equal(Quat.Identity, r.Transform.LocalRotation);
        r.Enabled = true;
        engine.StepFrames(1);
        // One frame at 90 degrees a second is 1.5 degrees. The half second spent disabled is not
        // made up for, which would have added 45.
        Assert.Equal(1.5f, r.Transform.LocalEulerAngles.Y, 0.01f);
    }
}
