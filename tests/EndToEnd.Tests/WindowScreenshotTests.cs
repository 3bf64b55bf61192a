using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>A test that needs Xvfb: skipped, saying why, on machines without it.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowRun.Xvfb is null) Skip = "Xvfb is not installed (apt-get install xvfb): the window test needs a virtual display";
    }
}

/// <summary>Runs the game's executable in its window under a virtual X display.</summary>
internal static class WindowRun
{
    public static readonly string? Xvfb = FindOnPath("Xvfb");

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private const int ServerTries = 3;

    /// <summary>
    /// Runs the game on a virtual screen of its own; a run whose window could not reach its screen
    /// is tried again on a fresh one, up to <see cref="ServerTries"/> times (a loaded machine loses
    /// one now and then). A run that fails in the end has the failed tries' output before its own.
    /// </summary>
    public static (int Code, string Output) Run(string gameArgs, int timeoutSeconds = 120)
    {
        var failed = new System.Text.StringBuilder();
        for (int attempt = 1; ; attempt++)
        {
            (int Code, string Output) result;
            using (var display = VirtualDisplay.Start(Xvfb!)) result = RunOn(display, gameArgs, timeoutSeconds);
            if (result.Code == 0) return result;
            if (!DisplayFailed(result.Output) || attempt == ServerTries) return (result.Code, failed + result.Output);
            failed.Append($"[display try {attempt} failed]\n").Append(result.Output);
        }
    }

    /// <summary>True when the run's output says its window could not open on the X server.</summary>
    private static bool DisplayFailed(string output) =>
        output.Contains("Failed to open display", StringComparison.Ordinal);

    private static (int Code, string Output) RunOn(VirtualDisplay display, string gameArgs, int timeoutSeconds)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "SkylineRescue.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("XAUTHORITY");
        psi.ArgumentList.Add(dll);
        foreach (var a in gameArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        return Wait(psi, timeoutSeconds);
    }

    /// <summary>Runs a process to its end, collecting both output streams.</summary>
    public static (int Code, string Output) Wait(ProcessStartInfo psi, int timeoutSeconds)
    {
        var output = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the run did not end within {timeoutSeconds} s");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}

public sealed class WindowScreenshotTests
{
    [XvfbFact]
    public void Screenshot_OfTheRenderTestScene_ShowsALitSceneWithPlusXOnTheRight()
    {
        var png = Path.Combine(Path.GetTempPath(), $"skyline-shot-{Environment.ProcessId}.png");
        var report = Path.ChangeExtension(png, ".json");
        try
        {
            var (code, output) = WindowRun.Run($"--scene render_test --screenshot {png} --at 0.5 --stats --report {report}");
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            Assert.True(File.Exists(png), "no screenshot written:\n" + output);

            var image = WindowPng.Read(png);
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);

            // Not blank: many distinct colours (sky gradient, lit faces, textures, particles).
            var colours = new HashSet<int>();
            int greenLeft = 0, greenRight = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var (r, g, b) = image[x, y];
                    colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                    if (g > 150 && r < 100 && b < 120) { if (x < image.Width / 2) greenLeft++; else greenRight++; }
                }
            Assert.True(colours.Count >= 50, $"only {colours.Count} distinct colours: the picture looks blank");

            // The green marker stands at +X in the scene: it must be drawn on the right.
            Assert.True(greenRight > 200 && greenLeft < greenRight / 10, $"green marker pixels: {greenLeft} left, {greenRight} right");

            // The sky above the facade is a gradient: bluer toward the top of the window than near the horizon.
            var (tr, _, tb) = image[image.Width / 2, 4];
            var (hr, _, hb) = image[image.Width / 2, 110];
            Assert.True(tb - tr > hb - hr + 5, $"no sky gradient: top ({tr}, _, {tb}), lower ({hr}, _, {hb})");

            var json = File.ReadAllText(report);
            Assert.Contains("\"stats\"", json);
            Assert.Contains("\"drawCalls\"", json);
        }
        finally
        {
            File.Delete(png);
            File.Delete(report);
        }
    }

    [Fact]
    public void WithoutADisplay_TheWindowRunSaysSoAndExits2()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SkylineRescue.dll"));
        psi.ArgumentList.Add("--scene");
        psi.ArgumentList.Add("render_test");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var (code, output) = WindowRun.Wait(psi, 60);
        Assert.Equal(2, code);
        Assert.Contains("no display", output);
    }
}
