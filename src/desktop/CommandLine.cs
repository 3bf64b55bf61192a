using System.Globalization;

namespace Desktop;

/// <summary>The options of one run.</summary>
internal sealed record RunOptions
{
    public int Level { get; init; }
    public string? Scene { get; init; }
    public double? Seconds { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>The seed was given on the command line (a replay otherwise takes the recording's).</summary>
    public bool SeedGiven { get; init; }
    public bool Headless { get; init; }
    public string? ReportPath { get; init; }
    public string? LevelsDirectory { get; init; }
    public bool Help { get; init; }
    /// <summary>Window runs: a PNG of the window at each of <see cref="ScreenshotAt"/> game seconds.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Game times of the screenshots, in rising order; several name their files by time.</summary>
    public double[]? ScreenshotAt { get; init; }
    /// <summary>Frame costs and allocation per settled frame in the report (window runs add frame times and draw calls).</summary>
    public bool Stats { get; init; }
    /// <summary>The built-in automatic player drives the input.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Every frame's input is written to this file at exit.</summary>
    public string? RecordPath { get; init; }
    /// <summary>The input comes from this recording, frame by frame.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>The game starts silent (M unmutes in the window).</summary>
    public bool Mute { get; init; }
    /// <summary>What the game mixes is written to this WAV file, with or without a sound device.</summary>
    public string? RecordAudioPath { get; init; }
    /// <summary>Check the level files and exit, running no frame.</summary>
    public bool Check { get; init; }
    /// <summary>Window runs: a saved level file reloads the scene.</summary>
    public bool Watch { get; init; }
    /// <summary>The start scene was chosen on the command line (--level or --scene).</summary>
    public bool StartGiven { get; init; }
}

/// <summary>A command line that cannot be run: the message says which option and why.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>Reads the command line: "--name value" or "--name=value".</summary>
internal static class CommandLine
{
    public const string Usage =
        "usage: SkylineRescue [--level N | --scene NAME] [--seconds S] [--seed N] [--headless] [--report PATH] [--levels DIR]\n" +
        "       [--screenshot PATH [--at SECONDS[,SECONDS...]]] [--stats] [--autoplay | --replay PATH] [--record PATH]\n" +
        "       [--mute] [--record-audio PATH] [--watch]\n" +
        "       SkylineRescue --check [--levels DIR]";

    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        bool levelGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"option {name} needs a value");
                return args[++i];
            }
            void NoValue()
            {
                if (inline is not null) throw new CommandLineException($"option {name} takes no value");
            }
            switch (name)
            {
                case "--level":
                    o = o with { Level = Int(name, Value(), 0) };
                    levelGiven = true;
                    break;
                case "--scene":
                    var scene = Value();
                    if (scene.Length == 0) throw new CommandLineException("option --scene needs a scene name");
                    o = o with { Scene = scene };
                    break;
                case "--seconds":
                    o = o with { Seconds = Seconds(name, Value(), "a number of seconds") };
                    break;
                case "--seed":
                    o = o with { Seed = Int(name, Value(), int.MinValue), SeedGiven = true };
                    break;
                case "--headless":
                    NoValue();
                    o = o with { Headless = true };
                    break;
                case "--report":
                    o = o with { ReportPath = Value() };
                    break;
                case "--levels":
                    o = o with { LevelsDirectory = Value() };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = Value() };
                    break;
                case "--at":
                    o = o with { ScreenshotAt = Times(name, Value()) };
                    break;
                case "--stats":
                    NoValue();
                    o = o with { Stats = true };
                    break;
                case "--autoplay":
                    NoValue();
                    o = o with { Autoplay = true };
                    break;
                case "--record":
                    o = o with { RecordPath = Path(name, Value()) };
                    break;
                case "--replay":
                    o = o with { ReplayPath = Path(name, Value()) };
                    break;
                case "--mute":
                    NoValue();
                    o = o with { Mute = true };
                    break;
                case "--record-audio":
                    o = o with { RecordAudioPath = Path(name, Value()) };
                    break;
                case "--check":
                    NoValue();
                    o = o with { Check = true };
                    break;
                case "--watch":
                    NoValue();
                    o = o with { Watch = true };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                default:
                    throw new CommandLineException($"unknown option \"{arg}\"");
            }
        }
        if (levelGiven && o.Scene is not null) throw new CommandLineException("give either --level or --scene, not both");
        if (o.Autoplay && o.ReplayPath is not null) throw new CommandLineException("give either --autoplay or --replay, not both");
        if (o.RecordPath is not null && o.ReplayPath is not null
            && System.IO.Path.GetFullPath(o.RecordPath) == System.IO.Path.GetFullPath(o.ReplayPath))
            throw new CommandLineException("--record would overwrite the recording that --replay reads");
        o = o with { StartGiven = levelGiven || o.Scene is not null };
        if (o.ScreenshotAt is not null && o.ScreenshotPath is null) throw new CommandLineException("option --at needs --screenshot PATH");
        if (o.Headless && o.Watch) throw new CommandLineException("--watch reloads the window's scene; leave out --headless");
        if (o.Headless && o.ScreenshotPath is not null) throw new CommandLineException("--screenshot needs the window; leave out --headless");
        return o;
    }

    private static string Path(string option, string text) =>
        text.Length > 0 ? text : throw new CommandLineException($"option {option} needs a file path");

    private static double Seconds(string option, string text, string what)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
            throw new CommandLineException($"option {option} needs {what} (0 or more), not \"{text}\"");
        return v;
    }

    // One game time or several, comma-separated: "3" or "3,10.5,20".
    private static double[] Times(string option, string text)
    {
        var parts = text.Split(',');
        var times = new double[parts.Length];
        for (int i = 0; i < parts.Length; i++) times[i] = Seconds(option, parts[i].Trim(), "game times in seconds");
        Array.Sort(times);
        return times;
    }

    private static int Int(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new CommandLineException(min == 0
                ? $"option {option} needs a whole number (0 or more), not \"{text}\""
                : $"option {option} needs a whole number, not \"{text}\"");
        return v;
    }
}
