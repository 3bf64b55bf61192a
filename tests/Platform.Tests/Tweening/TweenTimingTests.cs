/*
 * Checks when tweens run and which clock moves them: default settings, delays, loops, real time
 * and the four update kinds. The tests step a TweenFixture's engine, which runs 60 frames a second
 * unless a test sets HeadlessFrameTime, and read the tweened value after each advance. Normal,
 * late and fixed tweens move at set places within a frame, which the Watcher component shows by
 * recording what its own steps see. Manual tweens move only when Tween.ManualUpdate is called with
 * a time of its own.
 */
namespace Platform.Tests.Tweening;

public sealed class TweenTimingTests
{
    [Fact]
    public void Defaults_OutQuad_StartAtOnce_KilledOnCompletion()
    {
        var f = new TweenFixture();
        bool done = false;
        var h = Tween.Move(f.Box, new Vec3(10, 0, 0), 1f).OnComplete(() => done = true);
        f.Engine.Advance(0.5);
        // OutQuad at half time is 1 - 0.5² = 0.75, so 7.5 of 10.
        Assert.Equal(7.5f, f.Box.Position.X, 3);
        f.Engine.Advance(0.5);
        Assert.Equal(10f, f.Box.Position.X, 4);
        Assert.True(done);
        Assert.False(h.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Number_AndTargetTweens_WriteThroughTheirSetters_AndCallbacksRun()
    {
        var f = new TweenFixture();
        float v = 0f;
        int updates = 0;
        var box = new Box();
        Box? completed = null;
        Tween.To(() => v, x => v = x, 4f, 1f).SetEase(EaseCurve.Linear).OnUpdate(() => updates++);
        // The target is handed to the static lambdas as an argument, so they capture nothing. This
        // tween and the next write the same field, and differ only in whether the completion
        // callback captures a local.
        Tween.To(box, static b => b.Value, static (b, x) => b.Value = x, 2f, 0.5f).OnComplete(box, static b => b.Done = true);
        Tween.To(box, static b => b.Value, static (b, x) => b.Value = x, 2f, 0.5f).OnComplete(box, b => completed = b);
        f.Engine.Advance(0.25);
        Assert.Equal(1f, v, 3);
        // OnUpdate runs once a frame: 0.25 s at 60 frames a second is 15 calls.
        Assert.Equal(15, updates);
        f.Engine.Advance(0.75);
        Assert.Equal(4f, v, 4);
        Assert.Equal(2f, box.Value, 4);
        Assert.True(box.Done);
        Assert.Same(box, completed);
    }

    /// <summary>
    /// A plain object, which shows that a tween target need not belong to the engine.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        public bool Done;
    }

    [Fact]
    public void ZeroDuration_TakesItsEndValueAtTheNextUpdate()
    {
        var f = new TweenFixture();
        bool done = false;
        Tween.Scale(f.Box, 3f, 0f).OnComplete(() => done = true);
        // Creating the tween writes nothing; even with no duration, the value and the callback
        // wait for the next frame.
        Assert.Equal(Vec3.One, f.Box.LocalScale);
        f.Engine.StepFrames(1);
        Assert.Equal(new Vec3(3), f.Box.LocalScale);
        Assert.True(done);
    }

    [Fact]
    public void Delay_StartValuesAreReadWhenTheDelayEnds()
    {
        var f = new TweenFixture();
        Tween.MoveX(f.Box, 10f, 1f).SetEase(EaseCurve.Linear).SetDelay(0.5f);
        f.Engine.Advance(0.25);
        // Moved during the delay, so a start value read at creation would be 0 and not 6.
        f.Box.Position = new Vec3(6, 1, 0);
        f.Engine.Advance(0.25);
        Assert.Equal(6f, f.Box.Position.X, 3);
        f.Engine.Advance(0.5);
        // Half-way from 6 to 10 is 8; a start read too early would give 5.
        Assert.Equal(8f, f.Box.Position.X, 3);
        // MoveX must leave the other axes as they are, including the y set during the delay.
        Assert.Equal(1f, f.Box.Position.Y);
        f.Engine.Advance(0.5);
        Assert.Equal(10f, f.Box.Position.X, 4);
    }

    [Fact]
    public void Relative_EndIsAnOffsetFromTheStart()
    {
        var f = new TweenFixture();
        f.Box.Position = new Vec3(5, 0, 0);
        Tween.Move(f.Box, new Vec3(1, 2, 3), 1f).SetRelative();
        f.Engine.Advance(1);
        // The end is added to the start: (5, 0, 0) + (1, 2, 3).
        TweenFixture.Near(new Vec3(6, 2, 3), f.Box.Position);
    }

    [Theory]
    [InlineData(LoopKind.Restart, 1.5, 3.0, 4.0)]      // second loop half-way again; ends at B
    [InlineData(LoopKind.Yoyo, 1.5, 3.0, 0.0)]         // on the way back at the eased share of 0.5; ends at A
    [InlineData(LoopKind.Incremental, 1.5, 7.0, 8.0)]  // B to B + (B - A); ends at A + 2(B - A)
    public void Loops_OfEachKind(LoopKind kind, double at, float expectedThen, float expectedEnd)
    {
        var f = new TweenFixture();
        // OutQuad applies, so half a loop covers 0.75 of 4. At 1.5 s Restart is at 3 again, Yoyo
        // has 0.5 left to run and also stands at 3, and Incremental is at 4 + 3 = 7.
        var h = Tween.MoveX(f.Box, 4f, 1f).SetLoops(2, kind);
        f.Engine.Advance(at);
        Assert.Equal(expectedThen, f.Box.Position.X, 3);
        f.Engine.Advance(2.0 - at);
        Assert.Equal(expectedEnd, f.Box.Position.X, 3);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Yoyo_WayBackIsTheEasedPathBackwards()
    {
        var f = new TweenFixture();
        Tween.MoveX(f.Box, 1f, 1f).SetEase(EaseCurve.InCubic).SetLoops(2, LoopKind.Yoyo);
        f.Engine.Advance(1.25);
        // A quarter of the way back is the point the way out had at 0.75, so InCubic gives 0.75³ =
        // 0.42. Easing the return as a new tween from 1 to 0 would give 1 - 0.25³ = 0.98.
        Assert.Equal(0.75f * 0.75f * 0.75f, f.Box.Position.X, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    [InlineData(-7, true)]
    public void LoopCount_ZeroCountsAsOne_BelowMinusOneAsForEver(int count, bool stillRunning)
    {
        var f = new TweenFixture();
        var h = Tween.MoveX(f.Box, 1f, 0.5f).SetLoops(count);
        // Long enough for ten loops of 0.5 s, so a tween still active here is not running on a
        // small finite count.
        f.Engine.Advance(5);
        Assert.Equal(stillRunning, h.IsActive);
    }

    [Fact]
    public void RealTime_IgnoresTheTimeScale()
    {
        var f = new TweenFixture();
        var other = new SceneObject("other").Transform;
        Time.TimeScale = 0.2f;
        // True selects real time: 30 frames move this tween by 0.5 s, but the other one by only
        // 0.5 * 0.2 = 0.1 s of game time.
        Tween.MoveX(f.Box, 1f, 1f).SetEase(EaseCurve.Linear).SetUpdate(true);
        Tween.MoveX(other, 1f, 1f).SetEase(EaseCurve.Linear);
        f.Engine.StepFrames(30);
        Assert.Equal(0.5f, f.Box.Position.X, 2);
        Assert.Equal(0.1f, other.Position.X, 2);
        f.Engine.StepFrames(30);
        Assert.Equal(1f, f.Box.Position.X, 4);
        Assert.Equal(0.2f, other.Position.X, 2);
    }

    /// <summary>Records what a tweened position is when its own steps run.</summary>
    private sealed class Watcher : Component
    {
        public float SeenInUpdate, SeenInLate, SeenInFixed;
        /// <summary>
        /// Must be set before the component's first step, as the steps read it without a null
        /// check.
        /// </summary>
        public Transform? Watched;
        protected override void Update() => SeenInUpdate = Watched!.Position.X;
        protected override void LateUpdate() => SeenInLate = Watched!.Position.X;
        protected override void FixedUpdate() => SeenInFixed = Watched!.Position.X;
    }

    [Fact]
    public void UpdateKinds_RunAtTheirPlaceInTheFrame()
    {
        var f = new TweenFixture();
        Transform normal = null!, late = null!, fixedStep = null!, manual = null!;
        Watcher wn = null!, wl = null!;
        // Replaces the fixture's scene. The watchers get their targets inside the callback, before
        // a frame can run their steps.
        f.Engine.Scenes.LoadEmpty("kinds", _ =>
        {
            normal = new SceneObject("n").Transform;
            late = new SceneObject("l").Transform;
            fixedStep = new SceneObject("f").Transform;
            manual = new SceneObject("m").Transform;
            wn = normal.SceneObject.AddComponent<Watcher>();
            wl = late.SceneObject.AddComponent<Watcher>();
            wn.Watched = normal;
            wl.Watched = late;
        });
        // 0.1 s is five whole physics steps of 0.02 s, so the fixed tween can be compared with the
        // same 0.1.
        Time.FixedDeltaTime = 0.02f;
        Tween.MoveX(normal, 1f, 1f).SetEase(EaseCurve.Linear);
        Tween.MoveX(late, 1f, 1f).SetEase(EaseCurve.Linear).SetUpdate(TweenUpdateKind.Late);
        Tween.MoveX(fixedStep, 1f, 1f).SetEase(EaseCurve.Linear).SetUpdate(TweenUpdateKind.Fixed);
        var hm = Tween.MoveX(manual, 1f, 1f).SetEase(EaseCurve.Linear).SetUpdate(TweenUpdateKind.Manual);

        f.Engine.Advance(0.1);
        // Normal tweens move after the every-frame steps and before the after-frame steps.
        Assert.Equal(0.1f, normal.Position.X, 3);
        // Update runs before the tween moves, so it saw the position of the frame before, which is
        // smaller on a rising path.
        Assert.True(wn.SeenInUpdate < normal.Position.X);
        // LateUpdate runs after the normal tweens and so sees this frame's value.
        Assert.Equal(normal.Position.X, wn.SeenInLate, 5);
        // Late tweens move after the after-frame steps.
        Assert.Equal(0.1f, late.Position.X, 3);
        // LateUpdate comes before the late tweens, so it still saw the last frame's position.
        Assert.True(wl.SeenInLate < late.Position.X);
        // Physics-step tweens advance by whole physics steps.
        Assert.Equal(0.1f, fixedStep.Position.X, 3);
        // Manual tweens wait for the manual update.
        Assert.Equal(0f, manual.Position.X);
        // Moves manual tweens by the time given and not by the frame's; the 0.1 s already advanced
        // doesn't count.
        Tween.ManualUpdate(0.25f);
        Assert.Equal(0.25f, manual.Position.X, 4);
        Assert.True(hm.IsActive);
    }

    [Fact]
    public void FixedTween_MovesBeforeTheWorldStep_SeenByTheNextPhysicsStep()
    {
        var f = new TweenFixture();
        var w = f.Box.SceneObject.AddComponent<Watcher>();
        w.Watched = f.Box;
        // One physics step per frame, and 0.0625 is exact in binary, so no rounding can add or
        // drop a step.
        Time.FixedDeltaTime = 0.0625f;
        f.Engine.HeadlessFrameTime = 0.0625;
        Tween.MoveX(f.Box, 1f, 1f).SetEase(EaseCurve.Linear).SetUpdate(TweenUpdateKind.Fixed);
        f.Engine.StepFrames(2);
        Assert.Equal(0.125f, f.Box.Position.X, 4);
        // After two steps the tween stands at 0.125, but the second FixedUpdate saw 0.0625. The
        // tween thus moves after FixedUpdate within a step, and scripts read its new position one
        // step later.
        Assert.Equal(0.0625f, w.SeenInFixed, 4);
    }
}
