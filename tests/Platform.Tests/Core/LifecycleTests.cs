/*
 * Records the steps a component receives as "name.step" strings and compares the whole list, so a
 * missing, extra or misplaced step fails the test. Recorder writes to one static list, while
 * Stepper writes to a list given to each instance and also covers the physics and after-frame
 * steps. Most tests build a scene in the LoadEmpty callback, step a known number of frames and
 * read the list; creation steps wait for that callback to end, whereas objects made after it wake
 * inside AddComponent.
 */
using Platform;

namespace Platform.Tests.Core;

/// <summary>
/// A component's life on the engine's loop: creation and scene-start steps, the physics, frame and
/// after-frame steps in order, enabling and activating, deferred destruction, scene loads and faults.
/// </summary>
public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders, so each test that reads it clears it first. That is enough
        /// because xunit runs the tests of one class one after another.
        /// </summary>
        public static readonly List<string> Log = new();
        
        protected override void Awake() => Log.Add(Name + ".awake");
        protected override void OnEnable() => Log.Add(Name + ".enable");
        protected override void Start() => Log.Add(Name + ".start");
        protected override void Update() => Log.Add(Name + ".update");
        protected override void OnDisable() => Log.Add(Name + ".disable");
        protected override void OnDestroy() => Log.Add(Name + ".destroy");
    }

    [Fact]
    public void SceneLoad_RunsEveryCreationStepBeforeAnySceneStart()
    {
        Recorder.Log.Clear();
        var engine = new Engine();
        engine.Scenes.LoadEmpty("test", _ =>
        {
            new SceneObject("a").AddComponent<Recorder>();
            new SceneObject("b").AddComponent<Recorder>();
            var hidden = new SceneObject("c");
            hidden.AddComponent<Recorder>();
            // Switched off only after the component was added, yet no step of "c" is expected:
            // nothing wakes until the callback has returned, and by then the object is inactive.
            hidden.SetActive(false);
        });
        engine.StepFrames(1);
        Assert.Equal(new[] { "a.awake", "a.enable", "b.awake", "b.enable", "a.start", "b.start", "a.update", "b.update" }, Recorder.Log);
    }

    // A component added in play switched off wakes at once but neither enables nor starts until it is
    // switched on; added switched on, it enables at once and starts before its first step.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ComponentAddedInPlay_SwitchedOnOrOff_WakesAtOnce_AndEnablesWhenOn(bool enabled)
    {
        Recorder.Log.Clear();
        var engine = new Engine();
        // Carries the object out of the build callback, so that the component can be added once
        // the scene is in play.
        var holder = new List<SceneObject>();
        engine.Scenes.LoadEmpty("test", _ => holder.Add(new SceneObject("x")));
        engine.StepFrames(1);

        var c = holder[0].AddComponent<Recorder>(enabled);
        Assert.Equal(enabled ? new[] { "x.awake", "x.enable" } : new[] { "x.awake" }, Recorder.Log);
        engine.StepFrames(1);
        // The switched-off case first lets a whole frame pass to show that neither enable nor
        // start slips in. After enabling and one more frame, both cases must end with the same
        // four entries.
        if (!enabled)
        {
            Assert.Equal(new[] { "x.awake" }, Recorder.Log);
            c.Enabled = true;
            engine.StepFrames(1);
        }
        Assert.Equal(new[] { "x.awake", "x.enable", "x.start", "x.update" }, Recorder.Log);
    }

    private sealed class LoadsNext : Component
    {
        /// <summary>
        /// Only asks for the load; the scene at index 1 replaces this one at the end of the frame,
        /// which also removes this component before it can ask again.
        /// </summary>
        protected override void Update() => SceneObject.Engine.Scenes.LoadScene(1);
    }

    [Fact]
    public void SceneLoadedDuringPlay_RunsItsSceneStartStepsBeforeTheFrameEnds()
    {
        Recorder.Log.Clear();
        var engine = new Engine();
        engine.Scenes.Source = new CodeSceneSource()
            .Add("first", _ => new SceneObject("old").AddComponent<LoadsNext>())
            .Add("second", _ => new SceneObject("new").AddComponent<Recorder>());
        engine.Scenes.LoadNow(0);

        engine.StepFrames(1); // the load is carried out at the end of this frame, before it is drawn
        Assert.Equal("second", engine.Scenes.ActiveScene.Name);
        // There is no "new.update" yet, because the updates of this frame had already run when the
        // load was carried out.
        Assert.Equal(new[] { "new.awake", "new.enable", "new.start" }, Recorder.Log);
        engine.StepFrames(1);
        Assert.Equal(new[] { "new.awake", "new.enable", "new.start", "new.update" }, Recorder.Log);
    }

    [Fact]
    public void InactiveObject_GetsCreationStepWhenFirstActivated_AndDisabledStepsOnChanges()
    {
        Recorder.Log.Clear();
        var engine = new Engine();
        SceneObject? c = null;
        engine.Scenes.LoadEmpty("test", _ =>
        {
            c = new SceneObject("c");
            c.AddComponent<Recorder>();
            c.SetActive(false);
        });
        engine.StepFrames(1);
        Assert.Empty(Recorder.Log);
        // Activation runs awake and enable inside the call, before any frame is stepped; start
        // waits for the next frame.
        c!.SetActive(true);
        Assert.Equal(new[] { "c.awake", "c.enable" }, Recorder.Log);
        engine.StepFrames(1);
        c.SetActive(false);
        // The second activation adds only an enable entry, since awake and start happen once in a
        // component's life.
        c.SetActive(true);
        Assert.Equal(new[] { "c.awake", "c.enable", "c.start", "c.update", "c.disable", "c.enable" }, Recorder.Log);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_AndDestroyedCountsAsNone()
    {
        Recorder.Log.Clear();
        var engine = new Engine();
        engine.Scenes.LoadEmpty("test");
        var o = new SceneObject("x");
        var r = o.AddComponent<Recorder>();
        
        SceneObject.Destroy(o);
        // The equality operator reports a destroyed object as null, so this shows that the object
        // still counts as alive until the frame ends.
        Assert.False(o == null);
        engine.StepFrames(1);
        Assert.True(o == null);
        Assert.True(r == null);
        // An object destroyed before its first frame still gets start and update in that frame,
        // and only then disable and destroy.
        Assert.Equal(new[] { "x.awake", "x.enable", "x.start", "x.update", "x.disable", "x.destroy" }, Recorder.Log);
        // The variable still holds a real reference, so the call reaches the object and fails with
        // the engine's own exception, not a NullReferenceException.
        Assert.Throws<DestroyedObjectException>(() => o!.SetActive(true));
    }

    private sealed class Stepper : Component
    {
        /// <summary>
        /// Lets a test choose the list before the component exists. In play, awake and enable run
        /// inside AddComponent, so setting Log on the returned component would miss both. Being per
        /// thread, it keeps tests on other threads from sharing the list.
        /// </summary>
        [ThreadStatic] public static List<string>? Sink;
        /// <summary>
        /// Read once, at construction; changing Sink later does not redirect an existing component.
        /// </summary>
        public List<string> Log = Sink ?? new List<string>();
        protected override void Awake() => Log.Add(Name + ".awake");
        protected override void OnEnable() => Log.Add(Name + ".enable");
        protected override void Start() => Log.Add(Name + ".start");
        protected override void FixedUpdate() => Log.Add(Name + ".fixed");
        protected override void Update() => Log.Add(Name + ".update");
        protected override void LateUpdate() => Log.Add(Name + ".late");
        protected override void OnDisable() => Log.Add(Name + ".disable");
        protected override void OnDestroy() => Log.Add(Name + ".destroy");
    }

    [Fact]
    public void FirstFrame_RunsStartThenPhysicsThenFrameThenAfterFrame()
    {
        var log = new List<string>();
        var engine = new Engine();
        // Short enough for one physics step to fall in the first frame, as the single "fixed"
        // entry per object requires.
        engine.Clock.FixedDeltaTime = 1f / 60f;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var a = new SceneObject("a");
            // Setting Log after AddComponent is early enough here, because the creation steps wait
            // until the callback is over.
            a.AddComponent<Stepper>().Log = log;
            var child = new SceneObject("b");
            child.Transform.SetParent(a.Transform);
            child.AddComponent<Stepper>().Log = log;
        });
        engine.StepFrames(1);
        Assert.Equal(new[]
        {
            "a.awake", "a.enable", "b.awake", "b.enable",
            "a.start", "b.start", "a.fixed", "b.fixed", "a.update", "b.update", "a.late", "b.late",
        }, log);
    }

    [Fact]
    public void ComponentAddedDuringFrame_StartsBeforeItsFirstStep_AndDestroyedOnesStopAtFrameEnd()
    {
        var log = Stepper.Sink = new List<string>();
        var engine = new Engine();
        engine.Clock.FixedDeltaTime = 1f; // no physics step in these frames
        engine.Scenes.LoadEmpty("t");
        var o = new SceneObject("o");
        o.AddComponent<Stepper>();
        Assert.Equal(new[] { "o.awake", "o.enable" }, log);
        engine.StepFrames(1);
        // Drops the entries of o's own first frame, so the next list holds just the frame in which
        // n joins and o leaves.
        log.Clear();

        new SceneObject("n").AddComponent<Stepper>();
        SceneObject.Destroy(o);
        engine.StepFrames(1);
        // "n.start" precedes "o.update" although o is older: pending starts run before any update.
        // The destroyed o still gets its update and late steps, then its disable and destroy at
        // the frame's end.
        Assert.Equal(new[] { "n.awake", "n.enable", "n.start", "o.update", "n.update", "o.late", "n.late", "o.disable", "o.destroy" }, log);
        log.Clear();
        engine.StepFrames(1);
        Assert.Equal(new[] { "n.update", "n.late" }, log);
    }

    [Fact]
    public void FaultInOneComponent_IsOneErrorLine_ThenCounted_AndTheOthersStillStep()
    {
        var engine = new Engine();
        var log = new List<string>();
        engine.Scenes.LoadEmpty("t", _ =>
        {
            new SceneObject("bad").AddComponent<Faulty>();
            new SceneObject("good").AddComponent<Stepper>().Log = log;
        });
        // The faulty component throws once a frame, 600 times in all: the first is written as an
        // error and the other 599 are counted as repeats.
        engine.StepFrames(600);
        var console = engine.Console;
        Assert.Equal(["Faulty on 'bad' Update: InvalidOperationException: boom"], console.Errors);
        Assert.Equal(600, log.Count(l => l == "good.update"));
        // Counted, and the count written every few seconds; the scene's end writes what is left.
        Assert.Equal((1, 599), (console.FaultCount, console.RepeatCount));
        // Loading the next scene makes the console write the repeats not yet reported, so this
        // must come before the warnings are read.
        engine.Scenes.LoadEmpty("u", _ => new SceneObject("bad").AddComponent<Faulty>());
        var reports = console.Lines.Where(l => l.Level == ConsoleLevel.Warning).Select(l => l.Text).ToList();
        Assert.InRange(reports.Count, 2, 3);
        Assert.All(reports, r => Assert.Matches(@"^Faulty on 'bad' Update: InvalidOperationException: boom \(repeated \d+ times\)$", r));
        // The counts in the warnings must add up to 599, which shows that no repeat is lost or
        // reported twice, however they are split between the lines.
        Assert.Equal(599, reports.Sum(r => int.Parse(System.Text.RegularExpressions.Regex.Match(r, @"repeated (\d+)").Groups[1].Value)));

        // The next scene writes its own faults anew.
        engine.StepFrames(2);
        // The new scene faults twice; the first is written again although its text is the same,
        // the second is only counted, so the total goes from 1 to 2.
        Assert.Equal(2, console.Errors.Count());
    }

    private sealed class Faulty : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void DisabledComponent_GetsNoSteps_UntilEnabled_ThenStartsOnce()
    {
        var log = Stepper.Sink = new List<string>();
        var engine = new Engine();
        engine.Clock.FixedDeltaTime = 1f;
        Stepper? s = null;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            s = new SceneObject("s").AddComponent<Stepper>();
            // Disabled before the callback ends, so the component wakes but is not enabled, and
            // "s.awake" stands alone after two frames.
            s.Enabled = false;
        });
        engine.StepFrames(2);
        Assert.Equal(new[] { "s.awake" }, log);
        s!.Enabled = true;
        engine.StepFrames(1);
        s.Enabled = false;
        engine.StepFrames(1);
        s.Enabled = true;
        engine.StepFrames(1);
        // The second enabling brings an enable entry but no second start, and nothing is logged in
        // the frame between, when the component was off.
        Assert.Equal(new[] { "s.awake", "s.enable", "s.start", "s.update", "s.late", "s.disable", "s.enable", "s.update", "s.late" }, log);
    }
}
