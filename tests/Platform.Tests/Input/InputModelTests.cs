/*
 * Drives the input system with scripted pointer, finger and key events and checks what a component
 * sees of them in its Update. Run builds an engine, attaches a ScriptedInput and loads a scene
 * holding one InputProbe. Each test queues input, steps frames and compares the probe's lists,
 * which gain one entry per frame, so an index into them is a frame number. Some tests also ask the
 * InputSystem directly after a step.
 */
using Platform;

namespace Platform.Tests.Input;

/// <summary>What game code reads each frame: touch phases, pointer button edges, axes and keys.</summary>
public sealed class InputModelTests
{
    /// <summary>Writes down, in its every-frame step, what the game sees of the input.</summary>
    private sealed class InputProbe : Component
    {
        public readonly List<string> Frames = new();
        public readonly List<string> AllTouches = new();
        public readonly List<float> Horizontal = new();
        public readonly List<float> MouseX = new();

        protected override void Update()
        {
            // The name is written out as Platform.Input because inside this namespace plain Input
            // would mean the namespace Platform.Tests.Input.
            string touch = Platform.Input.TouchCount == 0 ? "none" : Describe(Platform.Input.GetTouch(0));
            string button = (Platform.Input.GetMouseButtonDown(0) ? "down " : "") + (Platform.Input.GetMouseButton(0) ? "held" : "") +
                            (Platform.Input.GetMouseButtonUp(0) ? "up" : "");
            // A press frame gives "down held" and a release frame only "up"; trimming turns an
            // idle frame's "none " into "none".
            Frames.Add($"{touch} {button.Trim()}".Trim());
            var all = new List<string>();
            for (int i = 0; i < Platform.Input.TouchCount; i++)
            {
                var t = Platform.Input.GetTouch(i);
                all.Add($"{t.FingerId}:{Describe(t)}");
            }
            AllTouches.Add(all.Count == 0 ? "none" : string.Join(" ", all));
            Horizontal.Add(Platform.Input.GetAxis("Horizontal"));
            MouseX.Add(Platform.Input.GetAxis("Mouse X"));
        }

        private static string Describe(Touch t) => $"{t.Phase}@{t.Position.X:0},{t.Position.Y:0}+{t.DeltaPosition.X:0},{t.DeltaPosition.Y:0}";
    }

    private static (Engine, ScriptedInput, InputProbe) Run()
    {
        var engine = new Engine();
        var input = ScriptedInput.Attach(engine);
        InputProbe probe = null!;
        // The probe is made inside the load callback, so it has a value only once LoadEmpty has
        // run it.
        engine.Scenes.LoadEmpty("input", _ => probe = new SceneObject("probe").AddComponent<InputProbe>());
        return (engine, input, probe);
    }

    [Fact]
    public void PointerAsTouch_GoesThroughBeganStationaryMovedEnded_WithButtonEdges()
    {
        var (engine, input, probe) = Run();
        // Frames count from 0 and each event shows in the frame it names. The move from (100, 200)
        // to (130, 190) gives the delta +30,-10 on frame 2 alone, and the ended touch is still
        // listed on frame 4 before it is gone on frame 5.
        input.PressAtFrame(new Vec2(100, 200), 0).MoveAtFrame(new Vec2(130, 190), 2).ReleaseAtFrame(4);
        engine.StepFrames(6);
        Assert.Equal(new[]
        {
            "Began@100,200+0,0 down held",
            "Stationary@100,200+0,0 held",
            "Moved@130,190+30,-10 held",
            "Stationary@130,190+0,0 held",
            "Ended@130,190+0,0 up",
            "none",
        }, probe.Frames);
    }

    [Fact]
    public void FurtherFingers_FollowThePointerInFingerOrder_EachWithItsOwnPhases()
    {
        var (engine, input, probe) = Run();
        input.SetPointer(new Vec2(100, 200), true);
        // Finger 2 comes down before finger 1, yet finger 1 is listed ahead of it later: the order
        // is by id, not by arrival.
        input.SetFinger(2, new Vec2(300, 200), true);
        engine.StepFrames(1);
        input.SetFinger(1, new Vec2(50, 60), true);
        input.SetFinger(2, new Vec2(310, 200), true);
        engine.StepFrames(1);
        input.SetPointer(new Vec2(100, 200), false);
        // The position given with a lift is not used: the touch ends at 310,200, where the finger
        // last was, and not at 0,0.
        input.SetFinger(2, default, false);
        engine.StepFrames(1);
        input.SetFinger(1, new Vec2(50, 60), false);
        engine.StepFrames(2);
        Assert.Equal(new[]
        {
            "0:Began@100,200+0,0 2:Began@300,200+0,0",
            "0:Stationary@100,200+0,0 1:Began@50,60+0,0 2:Moved@310,200+10,0",
            "0:Ended@100,200+0,0 1:Stationary@50,60+0,0 2:Ended@310,200+0,0",
            "1:Ended@50,60+0,0",
            "none",
        }, probe.AllTouches);
        // Id 0 belongs to the pointer, so it can't be set as a further finger.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetFinger(0, default, true));
    }

    [Fact]
    public void Tap_ShowsAPressFrameThenAReleaseFrame_AndDragMovesLinearly()
    {
        var (engine, input, probe) = Run();
        engine.HeadlessFrameTime = 0.1;
        // The first step is at time 0.1, so Frames[i] shows time (i + 1) / 10. The drag starts at
        // 0.5, which is Frames[4], and lasts 0.4: at 0.6 a quarter is done, giving x = 25, and at
        // 0.9 it ends at 100 with the last 25 as its delta.
        input.Tap(new Vec2(10, 10), 0.1).Drag(new Vec2(0, 0), new Vec2(100, 0), 0.5, 0.4);
        engine.StepFrames(10);
        Assert.Equal("Began@10,10+0,0 down held", probe.Frames[0]);
        Assert.Equal("Ended@10,10+0,0 up", probe.Frames[1]);
        Assert.Equal("none", probe.Frames[2]);
        Assert.Equal("Began@0,0+0,0 down held", probe.Frames[4]);
        Assert.Equal("Moved@25,0+25,0 held", probe.Frames[5]);
        Assert.Equal("Moved@75,0+25,0 held", probe.Frames[7]);
        Assert.Equal("Ended@100,0+25,0 up", probe.Frames[8]);
    }

    [Fact]
    public void MouseAxes_ArePixelsMovedThisFrameTimesATenth_AndAScriptedJumpIsNoMovement()
    {
        var (engine, input, probe) = Run();
        input.SetPointer(new Vec2(100, 100), false);
        engine.StepFrames(1);
        // 50 pixels right and 20 down the y axis give 50 * 0.1 = 5 and -20 * 0.1 = -2.
        input.SetPointer(new Vec2(150, 80), true);
        engine.StepFrames(1);
        Assert.Equal(5f, probe.MouseX[^1], 4);
        Assert.Equal(-2f, engine.GetSystem<InputSystem>().GetAxisRaw("Mouse Y"), 4);
        engine.StepFrames(1);
        Assert.Equal(0f, probe.MouseX[^1]);
        input.SetPointer(new Vec2(150, 80), false);
        input.PressAtFrame(new Vec2(400, 400), 0); // frame counter is past 0: due now
        engine.StepFrames(1);
        // The press lands 250 pixels further right, which would read as 25 if it counted as
        // movement; the position does change.
        Assert.Equal(0f, probe.MouseX[^1]);
        Assert.Equal(new Vec3(400, 400, 0), engine.GetSystem<InputSystem>().MousePosition);
    }

    [Fact]
    public void Horizontal_SmoothsTowardTheKeysAtThreeUnitsASecond_AndSnapsToZeroOnReversal()
    {
        var (engine, input, probe) = Run();
        engine.HeadlessFrameTime = 0.05; // 0.15 units a frame
        // The end frame is exclusive: D is held for frames 0 to 3 and Left for 4 and 5. On frame 4
        // the axis drops from 0.6 to zero and takes its step in the same frame, giving -0.15.
        // After the release it climbs back by 0.15 a frame and stops at 0.
        input.HoldKeyFrames(Key.D, 0, 4).HoldKeyFrames(Key.Left, 4, 6);
        engine.StepFrames(12);
        float[] expected = [0.15f, 0.3f, 0.45f, 0.6f, -0.15f, -0.3f, -0.15f, 0f, 0f, 0f, 0f, 0f];
        Assert.Equal(expected.Length, probe.Horizontal.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], probe.Horizontal[i], 4);

        input.SetKey(Key.A, true);
        input.SetKey(Key.Right, true);
        engine.StepFrames(1);
        // A and Right pull the same axis in opposite directions and cancel out.
        Assert.Equal(0f, engine.GetSystem<InputSystem>().GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Keys_ReportHeldPressedAndReleasedEdges_AndAnUnknownAxisIsAClearError()
    {
        var (engine, input, _) = Run();
        var sys = engine.GetSystem<InputSystem>();
        // Held on frames 1 and 2, so the release edge shows on frame 3, the fourth step.
        input.HoldKeyFrames(Key.Space, 1, 3);
        engine.StepFrames(1);
        Assert.False(sys.GetKey(Key.Space));
        engine.StepFrames(1);
        Assert.True(sys.GetKeyDown(Key.Space) && sys.GetKey(Key.Space));
        engine.StepFrames(1);
        Assert.True(sys.GetKey(Key.Space) && !sys.GetKeyDown(Key.Space));
        engine.StepFrames(1);
        Assert.True(sys.GetKeyUp(Key.Space) && !sys.GetKey(Key.Space));
        var ex = Assert.Throws<ArgumentException>(() => sys.GetAxis("Jump"));
        Assert.Contains("\"Jump\"", ex.Message);
    }
}
