using System.Diagnostics;
using System.Globalization;
using Desktop;
using Platform;
using Sounds;

namespace EndToEnd.Tests;

/// <summary>A window test that measures the recorded mix with sox: skipped, saying why, where either is missing.</summary>
public sealed class XvfbSoxFactAttribute : FactAttribute
{
    public static readonly string? Sox = new[] { "/usr/bin/sox", "/usr/local/bin/sox" }.FirstOrDefault(File.Exists);

    public XvfbSoxFactAttribute()
    {
        if (WindowRun.Xvfb is null) Skip = "Xvfb is not installed (apt-get install xvfb): the window test needs a virtual display";
        else if (Sox is null) Skip = "sox is not installed (apt-get install sox): the recorded mix is measured with it";
        else if (!File.ReadAllText(Path.Combine(GameSession.DefaultLevelsDirectory, "build.json")).Contains("\"level 1\"", StringComparison.Ordinal))
            Skip = "the build order has no \"level 1\" yet";
    }
}

/// <summary>What the window sends to its sound device, written to a file and measured by an outside tool.</summary>
public sealed class WindowSoundTests
{
    private const double Window = 0.05;
    private const string NoDevice = "No sound device could be opened: the game runs silent.";

    [XvfbSoxFact]
    public void AWindowedAutoplayOfLevelOne_IsHeard_LoudestAtTheCatches_AndSilentWithOneLineWithoutADevice()
    {
        var dir = Directory.CreateTempSubdirectory("skyline-sound-").FullName;
        try
        {
            string wav = Path.Combine(dir, "level1.wav"), input = Path.Combine(dir, "input.json");
            // The first catches of the climb (the level's later part is its end run).
            var (code, output) = WindowRun.Run($"--autoplay --level 0 --seconds 36 --record-audio {wav} --record {input}");
            Assert.True(code == 0, $"exit code {code}:\n{output}");

            // No device here (no sound card): said once, and the run went on.
            if (!Directory.Exists("/dev/snd"))
                Assert.Equal(1, output.Split('\n').Count(l => l.TrimEnd() == NoDevice));
            Assert.DoesNotContain("error", output, StringComparison.OrdinalIgnoreCase);

            // The same game again, headless from the recorded input: when each catch sounded, in the mix's time.
            var catches = CatchTimes(input);
            Assert.True(catches.Count >= 3, $"only {catches.Count} catches in the window run");

            var (length, rms, peak) = Stat(wav);
            Assert.InRange(length, 35.0, 37.5);
            Assert.True(rms > 0.02 && peak > 0.4, $"near silent: RMS {rms}, peak {peak}");

            // The loudest moments, one per catch and apart from each other, are the catches.
            var loudest = LoudestMoments(Envelope(wav), catches.Count, apart: 0.6);
            foreach (var (at, level) in loudest)
                Assert.True(catches.Any(c => at >= c - Window && at <= c + 0.45),
                    $"a loud moment at {at:0.00} s ({level:0.00}) is at no catch ({string.Join(", ", catches.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))})");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Replays the recording headless and notes the mix time (the frames' real seconds) of every catch sound.</summary>
    private static List<double> CatchTimes(string recording)
    {
        var session = GameSession.Start(new RunOptions { Headless = true, ReplayPath = recording }, echo: false);
        var engine = session.Engine;
        var played = RecordingAudioBackend.Attach(engine);
        var replay = session.Input.ReplaySource!;
        var times = new List<double>();
        double mixTime = 0;
        while (!replay.Finished)
        {
            int before = played.Played.Count;
            double dt = replay.NextDelta;
            engine.Step(dt);
            for (int i = before; i < played.Played.Count; i++)
                if (played.Played[i].Name == GameSounds.Catch) times.Add(mixTime);
            mixTime += dt;
        }
        return times;
    }

    private static string Sox(params string[] args)
    {
        var psi = new ProcessStartInfo(XvfbSoxFactAttribute.Sox!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var (code, output) = WindowRun.Wait(psi, 60);
        Assert.True(code == 0, $"sox {string.Join(' ', args)}: exit {code}\n{output}");
        return output;
    }

    /// <summary>Length, RMS and peak amplitude of the file as sox reads it.</summary>
    private static (double Length, double Rms, double Peak) Stat(string wav)
    {
        var values = new Dictionary<string, double>();
        foreach (var line in Sox(wav, "-n", "stat").Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && double.TryParse(line[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                values[line[..colon].Trim()] = v;
        }
        return (values["Length (seconds)"], values["RMS     amplitude"], Math.Max(values["Maximum amplitude"], -values["Minimum amplitude"]));
    }

    /// <summary>The loudest sample of every <see cref="Window"/> seconds, from sox's text dump of the file.</summary>
    private static List<double> Envelope(string wav)
    {
        var text = Path.ChangeExtension(wav, ".dat");
        Sox(wav, text);
        var envelope = new List<double>();
        foreach (var line in File.ReadLines(text))
        {
            if (line.StartsWith(';')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) continue;
            int w = (int)(double.Parse(parts[0], CultureInfo.InvariantCulture) / Window);
            double v = Math.Abs(double.Parse(parts[1], CultureInfo.InvariantCulture));
            while (envelope.Count <= w) envelope.Add(0);
            envelope[w] = Math.Max(envelope[w], v);
        }
        return envelope;
    }

    /// <summary>The <paramref name="count"/> loudest windows (start time, level), each at least <paramref name="apart"/> seconds from a louder one.</summary>
    private static List<(double At, double Level)> LoudestMoments(List<double> envelope, int count, double apart)
    {
        var order = Enumerable.Range(0, envelope.Count).OrderByDescending(i => envelope[i]).ToList();
        var chosen = new List<(double At, double Level)>();
        foreach (int i in order)
        {
            double at = i * Window;
            if (chosen.Any(c => Math.Abs(c.At - at) < apart)) continue;
            chosen.Add((at, envelope[i]));
            if (chosen.Count == count) break;
        }
        return chosen;
    }
}
