/*
 * Checks how an Animator picks states, poses bones, fires clip events and reports faulty data, on
 * a real Engine that the tests step by hand. Build makes the three-state figure Hero and returns a
 * Rig with the engine, the animator, the leg and the event counter. A test then gives orders
 * through Play, SetTrigger or Speed, lets one or more frames of 1/60 s pass, and reads the state,
 * the leg angle or the recorded calls. Swinger and the local function Figure build smaller figures
 * for the tests that need several animators in one scene.
 */
using Platform;

namespace Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>Counts the clip-event calls it receives, with the game time of each.</summary>
    private sealed class StepCounter : Component
    {
        public readonly List<double> Calls = new();
        /// <summary>
        /// Clip events find this method by the text "Step", so no code here refers to it and a
        /// rename must also change the AddEvent calls.
        /// </summary>
        private void Step() => Calls.Add(Time.GameTimeExact);
    }

    private sealed class Rig
    {
        public required Engine Engine;
        public required Animator Animator;
        public required Transform Leg;
        public required StepCounter Steps;
        /// <summary>
        /// A leg turned to -45 may equally be read as 315. Wrapping gives one signed value that the
        /// tests can compare with -45.
        /// </summary>
        public float LegAngle => EulerAngles.Wrap180(Leg.LocalEulerAngles.X);
    }

    /// <summary>
    /// A figure "Hero" with a bone "Body/Leg". States: Idle (leg at 0), Run (loop of 1 s: leg 0 to 90 and back,
    /// an event "Step" at 0.25 s), Jump (0.5 s, leg at -45, not looping). Idle -Run-> Run; any state -Jump-> Jump;
    /// Jump returns to Idle when it ends.
    /// </summary>
    private static Rig Build(Action<AnimatorController>? edit = null, string runBone = "Body/Leg")
    {
        var idle = new AnimationClip("HeroIdle") { Loop = true, Length = 1 };
        idle.SetRotationKeys("Body/Leg", [new Vec3Key(0, Vec3.Zero)]);
        var run = new AnimationClip("HeroRun") { Loop = true, Length = 1 };
        // The leg turns 180 degrees a second in the first half: at 0.25 s it stands at 45, at 0.5
        // s at 90.
        run.SetRotationKeys(runBone, [new Vec3Key(0, Vec3.Zero), new Vec3Key(0.5f, new Vec3(90, 0, 0)), new Vec3Key(1, Vec3.Zero)]);
        // The body rises from 1 to 2 over the second, so its height shows the clip time (1.25 at
        // 0.25 s) even in the test where the leg track has no bone.
        run.SetPositionKeys("Body", [new Vec3Key(0, new Vec3(0, 1, 0)), new Vec3Key(1, new Vec3(0, 2, 0))]);
        run.AddEvent(0.25f, "Hero", "Step");
        var jump = new AnimationClip("HeroJump") { Length = 0.5f };
        jump.SetRotationKeys("Body/Leg", [new Vec3Key(0, new Vec3(-45, 0, 0))]);

        var c = new AnimatorController("Hero") { DefaultState = "Idle" };
        c.States.Add(new AnimatorState { Name = "Idle", Clip = idle });
        c.States.Add(new AnimatorState { Name = "Run", Clip = run });
        c.States.Add(new AnimatorState { Name = "Jump", Clip = jump });
        c.Transitions.Add(new AnimatorTransition { From = "Idle", Trigger = "Run", To = "Run" });
        c.Transitions.Add(new AnimatorTransition { From = "*", Trigger = "Jump", To = "Jump" });
        // With no trigger named, this transition waits for the Jump clip to end.
        c.Transitions.Add(new AnimatorTransition { From = "Jump", To = "Idle" });
        // The edit runs before the check and before any animator sees the controller. Tests reach
        // in by index, so the order above matters: States[1] is Run and Transitions[1] is the
        // any-state way to Jump.
        edit?.Invoke(c);
        Assert.Empty(c.Validate());

        var engine = new Engine();
        Animator animator = null!;
        Transform leg = null!;
        StepCounter steps = null!;
        // The callback has to run before LoadEmpty returns, because the locals it fills go
        // straight into the Rig.
        engine.Scenes.LoadEmpty("anim", _ =>
        {
            var hero = new SceneObject("Hero");
            steps = hero.AddComponent<StepCounter>();
            var body = new SceneObject("Body");
            body.Transform.SetParent(hero.Transform, false);
            var l = new SceneObject("Leg");
            l.Transform.SetParent(body.Transform, false);
            leg = l.Transform;
            animator = hero.AddComponent<Animator>();
            animator.Controller = c;
        });
        return new Rig { Engine = engine, Animator = animator, Leg = leg, Steps = steps };
    }

    [Fact]
    public void Trigger_TakesItsTransition_AndTheNewClipPosesTheBones()
    {
        var rig = Build();
        rig.Engine.StepFrames(2);
        Assert.True(rig.Animator.IsInState("Idle"));
        rig.Animator.SetTrigger("Run");
        // One frame is enough to take the transition, and taking it uses up the trigger. The clip
        // still stands at its start after this frame, so the 0.25 s that follow lead to exactly 45
        // degrees and a height of 1.25.
        rig.Engine.StepFrames(1);
        Assert.Equal("Run", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.IsTriggerSet("Run"));
        rig.Engine.Advance(0.25);
        Assert.Equal(45f, rig.LegAngle, 1);
        Assert.Equal(1.25f, rig.Leg.Parent!.LocalPosition.Y, 2);
    }

    [Fact]
    public void ATriggerNoTransitionTakes_StaysSetUntilOneDoes()
    {
        var rig = Build();
        rig.Animator.Play("Run");
        rig.Animator.SetTrigger("Run"); // Run leaves only from Idle
        rig.Engine.StepFrames(30);
        Assert.True(rig.Animator.IsInState("Run"));
        Assert.True(rig.Animator.IsTriggerSet("Run"));

        // The trigger set half a second earlier is still waiting. Once the animator is back in
        // Idle, the next frame finds a transition that matches and goes to Run again.
        rig.Animator.Play("Idle");
        rig.Engine.StepFrames(1);
        Assert.True(rig.Animator.IsInState("Run"));
        Assert.False(rig.Animator.IsTriggerSet("Run"));

        // The same steps with a reset in between: nothing is left waiting, so Idle stays.
        rig.Animator.SetTrigger("Run");
        rig.Animator.ResetTrigger("Run");
        rig.Animator.Play("Idle");
        rig.Engine.StepFrames(1);
        Assert.True(rig.Animator.IsInState("Idle"));
    }

    [Fact]
    public void AnyStateTransition_LeavesEveryState_AndTheExitTimeTransitionReturnsWhenTheClipEnds()
    {
        var rig = Build();
        rig.Animator.Play("Run");
        rig.Engine.StepFrames(3);
        rig.Animator.SetTrigger("Jump");
        rig.Engine.StepFrames(1);
        Assert.True(rig.Animator.IsInState("Jump"));
        // The transition has no duration, so the leg is at -45 in the very frame that enters Jump.
        Assert.Equal(-45f, rig.LegAngle, 1);
        // Jump lasts 0.5 s. After 0.4 s it still plays; 0.15 s more makes 0.55 s, past the end,
        // and Idle puts the leg back to 0.
        rig.Engine.Advance(0.4);
        Assert.True(rig.Animator.IsInState("Jump"));
        rig.Engine.Advance(0.15);
        Assert.True(rig.Animator.IsInState("Idle"));
        Assert.Equal(0f, rig.LegAngle, 1);
    }

    /// <summary>
    /// Expected value: 0.5 s times both speeds, divided by the clip length of 1 s. For 2 and 1 that
    /// is 1.0 and not 0, so the normalized time is not expected to wrap at the end of the first
    /// pass. A speed of 0 holds the clip at its start.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1.0f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    public void Speed_OfAnimatorAndState_ScaleThePlayback(float animatorSpeed, float stateSpeed, float expectedNormalized)
    {
        var rig = Build(c => c.States[1].Speed = stateSpeed);
        rig.Animator.Speed = animatorSpeed;
        rig.Animator.Play("Run");
        rig.Engine.Advance(0.5);
        Assert.Equal(expectedNormalized, rig.Animator.NormalizedTime, 2);
    }

    [Fact]
    public void ClipEvent_FiresOncePerPass_AtItsClipTime()
    {
        var rig = Build();
        rig.Animator.Play("Run");
        // 2.5 s of a 1 s loop pass the event at 0.25, 1.25 and 2.25, hence three calls.
        rig.Engine.Advance(2.5);
        Assert.Equal(3, rig.Steps.Calls.Count);
        // An event fires in the frame that reaches or passes its time, so it may come up to one
        // frame late. The 1e-6 only absorbs rounding.
        for (int i = 0; i < 3; i++) Assert.InRange(rig.Steps.Calls[i], i + 0.25 - 1e-6, i + 0.25 + 1 / 60.0 + 1e-6);

        // Two more seconds would bring two more calls; a disabled animator must add none.
        rig.Animator.Enabled = false;
        rig.Engine.Advance(2);
        Assert.Equal(3, rig.Steps.Calls.Count);
    }

    [Fact]
    public void ClipEventAtTimeZero_FiresOnEntry_AndALongFrameFiresEachPassItCrosses()
    {
        // This second event stands at the very start of the clip, a time that playback begins on
        // and does not cross on the first pass. It must still fire once on entry.
        var rig = Build(c => c.States[1].Clip!.AddEvent(0f, "Hero", "Step"));
        rig.Animator.Play("Run");
        rig.Engine.StepFrames(1);
        Assert.Single(rig.Steps.Calls);
        rig.Engine.Step(0.3); // the frame cap: the 0.25 event
        // Tick is called directly to get a step longer than the engine's cap. The clip goes from
        // about 0.32 to 2.32 and passes four events, which with the two calls before makes six.
        rig.Animator.Tick(2.0f); // two more passes: 1.0, 1.25, 2.0, 2.25
        Assert.Equal(6, rig.Steps.Calls.Count);
    }

    [Fact]
    public void CrossFade_BlendsFromThePoseHeldAtTheTransition()
    {
        // Gives the any-state transition to Jump a fade of 0.2 s; without a duration it would cut.
        var rig = Build(c => c.Transitions[1].Duration = 0.2f);
        rig.Engine.StepFrames(1);
        rig.Animator.SetTrigger("Jump");
        rig.Engine.StepFrames(1);
        Assert.True(rig.Animator.IsInTransition);
        rig.Engine.Advance(0.1);
        // Half of the fade from 0 to -45 is -22.5. The range leaves room for a frame or so either
        // way.
        Assert.InRange(rig.LegAngle, -30f, -15f);
        // 0.25 s after the start the fade is over, but the 0.5 s Jump clip is not, so the leg is
        // at the full -45 and has not gone back to Idle.
        rig.Engine.Advance(0.15);
        Assert.False(rig.Animator.IsInTransition);
        Assert.Equal(-45f, rig.LegAngle, 1);
    }

    [Fact]
    public void MissingBone_IsReportedWhenTheAnimatorWakes_AndPlaybackGoesOn()
    {
        // The figure has no Body/Tail, so one track of the Run clip finds nothing to move. The
        // error must be there before any frame is stepped and must name both the bone and the
        // clip.
        var rig = Build(runBone: "Body/Tail");
        Assert.Contains(rig.Engine.Console.Errors, e => e.Contains("\"Body/Tail\"") && e.Contains("HeroRun"));
        rig.Animator.Play("Run");
        rig.Engine.Advance(0.5);
        // The other track and the event of the same clip still work: height 1.5 at half a second,
        // and one Step.
        Assert.Equal(1.5f, rig.Leg.Parent!.LocalPosition.Y, 2);
        Assert.Single(rig.Steps.Calls);

        // An unknown state name is reported and the current state is kept.
        rig.Animator.Play("Swim");
        Assert.Contains(rig.Engine.Console.Errors, e => e.Contains("play \"Swim\"") && e.Contains("has no state of that name"));
        Assert.True(rig.Animator.IsInState("Run"));
    }

    [Fact]
    public void EventWithNoSuchMethod_AndControllerFaults_AreReportedUpFront()
    {
        // Build's own check of the controller still passes, since the missing method only shows
        // once the controller meets the components of Hero. The error comes before the event is
        // ever reached.
        var rig = Build(c => c.States[1].Clip!.AddEvent(0.5f, "Hero", "Stomp"));
        Assert.Contains(rig.Engine.Console.Errors, e => e.Contains("\"Stomp\"") && e.Contains("'Hero'"));

        var bad = new AnimatorController("Broken") { DefaultState = "Nowhere" };
        bad.States.Add(new AnimatorState { Name = "A" });
        bad.Transitions.Add(new AnimatorTransition { From = "A", Trigger = "Go", To = "B" });
        bad.Transitions.Add(new AnimatorTransition { From = "*", To = "A" });
        // Validate returns a list of problems and does not stop at the first. The test checks only
        // their number, so a new rule in Validate or a change to this controller can alter it.
        var problems = bad.Validate();
        Assert.Equal(3, problems.Count);
    }

    // A figure with one bone "Leg", held at legAngle until its trigger "Flat" fades it to 0 over 0.2 s.
    private static (Animator animator, Transform leg) Swinger(string name, float legAngle, bool template = false)
    {
        var hold = new AnimationClip("Hold" + name) { Loop = true, Length = 1 };
        // A single key gives the same pose at every time of the clip, so any movement of the leg
        // comes from the fade.
        hold.SetRotationKeys("Leg", [new Vec3Key(0, new Vec3(legAngle, 0, 0))]);
        var flat = new AnimationClip("Flat" + name) { Loop = true, Length = 1 };
        flat.SetRotationKeys("Leg", [new Vec3Key(0, Vec3.Zero)]);
        var c = new AnimatorController(name) { DefaultState = "Hold" };
        c.States.Add(new AnimatorState { Name = "Hold", Clip = hold });
        c.States.Add(new AnimatorState { Name = "Flat", Clip = flat });
        c.Transitions.Add(new AnimatorTransition { From = "*", Trigger = "Flat", To = "Flat", Duration = 0.2f });
        var figure = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        var leg = template ? SceneObject.CreateTemplate("Leg") : new SceneObject("Leg");
        if (template) leg.Transform.SetParentForCopy(figure.Transform);
        else leg.Transform.SetParent(figure.Transform, false);
        var animator = figure.AddComponent<Animator>();
        animator.Controller = c;
        return (animator, leg.Transform);
    }

    /// <summary>How the two fading figures come to be: made in play, copied in play, or copies reserved while the scene loads.</summary>
    public enum FigureMade { InPlay, CopiedInPlay, CopiedFromReserve }

    /// <summary>
    /// Each figure must fade from the pose it held itself, however it was made and although another
    /// animated figure was there before it. The two start at opposite angles, so a pose taken from
    /// the other one would show as a wrong sign.
    /// </summary>
    [Theory]
    [InlineData(FigureMade.InPlay)]
    [InlineData(FigureMade.CopiedInPlay)]
    [InlineData(FigureMade.CopiedFromReserve)]
    public void CrossFades_OfFiguresMadeAfterOneWasRemoved_EachStartFromTheirOwnPose(FigureMade made)
    {
        var engine = new Engine();
        Animator removed = null!;
        (Animator, Transform) upTemplate = default, downTemplate = default;
        engine.Scenes.LoadEmpty("anim", _ =>
        {
            // This figure only has to exist, be animated for two frames and be destroyed before
            // the two figures under test are made.
            removed = Swinger("Removed", 30f).animator;
            if (made == FigureMade.InPlay) return;
            upTemplate = Swinger("Up", 60f, template: true);
            downTemplate = Swinger("Down", -60f, template: true);
            if (made != FigureMade.CopiedFromReserve) return;
            SceneObject.Reserve(upTemplate.Item1.SceneObject);
            SceneObject.Reserve(downTemplate.Item1.SceneObject);
        });
        engine.StepFrames(2);
        SceneObject.Destroy(removed.SceneObject);
        engine.StepFrames(1);

        (Animator animator, Transform leg) Copy((Animator, Transform) t)
        {
            var copy = SceneObject.Instantiate(t.Item1.SceneObject);
            // The leg is looked up in the copy, because the tuple passed in holds the template's
            // leg, which is not the one that gets posed.
            return (copy.GetComponent<Animator>()!, copy.Transform.Find("Leg")!);
        }
        var (up, upLeg) = made == FigureMade.InPlay ? Swinger("Up", 60f) : Copy(upTemplate);
        var (down, downLeg) = made == FigureMade.InPlay ? Swinger("Down", -60f) : Copy(downTemplate);
        // Lets both figures take up their Hold pose, 60 and -60, before the triggers start the
        // fades.
        engine.StepFrames(1);
        up.SetTrigger("Flat");
        down.SetTrigger("Flat");
        engine.StepFrames(1);
        engine.Advance(0.1);

        // Half way through the 0.2 s fade the legs should be near 30 and -30.
        Assert.InRange(EulerAngles.Wrap180(upLeg.LocalEulerAngles.X), 15f, 45f);
        Assert.InRange(EulerAngles.Wrap180(downLeg.LocalEulerAngles.X), -45f, -15f);
    }

    /// <summary>
    /// Both figures share one clip and one controller, so what is found about bones for one must
    /// not be used for the other. Both orders are run because either figure could be the first to
    /// look up the tracks.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FiguresOnOneClip_WithABoneMissingInOne_EachPoseTheirOwnBones(bool wholeFigureFirst)
    {
        var clip = new AnimationClip("Wave") { Loop = true, Length = 1 };
        clip.SetRotationKeys("Arm", [new Vec3Key(0, new Vec3(30, 0, 0))]);
        clip.SetRotationKeys("Leg", [new Vec3Key(0, new Vec3(-20, 0, 0))]);
        var c = new AnimatorController("Waver") { DefaultState = "Wave" };
        c.States.Add(new AnimatorState { Name = "Wave", Clip = clip });
        Transform Figure(string name, params string[] bones)
        {
            var figure = new SceneObject(name);
            foreach (var b in bones) new SceneObject(b).Transform.SetParent(figure.Transform, false);
            figure.AddComponent<Animator>().Controller = c;
            return figure.Transform;
        }
        var engine = new Engine();
        Transform whole = null!, armless = null!;
        engine.Scenes.LoadEmpty("anim", _ =>
        {
            if (wholeFigureFirst) whole = Figure("Whole", "Arm", "Leg");
            armless = Figure("Armless", "Leg");
            if (!wholeFigureFirst) whole = Figure("Whole", "Arm", "Leg");
        });
        engine.StepFrames(2);

        float Angle(Transform figure, string bone) => EulerAngles.Wrap180(figure.Find(bone)!.LocalEulerAngles.X);
        // Rounding to whole degrees keeps small float errors in the angle conversion out of the
        // comparison.
        Assert.Equal((30f, -20f), (MathF.Round(Angle(whole, "Arm")), MathF.Round(Angle(whole, "Leg"))));
        Assert.Equal(-20f, MathF.Round(Angle(armless, "Leg")));
        // Only the figure without an arm may complain, and just once; the whole one adds no error.
        Assert.Single(engine.Console.Errors, e => e.Contains("\"Arm\""));
    }
}
