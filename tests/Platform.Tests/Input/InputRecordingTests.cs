/*
 * Records a run of scripted input with uneven frame times, sends the recording through JSON and
 * replays it in a second engine, which must produce the same trace. Both engines get the same
 * scene from Scene, whose Trace component writes one line per frame from the clock, the input and
 * the random source. A second test checks the errors for recordings that can't be read.
 */
using Platform;

namespace Platform.Tests.Input;

public sealed class InputRecordingTests
{
    /// <summary>Turns what it sees into a trace, and draws from the random source so the seed matters.</summary>
    private sealed class Trace : Component
    {
        public readonly List<string> Lines = new();

        protected override void Update()
        {
            var p = Platform.Input.MousePosition;
            string touch = "-";
            for (int i = 0; i < Platform.Input.TouchCount; i++)
            {
                var t = Platform.Input.GetTouch(i);
                touch += $"{t.FingerId}{t.Phase}@{t.Position.X:R}";
            }
            // The R format writes floats so that they read back exactly, so comparing lines
            // compares the values to the last bit. One random number is drawn per frame, so a
            // missing or extra frame also shifts the later numbers.
            Lines.Add($"{Time.GameTimeExact:R} {p.X:R},{p.Y:R} {touch} {Platform.Input.GetAxis("Horizontal"):R} " +
                      $"{Platform.Input.GetAxis("Mouse X"):R} {Platform.Input.GetKey(Key.Space)} {GameRandom.Range(0, 1000)}");
        }
    }

    private static Trace Scene(Engine engine)
    {
        Trace trace = null!;
        engine.Scenes.LoadEmpty("replay", _ => trace = new SceneObject("trace").AddComponent<Trace>());
        return trace;
    }

    [Fact]
    public void ARecordedRun_ReplaysExactly_FromItsJson()
    {
        var first = new Engine(seed: 7);
        var trace1 = Scene(first);
        ScriptedInput.Attach(first)
            .Tap(new Vec2(270, 480), 0.1)
            .Drag(new Vec2(100, 300), new Vec2(420, 310), 0.3, 0.5)
            .HoldKey(Key.D, 0.2, 0.6).HoldKey(Key.Space, 0.5, 0.7).HoldKey(Key.A, 0.6, 0.9);
        // The hand-driven finger in the loop goes through the same source that plays the scripted
        // events.
        var input = (ScriptedInput)first.GetSystem<InputSystem>().Source!;
        // Attached before the first step, so that the 80 steps give 80 recorded frames.
        var recording = InputRecording.Attach(first);
        double[] dts = [1 / 60.0, 0.021, 1 / 30.0, 0.0137, 0.5]; // uneven, and one beyond the cap
        for (int i = 0; i < 80; i++)
        {
            // A second finger comes down on frame 10, slides, and lifts on frame 20.
            if (i is >= 10 and < 20) input.SetFinger(1, new Vec2(200 + 3 * i, 150), true);
            if (i == 20) input.SetFinger(1, default, false);
            first.Step(dts[i % dts.Length]);
        }

        var json = recording.ToJson();
        var loaded = InputRecording.FromJson(json);
        Assert.Equal(80, loaded.Frames.Count);
        Assert.Equal(7, loaded.Seed);

        // The seed comes from the loaded text, not from the first engine, so a seed lost in the
        // JSON would show up as different random numbers.
        var second = new Engine(loaded.Seed);
        var trace2 = Scene(second);
        new ReplayInput(loaded).PlayAll(second);

        Assert.Equal(trace1.Lines, trace2.Lines);
        Assert.Equal(first.Clock.Time, second.Clock.Time);
        // These two guard against an empty success: both the pointer (0) and the second finger (1)
        // must really have moved during the run.
        Assert.Contains(trace1.Lines, l => l.Contains("0Moved"));
        Assert.Contains(trace1.Lines, l => l.Contains("1Moved"));
    }

    [Fact]
    public void BadRecordingText_IsAFormatError()
    {
        // This text lacks its closing brace and has a word where a number belongs.
        var ex = Assert.Throws<FormatException>(() => InputRecording.FromJson("{\"frames\": [ {\"dt\": \"soon\"} ]"));
        Assert.Contains("not valid", ex.Message);
        // This one is well-formed JSON, refused for its finger id; frames are counted from 0, so
        // the second is frame 1.
        ex = Assert.Throws<FormatException>(() => InputRecording.FromJson("{\"frames\": [ {\"dt\": 0.01}, {\"dt\": 0.01, \"fingers\": [ {\"id\": 9, \"x\": 1, \"y\": 2} ]} ]}"));
        Assert.Contains("frame 1 holds finger 9", ex.Message);
    }
}
