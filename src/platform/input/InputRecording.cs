using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>One frame of recorded input: the frame's real duration and the pointer and key state the source reported.</summary>
public struct InputRecord
{
    [JsonPropertyName("dt")] public double Dt { get; set; }
    [JsonPropertyName("down")] public bool Down { get; set; }
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
    [JsonPropertyName("warp")] public bool Warp { get; set; }
    [JsonPropertyName("keys")] public ulong Keys { get; set; }
    /// <summary>A click shorter than the frame (see <see cref="InputFrame.PointerTapped"/>); left out when false.</summary>
    [JsonPropertyName("tap"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Tap { get; set; }
    /// <summary>Further fingers that are down (none: left out).</summary>
    [JsonPropertyName("fingers"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public FingerRecord[]? Fingers { get; set; }
}

/// <summary>A further finger held in a recorded frame: its finger id (1 and up) and position.</summary>
public struct FingerRecord
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
}

/// <summary>
/// The input of a run, frame by frame. With the same seed and scene, stepping an engine by each frame's
/// <see cref="InputRecord.Dt"/> while a <see cref="ReplayInput"/> feeds the frames plays the run again exactly.
/// </summary>
public sealed class InputRecording
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("scene")] public string? Scene { get; set; }
    [JsonPropertyName("frames")] public List<InputRecord> Frames { get; set; } = new();

    /// <summary>Starts recording the engine's input from its next frame on.</summary>
    public static InputRecording Attach(Engine engine)
    {
        var rec = new InputRecording { Seed = engine.Random.Seed, Scene = engine.Scenes.ActiveScene.Name };
        engine.GetSystem<InputSystem>().Recorder = rec;
        return rec;
    }

    internal void Capture(InputFrame frame, double dt) => Frames.Add(new InputRecord
    {
        Dt = dt,
        Down = frame.PointerDown,
        X = frame.PointerPosition.X,
        Y = frame.PointerPosition.Y,
        Warp = frame.PointerWarped,
        Keys = frame.Keys,
        Tap = frame.PointerTapped,
        Fingers = frame.AnyExtraFinger ? CaptureFingers(frame) : null,
    });

    private static FingerRecord[] CaptureFingers(InputFrame frame)
    {
        var list = new List<FingerRecord>(InputFrame.MaxExtraFingers);
        for (int i = 0; i < InputFrame.MaxExtraFingers; i++)
        {
            var f = frame.ExtraFingers[i];
            if (f.Down) list.Add(new FingerRecord { Id = i + 1, X = f.Position.X, Y = f.Position.Y });
        }
        return list.ToArray();
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a recording; bad text is a <see cref="FormatException"/> naming the fault.</summary>
    public static InputRecording FromJson(string json)
    {
        try
        {
            var rec = JsonSerializer.Deserialize<InputRecording>(json, Options) ?? throw new FormatException("The input recording is empty.");
            rec.Frames ??= new();
            CheckFingers(rec);
            return rec;
        }
        catch (JsonException ex)
        {
            throw new FormatException($"The input recording is not valid: {ex.Message}", ex);
        }
    }

    private static void CheckFingers(InputRecording rec)
    {
        for (int i = 0; i < rec.Frames.Count; i++)
        {
            if (rec.Frames[i].Fingers is not { } fingers) continue;
            foreach (var f in fingers)
                if (f.Id < 1 || f.Id > InputFrame.MaxExtraFingers)
                    throw new FormatException($"The input recording's frame {i} holds finger {f.Id}; fingers 1 to {InputFrame.MaxExtraFingers} exist besides the pointer.");
        }
    }

    public void Save(string path) => File.WriteAllText(path, ToJson());
    public static InputRecording Load(string path) => FromJson(File.ReadAllText(path));
}

/// <summary>Feeds a recording back frame by frame; after its last frame the pointer is up and no key is held.</summary>
public sealed class ReplayInput(InputRecording recording) : IInputSource
{
    private int _next;

    public InputRecording Recording { get; } = recording;
    public int FramesPlayed => _next;
    public bool Finished => _next >= Recording.Frames.Count;

    /// <summary>Real duration to step the engine by for the next frame (the recorded one).</summary>
    public double NextDelta => Finished ? 0.0 : Recording.Frames[_next].Dt;

    public void Poll(InputFrame frame, float realDt)
    {
        if (Finished)
        {
            frame.PointerDown = false;
            frame.Keys = 0;
            frame.ClearExtraFingers();
            return;
        }
        var r = Recording.Frames[_next++];
        frame.PointerDown = r.Down;
        frame.PointerPosition = new Vec2(r.X, r.Y);
        frame.PointerWarped = r.Warp;
        frame.PointerTapped = r.Tap;
        frame.Keys = r.Keys;
        frame.ClearExtraFingers();
        if (r.Fingers is { } fingers)
            foreach (var f in fingers) frame.ExtraFingers[f.Id - 1] = new Finger { Down = true, Position = new Vec2(f.X, f.Y) };
    }

    /// <summary>Makes this the engine's input source and steps the engine through every recorded frame.</summary>
    public void PlayAll(Engine engine)
    {
        engine.GetSystem<InputSystem>().Source = this;
        while (!Finished) engine.Step(NextDelta);
    }
}
