/*
 * Pins down the order in which the engine calls a component's lifecycle methods, and how euler
 * angles are read back from a rotation. Recorder adds one line per call to a static log shared by
 * its instances, so the order across objects is visible and each test that uses it clears the log
 * first. The tests then load scenes, step frames, switch objects on and off or destroy them, and
 * compare the whole log.
 */
using Platform;

namespace Platform.Tests;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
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
            // Switched off while the scene is still being built, after its component was added: c
            // gets no awake at all, so creation steps wait until the callback is done.
            hidden.SetActive(false);
        });
        engine.StepFrames(1);
        // Awake and enable run in pairs, object by object, but the starts wait until each active
        // object has had both, and the updates wait for the starts.
        Assert.Equal(new[] { "a.awake", "a.enable", "b.awake", "b.enable", "a.start", "b.start", "a.update", "b.update" }, Recorder.Log);
    }

    private sealed class LoadsNext : Component
    {
        /// <summary>
        /// Asks for the scene at index 1, the second one added to the source; the running frame
        /// goes on until its end.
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
        // Loads at once instead of at the end of a frame, so the object that asks for the next
        // scene exists before the first step.
        engine.Scenes.LoadNow(0);

        engine.StepFrames(1); // the load is carried out at the end of this frame, before it is drawn
        Assert.Equal("second", engine.Scenes.ActiveScene.Name);
        // The new object has started but has no update yet: its first one belongs to the next
        // frame, and start isn't repeated there.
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
        // Activation runs awake and enable inside the SetActive call, with no frame step needed;
        // start and update wait for the next frame.
        c!.SetActive(true);
        Assert.Equal(new[] { "c.awake", "c.enable" }, Recorder.Log);
        engine.StepFrames(1);
        c.SetActive(false);
        c.SetActive(true);
        // Switching off and on again repeats only disable and enable; awake and start run once.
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
        // Until the frame ends the object still counts as alive, and it even gets its start and
        // update in that frame.
        Assert.False(o == null);
        engine.StepFrames(1);
        // The variable still holds a reference: a destroyed object compares equal to null, and so
        // does its component. Using it all the same throws, as the last line checks.
        Assert.True(o == null);
        Assert.True(r == null);
        Assert.Equal(new[] { "x.awake", "x.enable", "x.start", "x.update", "x.disable", "x.destroy" }, Recorder.Log);
        Assert.Throws<DestroyedObjectException>(() => o!.SetActive(true));
    }

    [Fact]
    public void EulerAngles_RoundTrip_InZeroTo360()
    {
        var t = new Engine();
        t.Scenes.LoadEmpty("test");
        var o = new SceneObject("o");
        // Angles come back wrapped into one turn: -30 reads as 330 and 370 as 10.
        o.Transform.LocalEulerAngles = new Vec3(-30, 370, 45);
        var e = o.Transform.LocalEulerAngles;
        Assert.Equal(330, e.X, 3);
        Assert.Equal(10, e.Y, 3);
        Assert.Equal(45, e.Z, 3);
        // A quarter turn about y takes forward from the z axis onto +x.
        o.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        var f = o.Transform.Forward;
        Assert.Equal(1, f.X, 4);
        Assert.Equal(0, f.Z, 4);
    }

    [Theory]
    [InlineData(89.9f, 30f, 20f)]
    [InlineData(90.2f, -45f, 10f)]
    [InlineData(270.15f, 100f, -35f)]
    [InlineData(89.999f, 10f, 5f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 0f, 60f)]
    [InlineData(45f, 30f, 20f)]
    public void EulerAngles_ReadBackNearThePole_GiveTheSameRotation(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        // Near x = 90 or 270 the y and z turns act about almost the same axis, so many angle
        // triples give one rotation. The test therefore compares what both rotations do to the
        // three unit axes, not the angles themselves.
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        foreach (var axis in new[] { Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ })
        {
            // For so small a gap between unit vectors the distance equals the angle in radians,
            // which is why the message can turn it into degrees; 2e-5 is about 0.001 degrees.
            float off = Vec3.Distance(Vector3.Transform(axis, q), Vector3.Transform(axis, back));
            Assert.True(off < 2e-5f, $"({x}, {y}, {z}) read back as {EulerAngles.FromQuaternion(q)}: {axis} is {off * EulerAngles.Rad2Deg:0.#####} degrees off");
        }
    }
}
