using Platform;

namespace Desktop.Autoplay;

/// <summary>
/// The input of one run: the automatic player, a recording played back, or (left unset) the window's
/// mouse and keyboard; and, with --record, the recorder that keeps every frame of it.
/// </summary>
internal sealed class RunInput
{
    private RunInput(InputRecording? replay) => Replay = replay;

    /// <summary>The recording being played back, if any.</summary>
    public InputRecording? Replay { get; }

    /// <summary>The replay source once installed.</summary>
    public ReplayInput? ReplaySource { get; private set; }

    public AutoPlayer? Player { get; private set; }
    public InputRecording? Recording { get; private set; }

    /// <summary>
    /// Reads the recording to replay, if any, and lets it choose the seed and the start scene that the
    /// command line leaves open. A missing or bad file is a <see cref="CommandLineException"/>.
    /// </summary>
    public static RunInput Prepare(ref RunOptions options)
    {
        if (options.ReplayPath is not { } path) return new RunInput(null);
        InputRecording rec;
        try { rec = InputRecording.Load(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new CommandLineException($"cannot replay {path}: {ex.Message}");
        }
        if (!options.SeedGiven) options = options with { Seed = rec.Seed };
        if (!options.StartGiven && !string.IsNullOrEmpty(rec.Scene)) options = options with { Scene = rec.Scene };
        return new RunInput(rec);
    }

    /// <summary>Installs the run's input source and recorder on the started game.</summary>
    public void Install(GameSession session, RunOptions options)
    {
        var engine = session.Engine;
        var input = engine.GetSystem<InputSystem>();
        if (Replay is not null) input.Source = ReplaySource = new ReplayInput(Replay);
        else if (options.Autoplay) Player = AutoPlayer.Attach(engine);
        if (options.RecordPath is not null) Recording = InputRecording.Attach(engine);
    }

    /// <summary>Real duration of the next frame: the recorded one while a replay runs, else the given one.</summary>
    public double FrameTime(double realDt) =>
        ReplaySource is { Finished: false } r ? r.NextDelta : realDt;

    /// <summary>Writes the recording, if one was made; false (with a message) when the file cannot be written.</summary>
    public bool SaveRecording(string? path)
    {
        if (Recording is null || path is null) return true;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Recording.Save(path);
            GameConsole.Log($"Recorded {Recording.Frames.Count} frames of input to {path}.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: could not write the recording to {path}: {ex.Message}");
            return false;
        }
    }
}
