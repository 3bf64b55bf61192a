/*
 * Checks what can be done to a running tween through its handle, its target or the whole set, and
 * what ends a tween from outside. The tests create tweens on a TweenFixture, advance its engine by
 * game time, then read positions, handle state and Tween.ActiveCount. A handle turns inactive once
 * its tween is killed, and a tween is killed on completion unless SetAutoKill(false) was called.
 * Faults and lost targets are judged by the engine console's error count.
 */
namespace Platform.Tests.Tweening;

public sealed class TweenControlTests
{
    [Fact]
    public void Kill_WithoutCompletion_StopsWhereItIs_WithCompletion_JumpsToTheEnd()
    {
        var f = new TweenFixture();
        var other = new SceneObject("other").Transform;
        int completions = 0;
        var a = Tween.MoveX(f.Box, 4f, 1f).OnComplete(() => completions++);
        var b = Tween.MoveX(other, 4f, 1f).OnComplete(() => completions++);
        f.Engine.Advance(0.5);
        a.Kill();
        b.Kill(complete: true);
        f.Engine.Advance(0.5);
        // With the default OutQuad, half the time gives 0.75 of 4, and the killed tween stays
        // there through the second advance.
        Assert.Equal(3f, f.Box.Position.X, 3);
        Assert.Equal(4f, other.Position.X, 4);
        // Only b completed; a plain kill must not run OnComplete.
        Assert.Equal(1, completions);
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
    }

    [Fact]
    public void KillByTarget_AndKillAll()
    {
        var f = new TweenFixture();
        var other = new SceneObject("other").Transform;
        Tween.MoveX(f.Box, 4f, 1f);
        Tween.Scale(f.Box, 2f, 1f);
        var kept = Tween.MoveX(other, 4f, 1f);
        // Returns how many tweens it ended, here the move and the scale of this one target.
        // Completing them puts the scale at 2 at once, with no frame stepped.
        Assert.Equal(2, Tween.Kill(f.Box, complete: true));
        Assert.Equal(new Vec3(2), f.Box.LocalScale);
        Assert.True(kept.IsActive);
        Tween.To(() => 0f, _ => { }, 1f, 1f);
        // The two left are the kept move and the number tween, which has no target and so can't be
        // reached by target.
        Assert.Equal(2, Tween.KillAll());
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void PausePlayGotoCompleteRestart()
    {
        var f = new TweenFixture();
        int completions = 0;
        // Without SetAutoKill(false) completion would kill the tween, and the later IsComplete and
        // Restart calls would act on a dead handle.
        var h = Tween.MoveX(f.Box, 4f, 1f).SetEase(EaseCurve.Linear).SetAutoKill(false).OnComplete(() => completions++);
        f.Engine.Advance(0.25);
        h.Pause();
        f.Engine.Advance(0.5);
        Assert.Equal(1f, f.Box.Position.X, 3);
        Assert.False(h.IsPlaying);

        // Goto on a paused tween writes the new position at once but leaves it paused, so the next
        // advance changes nothing.
        h.Goto(0.75f);
        Assert.Equal(3f, f.Box.Position.X, 4);
        Assert.Equal(0.75f, h.Elapsed, 4);
        f.Engine.Advance(0.1);
        Assert.Equal(3f, f.Box.Position.X, 4);

        // Playing on from 0.5 for 0.25 s reaches 0.75 of 4, which is 3.
        h.Goto(0.5f, andPlay: true);
        f.Engine.Advance(0.25);
        Assert.Equal(3f, f.Box.Position.X, 3);
        h.Complete();
        Assert.Equal(4f, f.Box.Position.X, 4);
        Assert.True(h.IsComplete);
        Assert.True(h.IsActive);
        Assert.Equal(1, completions);

        // Restart writes the start value without waiting for a frame, and the second run calls
        // OnComplete again.
        h.Restart();
        Assert.Equal(0f, f.Box.Position.X, 4);
        f.Engine.Advance(1);
        Assert.Equal(4f, f.Box.Position.X, 4);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Goto_AcrossLoops_AndBeforeTheDelayEnds()
    {
        var f = new TweenFixture();
        var h = Tween.MoveX(f.Box, 2f, 1f).SetEase(EaseCurve.Linear).SetLoops(3, LoopKind.Incremental).SetDelay(5f);
        // The time given counts from the end of the delay and runs across loops: two whole loops
        // of 2 units and half of a third make 5.
        h.Goto(2.5f);
        Assert.Equal(5f, f.Box.Position.X, 4);
        // A time past the last loop stops at the end of the three loops, 3 * 2 = 6, and completes
        // the tween, which kills it.
        h.Goto(10f);
        Assert.Equal(6f, f.Box.Position.X, 4);
        Assert.False(h.IsActive);
    }

    [Fact]
    public void StaleHandle_DoesNothing_EvenWhenItsSlotServesANewTween()
    {
        var f = new TweenFixture();
        // Ends within the advance below, which frees its slot for the next tween.
        var old = Tween.MoveX(f.Box, 1f, 0.1f);
        f.Engine.Advance(0.2);
        Assert.False(old.IsActive);
        var fresh = Tween.MoveY(f.Box, 1f, 1f);
        // These calls must be ignored. If a handle were matched by slot alone, they would kill,
        // finish, move or pause the fresh tween.
        old.Kill();
        old.Complete();
        old.Goto(0.9f);
        old.Pause();
        Assert.True(fresh.IsActive);
        Assert.True(fresh.IsPlaying);
        Assert.NotEqual(old, fresh);
        // A dead handle reads as 0, not as the fresh tween's duration of 1.
        Assert.Equal(0f, old.Duration);

        // A default handle belongs to no tween, yet calls on it, chained settings included, must
        // do nothing and not throw.
        default(TweenHandle).Kill();
        Assert.False(default(TweenHandle).SetEase(EaseCurve.InBack).IsActive);
        f.Engine.Advance(1);
        Assert.Equal(1f, f.Box.Position.Y, 4);
    }

    /// <summary>
    /// A target that is a component and not a transform, so that destroying just the component can
    /// be tested.
    /// </summary>
    private sealed class Glow : Component
    {
        public float Level;
    }

    [Fact]
    public void DestroyedTarget_EndsItsTweensQuietly()
    {
        var f = new TweenFixture();
        var glowObject = new SceneObject("glow");
        var glow = glowObject.AddComponent<Glow>();
        bool completed = false;
        var move = Tween.Move(f.Box, Vec3.One, 1f).OnComplete(() => completed = true);
        var level = Tween.To(glow, static g => g.Level, static (g, v) => g.Level = v, 1f, 1f);
        // A paused tween doesn't advance, so this checks that it is ended too and not left behind
        // holding a dead target.
        var paused = Tween.Scale(f.Box, 2f, 1f).Pause();
        f.Engine.Advance(0.25);
        SceneObject.Destroy(f.Box.SceneObject);
        SceneObject.Destroy(glow);
        f.Engine.Advance(1);
        Assert.False(move.IsActive);
        Assert.False(level.IsActive);
        Assert.False(paused.IsActive);
        // Losing the target is not completion, so the callback stays silent and no error is
        // logged.
        Assert.False(completed);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(0, f.Engine.Console.ErrorCount);
    }

    [Fact]
    public void SceneLoad_EndsTheOldScenesTweens_ButNotThoseOfObjectsKeptAcrossLoads()
    {
        var f = new TweenFixture();
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);
        float v = 0f;
        // This tween has no scene object as its target, so it is tied to the scene in which it was
        // made.
        var number = Tween.To(() => v, x => v = x, 1f, 1f);
        var move = Tween.MoveX(f.Box, 1f, 1f);
        var keptMove = Tween.MoveX(kept.Transform, 1f, 1f).SetEase(EaseCurve.Linear);
        f.Engine.Advance(0.5);
        f.Engine.Scenes.LoadEmpty("next");
        Assert.False(number.IsActive);
        Assert.False(move.IsActive);
        Assert.True(keptMove.IsActive);
        // The kept tween goes on from 0.5 across the load, so another half second brings it to its
        // end.
        f.Engine.Advance(0.5);
        Assert.Equal(1f, kept.Transform.Position.X, 4);
        Assert.Equal(0, f.Engine.Console.ErrorCount);
    }

    [Fact]
    public void FaultInACallbackOrSetter_IsOneErrorLine_AndOtherTweensGoOn()
    {
        var f = new TweenFixture();
        var other = new SceneObject("other").Transform;
        Tween.MoveX(f.Box, 1f, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        var faulty = Tween.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
        Tween.MoveX(other, 1f, 1f);
        f.Engine.Advance(1);
        // One error for the callback and one for the setter. The advance spans many frames, so a
        // count of 2 also shows that the faulty setter is not called again after its first throw.
        Assert.Equal(2, f.Engine.Console.ErrorCount);
        Assert.True(f.Engine.Console.Contains("boom"));
        Assert.True(f.Engine.Console.Contains("bad setter"));
        Assert.False(faulty.IsActive);
        Assert.Equal(1f, other.Position.X, 4);
    }
}
