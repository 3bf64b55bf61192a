using Desktop.Autoplay;
using Platform;

namespace Desktop;

/// <summary>A started game: the engine with its level files loaded and the first scene running.</summary>
internal sealed class GameSession
{
    private GameSession(Engine engine, LevelSceneSource source, RunReport report)
    {
        Engine = engine;
        Source = source;
        Report = report;
    }

    public Engine Engine { get; }
    /// <summary>The level files the running scene came from (a reload reads them anew).</summary>
    public LevelSceneSource Source { get; set; }
    public RunReport Report { get; }

    /// <summary>Where the run's input comes from (automatic player, replay, or the window's mouse) and its recorder.</summary>
    public RunInput Input { get; private set; } = null!;

    /// <summary>The levels folder next to the executable.</summary>
    public static string DefaultLevelsDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>What level files may name: the game's component types and its sounds.</summary>
    public static void RegisterGame()
    {
        ComponentTypes.Register(typeof(global::Singleton.ISingelton).Assembly);
        global::Sounds.GameSounds.Install(SoundLibrary.Shared);
    }

    /// <summary>Creates the engine and loads the first scene; bad level data throws <see cref="LevelLoadException"/>.</summary>
    public static GameSession Start(RunOptions options, bool echo = true) => Start(options, RunInput.Prepare(ref options), echo);

    /// <summary>As <see cref="Start(RunOptions, bool)"/>, with the run's input already prepared (its replay read).</summary>
    public static GameSession Start(RunOptions options, RunInput input, bool echo = true)
    {
        var engine = new Engine(options.Seed);
        engine.Console.Echo = echo;
        RegisterGame();
        engine.GetSystem<AudioSystem>().Muted = options.Mute;
        engine.GetSystem<OutcomeWatcher>();
        var report = engine.GetSystem<RunReport>();
        var source = new LevelSceneSource(options.LevelsDirectory ?? DefaultLevelsDirectory, lastSceneName: CompleteScreen.LastSceneName);
        engine.Scenes.Source = source;
        if (options.Scene is not null)
        {
            if (!source.HasScene(options.Scene)) throw new CommandLineException($"no scene named \"{options.Scene}\" (not in the build order, and no {source.FileOf(options.Scene)})");
            engine.Scenes.LoadNow(options.Scene);
        }
        else
        {
            if (options.Level >= source.BuildOrder.Count)
                throw new CommandLineException($"--level {options.Level}: the build order has {source.BuildOrder.Count} scene(s)");
            engine.Scenes.LoadNow(options.Level);
        }
        var session = new GameSession(engine, source, report) { Input = input };
        input.Install(session, options);
        return session;
    }
}

/// <summary>Parses the command line and runs the game, headless or in the window.</summary>
internal static class GameHost
{
    public const int BadInput = 2;

    public static int Run(string[] args)
    {
        RunOptions options;
        GameSession session;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (options.Check) return LevelCheckCommand.Run(options, Console.Out);
            var input = RunInput.Prepare(ref options);
            session = GameSession.Start(options, input);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return BadInput;
        }
        catch (LevelLoadException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            return BadInput;
        }

        WavRecorder? audioFile = null;
        if (options.RecordAudioPath is { } wav)
        {
            try { audioFile = new WavRecorder(wav); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: could not write the audio to {wav}: {ex.Message}");
                return BadInput;
            }
            session.Engine.GetSystem<AudioSystem>().AddBackend(audioFile);
        }

        int code;
        try
        {
            code = options.Headless ? HeadlessRunner.Run(session, options) : WindowRunner.Run(session, options);
        }
        finally
        {
            audioFile?.Dispose();
        }
        if (audioFile is not null) GameConsole.Log($"Recorded {audioFile.Samples / (double)AudioMixer.SampleRate:0.0} s of audio to {audioFile.Path}.");
        if (!session.Input.SaveRecording(options.RecordPath)) code = BadInput;

        if (options.ReportPath is not null)
        {
            try { session.Report.Write(options.ReportPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: could not write the report to {options.ReportPath}: {ex.Message}");
                return BadInput;
            }
        }
        return code;
    }
}
