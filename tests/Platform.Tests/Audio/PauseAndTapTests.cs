/*
 * Tests that a pause stops game time without losing any, and that a click which begins and ends
 * between two polls still presses a button. The pause test steps two equal scenes side by side and
 * pauses only one, then compares clock and position after the same number of running frames. The
 * tap test feeds clicks through QuickClicks, records the input and plays the recording into a
 * second scene, which must count the same clicks.
 */
using Platform;

namespace Platform.Tests.Audio;

/// <summary>The desktop player's comforts as the engine holds them: pausing, and a click shorter than a frame.</summary>
public sealed class PauseAndTapTests
{
    /// <summary>Counts its every-frame steps, routine passes and delayed calls.</summary>
    private sealed class Ticker : Component
    {
        /// <summary>
        /// Three counters for three ways of being called over time, as each could go on during a
        /// pause by itself.
        /// </summary>
        public int Updates, Routine, Delayed;
        protected override void Start()
        {
            StartCoroutine(Loop());
            // The one second has to be game time: the test pauses at 0.5 s and expects no call
            // until play goes on.
            Invoke(nameof(Later), 1f);
        }
        protected override void Update() => Updates++;
        private System.Collections.IEnumerator Loop() { while (true) { Routine++; yield return null; } }
        private void Later() => Delayed++;
    }

    private static (Engine, Transform, Ticker) Scene()
    {
        var engine = new Engine();
        Transform box = null!;
        Ticker ticker = null!;
        engine.Scenes.LoadEmpty("pause", _ =>
        {
            box = new SceneObject("box").Transform;
            ticker = box.SceneObject.AddComponent<Ticker>();
        });
        // Linear movement makes place follow time directly, so any time lost or gained in the
        // pause shows as a different position.
        Tween.Move(box, new Vec3(10, 0, 0), 2f).SetEase(EaseCurve.Linear);
        return (engine, box, ticker);
    }

    [Fact]
    public void Pausing_StopsGameTimeTweensAndSteps_AndResumesExactlyWhereItStopped()
    {
        var (engine, box, ticker) = Scene();
        // The twin is never paused and gets just the running frames, 30 and then 60.
        var (reference, refBox, _) = Scene();
        engine.StepFrames(30);
        reference.StepFrames(30);

        engine.Paused = true;
        double time = engine.Clock.Time;
        var at = box.Position;
        int updates = ticker.Updates, routine = ticker.Routine;
        engine.StepFrames(120);
        engine.Advance(5); // no game time passes: one frame, and back
        Assert.Equal(time, engine.Clock.Time);
        Assert.Equal(at, box.Position);
        // The 120 paused frames would have been enough for the delayed call, which therefore must
        // still stand at 0.
        Assert.Equal((updates, routine, 0), (ticker.Updates, ticker.Routine, ticker.Delayed));

        engine.Paused = false;
        engine.StepFrames(60);
        reference.StepFrames(60);
        // Compared without tolerance: a pause may not leave even a rounding difference in the
        // clock.
        Assert.Equal(reference.Clock.Time, engine.Clock.Time);
        Assert.Equal(refBox.Position, box.Position);
        // 90 running frames make 1.5 s, so the call due at 1 s has come, and only once.
        Assert.Equal(1, ticker.Delayed);
    }

    /// <summary>A pointer that clicks faster than a frame at the given frames (0 is the first frame polled).</summary>
    private sealed class QuickClicks(Vec2 at, params int[] frames) : IInputSource
    {
        private int _frame;
        public void Poll(InputFrame frame, float realDt)
        {
            // The button never reads as held, because it is up again by the time of each poll. The
            // tap flag alone carries the click.
            frame.PointerDown = false;
            frame.PointerPosition = at;
            // The counter is compared before it goes up, so the first poll is frame 0.
            frame.PointerTapped = Array.IndexOf(frames, _frame++) >= 0;
        }
    }

    /// <summary>A button that covers the whole screen.</summary>
    private static (Engine, Button) ButtonScene()
    {
        var engine = new Engine();
        Button button = null!;
        engine.Scenes.LoadEmpty("tap", _ =>
        {
            var root = new SceneObject("Canvas");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            var b = new SceneObject("button");
            b.Transform.SetParent(root.Transform, false);
            // Large enough that the pointer at (270, 480) is over the button.
            b.AddComponent<RectTransform>().SizeDelta = new Vec2(4000, 4000);
            button = b.AddComponent<Button>();
        });
        return (engine, button);
    }

    [Fact]
    public void AClickInsideOneFrame_IsOneTap_PressThisFrameReleaseTheNext_AndReplaysSo()
    {
        var (engine, button) = ButtonScene();
        button.ClickSound = "tap";
        var lib = new SoundLibrary();
        lib.Add("tap", () => new SoundSynth(0.05).Tone(Waveform.Sine, 900, 900, 0, 0.05, 0.5f).Build("tap"));
        engine.GetSystem<AudioSystem>().Library = lib;
        var played = RecordingAudioBackend.Attach(engine);
        int clicks = 0;
        button.Clicked.Subscribe(() => clicks++);
        var input = engine.GetSystem<InputSystem>();
        input.Source = new QuickClicks(new Vec2(270, 480), 2, 6);
        // Attached before the first frame, so the recording has the same frame numbers as the run.
        var rec = InputRecording.Attach(engine);
        var edges = new List<string>();
        for (int f = 0; f < 9; f++)
        {
            engine.StepFrames(1);
            // One text per frame: D for pressed in this frame, U for released in it, then h while
            // held or - while not. A click at frame 2 reads "Dh" there and "U-" at frame 3, so
            // game code sees a full press and release.
            edges.Add((input.GetMouseButtonDown(0) ? "D" : "") + (input.GetMouseButtonUp(0) ? "U" : "") + (input.GetMouseButton(0) ? "h" : "-"));
        }
        Assert.Equal(new[] { "-", "-", "Dh", "U-", "-", "-", "Dh", "U-", "-" }, edges);
        Assert.Equal(2, clicks);
        Assert.Equal(2, played.Count("tap"));

        // The recording keeps the quick clicks, and playing it back taps the same.
        var copy = InputRecording.FromJson(rec.ToJson());
        // A new scene with its own counter, so the clicks counted can only come from the
        // recording, which has also been through JSON.
        var (again, button2) = ButtonScene();
        int clicks2 = 0;
        button2.Clicked.Subscribe(() => clicks2++);
        new ReplayInput(copy).PlayAll(again);
        Assert.Equal(2, clicks2);
    }
}
