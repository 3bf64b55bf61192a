/*
 * Runs the Mover, Rotator and Scaler tweens inside a real engine with an empty scene, and checks
 * transforms at chosen moments. Objects and their settings are made in the LoadEmpty callback, and
 * the engine then moves time forward by Advance in seconds or StepFrames in frames, at 60 frames a
 * second. Tests of enabling, disabling, pausing and start time share LoadMover, which moves a prop
 * 4 units along X, so a fraction of the tween can be read straight from X. Several asserts come
 * directly after a call with no frame stepped between, which pins that the change happens within
 * the call itself.
 */
using Platform;
using Velkor;

namespace Game.Tests.Motion;

public sealed class AnimatorTests
{
    private static readonly Vec3 Start = new(1, 2, 3);
    private static readonly Vec3 End = new(5, 2, 3);

    /// <summary>
    /// Settings written after AddComponent still count because the whole set-up runs inside the
    /// load callback. With playOnEnable and enabled both true, the tween is already playing when
    /// this returns, before any frame is stepped.
    /// </summary>
    private static (Engine engine, SceneObject obj, Mover mover) LoadMover(bool playOnEnable, bool enabled = true, float startTime = 0f, float duration = 1f)
    {
        var engine = new Engine();
        SceneObject obj = null!;
        Mover mover = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            obj = new SceneObject("prop");
            obj.Transform.Position = Start;
            mover = obj.AddComponent<Mover>();
            mover.FinalPosition = End;
            mover.PlayOnEnable = playOnEnable;
            mover.StartTime = startTime;
            mover.Duration = duration;
            mover.Enabled = enabled;
        });
        return (engine, obj, mover);
    }

    /// <summary>
    /// Compares by distance, not by component, since tweened positions carry float error. Looser
    /// tolerances are passed where the tween is caught midway.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Enabling_WithoutPlayOnEnable_PutsTheInitialValueBack_AndStartsNothing()
    {
        var (engine, obj, mover) = LoadMover(playOnEnable: false, enabled: false);
        engine.StepFrames(1);
        // Moved away while the mover is off, so that the return to Start can only come from
        // enabling it.
        obj.Transform.Position = new Vec3(9, 9, 9);
        mover.Enabled = true;
        AssertNear(Start, obj.Transform.Position);
        // Longer than the 1 s duration, so a tween started by mistake would have carried the prop
        // to End by now.
        engine.Advance(1.5);
        AssertNear(Start, obj.Transform.Position);
        Assert.False(mover.Tween.IsActive);
    }

    [Fact]
    public void Disabling_MidTween_JumpsToTheEnd_AndEnablingAgain_RestartsFromTheInitialValue()
    {
        var (engine, obj, mover) = LoadMover(playOnEnable: true);
        engine.Advance(0.5);
        // The prop covers 4 units in 1 s, about 0.067 a frame, so a tolerance of 0.05 allows less
        // than one frame of drift around X = 3.
        AssertNear(Vec3.Lerp(Start, End, 0.5f), obj.Transform.Position, 0.05f);

        mover.Enabled = false;
        AssertNear(End, obj.Transform.Position);
        Assert.False(mover.Tween.IsActive);

        // The prop stands at End here, so a restart that took the current position as its
        // beginning would have nowhere to go. The assert below shows that the stored initial value
        // is used instead.
        mover.Enabled = true;
        AssertNear(Start, obj.Transform.Position);
        engine.Advance(1.0);
        AssertNear(End, obj.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]   // 1 s into a 2 s tween
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]       // the ends start from the beginning
    public void StartTime_PlaysTheNewTweenFromThatFractionOfItsDuration(float startTime, float expectedFraction)
    {
        var (engine, obj, mover) = LoadMover(playOnEnable: true, startTime: startTime, duration: 2f);
        // No frame has run yet, so the offset must be applied as the tween starts. For 0.5 the
        // prop is already at X = 3, and for 1 it is at X = 1, not at the end.
        AssertNear(Vec3.Lerp(Start, End, expectedFraction), obj.Transform.Position);
        Assert.True(mover.Tween.IsPlaying);
        engine.Advance(0.5);
        // Half a second of a 2 s tween adds a quarter: from 0.5 to 0.75, which is X = 4. The rows
        // that begin at 0 expect X = 2 at a quarter of the way, which holds only while the default
        // easing is linear.
        AssertNear(Vec3.Lerp(Start, End, expectedFraction + 0.25f), obj.Transform.Position, 0.02f);
    }

    [Fact]
    public void RandomStartTime_IsDrawnOnceAtCreation_BetweenZeroAndOne()
    {
        // A fixed seed keeps the drawn value the same from run to run, so the check against
        // exactly 0 cannot fail by chance.
        var engine = new Engine(seed: 7);
        Mover mover = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            mover = new SceneObject("prop").AddComponent<Mover>();
            mover.RandomStartTime = true;
        });
        Assert.InRange(mover.StartTime, 0f, 1f);
        Assert.NotEqual(0f, mover.StartTime);
    }

    [Fact]
    public void Defaults_MoverWorksOnTheWorldPosition_RotatorOnTheLocalRotationAroundItsOwnAxes()
    {
        var engine = new Engine();
        SceneObject moved = null!, turned = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var parent = new SceneObject("parent");
            // The parent is shifted and turned so that world and local results differ. A mover
            // working in local space would end at world (10, 5, 0) instead of (0, 5, 0).
            parent.Transform.Position = new Vec3(10, 0, 0);
            parent.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vec3(0, 90, 0));

            moved = new SceneObject("moved");
            moved.Transform.SetParent(parent.Transform, false);
            var mover = moved.AddComponent<Mover>();
            mover.FinalPosition = new Vec3(0, 5, 0);
            mover.PlayOnEnable = true;

            turned = new SceneObject("turned");
            turned.Transform.SetParent(parent.Transform, false);
            turned.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vec3(90, 0, 0));
            var rotator = turned.AddComponent<Rotator>();
            rotator.FinalLocalRotation = new Vec3(0, 0, 90);
            rotator.PlayOnEnable = true;
        });
        engine.Advance(1.1);

        AssertNear(new Vec3(0, 5, 0), moved.Transform.Position);
        // The final rotation is multiplied on the right of the starting one, so it turns about the
        // object's own axes. The other order gives a different orientation, whose dot product with
        // this one is only 0.5.
        var expected = EulerAngles.ToQuaternion(new Vec3(90, 0, 0)) * EulerAngles.ToQuaternion(new Vec3(0, 0, 90));
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot above 0.9999 keeps the error below about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turned.Transform.LocalRotation)) > 0.9999f,
            $"local rotation {turned.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void OnlyAScaler_CanIgnoreTheTimeScale()
    {
        var engine = new Engine();
        SceneObject scaled = null!, moved = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            scaled = new SceneObject("scaled");
            var scaler = scaled.AddComponent<Scaler>();
            scaler.FinalScale = new Vec3(3, 3, 3);
            scaler.UpdateFrameIndependant = true;
            scaler.PlayOnEnable = true;

            moved = new SceneObject("moved");
            var mover = moved.AddComponent<Mover>();
            mover.FinalPosition = new Vec3(4, 0, 0);
            // Set here as well to show that it has no effect on a mover.
            mover.UpdateFrameIndependant = true;
            mover.PlayOnEnable = true;
        });
        engine.Clock.TimeScale = 0.2f;
        engine.StepFrames(66); // 1.1 s of real time, 0.22 s of game time

        AssertNear(new Vec3(3, 3, 3), scaled.Transform.LocalScale);
        // At the slowed rate the mover gets 0.22 of its way, X = 0.88. Had it followed real time
        // it would stand at 4.
        Assert.InRange(moved.Transform.Position.X, 0.5f, 1.2f);
    }

    [Fact]
    public void Scaler_SetInitialScaleStart_ForcesTheStartScale_AndResetPutsTheCreationScaleBack()
    {
        var engine = new Engine();
        SceneObject obj = null!;
        Scaler scaler = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            obj = new SceneObject("pop");
            obj.Transform.LocalScale = new Vec3(2, 2, 2);
            scaler = obj.AddComponent<Scaler>();
            scaler.SetInitialScaleStart = true;
            scaler.InitialScale = Vec3.Zero;
            scaler.FinalScale = Vec3.One;
            // Kept disabled so that only the explicit StartAnimation call below can start the
            // tween, which also shows that it runs on a disabled component.
            scaler.Enabled = false;
        });
        engine.StepFrames(1);
        scaler.StartAnimation();
        AssertNear(Vec3.Zero, obj.Transform.LocalScale);
        engine.Advance(0.5);
        // Half of the way from the forced 0 to 1. Starting from the creation scale of 2 would give
        // 1.5 here.
        AssertNear(new Vec3(0.5f), obj.Transform.LocalScale, 0.02f);
        scaler.ResetValues();
        AssertNear(new Vec3(2, 2, 2), obj.Transform.LocalScale);
    }

    [Fact]
    public void PauseAndContinue_HoldAndResumeTheTween()
    {
        var (engine, obj, mover) = LoadMover(playOnEnable: true);
        engine.Advance(0.25);
        mover.PauseAnimation();
        var held = obj.Transform.Position;
        engine.Advance(0.5);
        AssertNear(held, obj.Transform.Position);
        mover.ContinueAnimation();
        // The 0.25 s before the pause and these 0.8 s make 1.05 s, just over the duration. A tween
        // restarted by ContinueAnimation would only have reached X = 4.2.
        engine.Advance(0.8);
        AssertNear(End, obj.Transform.Position);
    }
}
