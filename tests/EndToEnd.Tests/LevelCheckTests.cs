/*
 * Runs the game host with --check in this process and compares its exit code and printed lines
 * with what is expected. Check swaps Console.Out for a buffer during the run, which is why the
 * class belongs to the console capture collection. One test checks the default levels; the others
 * plant errors in a copy of them and pass that folder with --levels.
 */
namespace EndToEnd.Tests;

/// <summary>--check: every level file loaded and validated without a frame, one line a problem, exit 0 or 2.</summary>
[Collection(ConsoleCapture.Name)]
public sealed class LevelCheckTests
{
    private static (int Code, string[] Lines) Check(params string[] args)
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int code;
        // The old writer goes back even when Run throws, or later tests would print into this
        // buffer.
        try { code = Desktop.GameHost.Run(["--check", .. args]); }
        finally { Console.SetOut(old); }
        // Blank lines are dropped and ends trimmed, so a "\r" can't upset EndsWith and the last
        // entry is the summary.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void ShippedLevels_AreClean()
    {
        var (code, lines) = Check();

        Assert.Equal(0, code);
        var summary = Assert.Single(lines);
        Assert.EndsWith("no problems", summary);
    }

    [Fact]
    public void ThreePlantedErrors_GiveThreeLines_AndExit2()
    {
        using var levels = new ShippedLevelsCopy();
        // Three different kinds of damage: an unknown enum value, an unknown component type and
        // JSON that breaks off in the middle.
        levels.Edit("scenes/level1.json", "\"_dropType\": \"Hostage\"", "\"_dropType\": \"Hostages\"");
        levels.Edit("templates/sample.json", "\"type\": \"Spinner\"", "\"type\": \"Spinnr\"");
        File.WriteAllText(levels.PathOf("scenes/extra.json"), """{ "objects": [ { "name": "A", """);

        var (code, lines) = Check("--levels", levels.Directory);

        Assert.Equal(2, code);
        // Three problem lines and the summary make four.
        Assert.Equal(4, lines.Length);
        Assert.Contains(lines, l => l.StartsWith("scenes/level1.json: ", StringComparison.Ordinal) && l.Contains("_dropType") && l.Contains("\"Hostages\""));
        Assert.Contains(lines, l => l.StartsWith("templates/sample.json: ", StringComparison.Ordinal) && l.Contains("\"Spinnr\""));
        Assert.Contains(lines, l => l.StartsWith("scenes/extra.json: ", StringComparison.Ordinal));
        Assert.EndsWith("3 problem(s)", lines[^1]);
    }

    [Fact]
    public void ABrokenTemplateManyScenesInclude_IsOneLine_AndABrokenBuildOrderStillChecksTheScenes()
    {
        using var levels = new ShippedLevelsCopy();
        // The damage sits in a template, in the build order and in a scene (two numbers where
        // there were three). Assert.Single then fails if the template's error is repeated for the
        // scenes that include it.
        levels.Edit("templates/spine.json", "\"type\": \"Cameracontroller\"", "\"type\": \"CameraControler\"");
        levels.Edit("build.json", "scenes/level2.json", "scenes/level9.json");
        levels.Edit("scenes/sample.json", "\"DegreesPerSecond\": [0, 90, 0]", "\"DegreesPerSecond\": [0, 90]");

        var (code, lines) = Check("--levels", levels.Directory);

        Assert.Equal(2, code);
        Assert.Equal(4, lines.Length);
        Assert.Single(lines, l => l.StartsWith("templates/spine.json: ", StringComparison.Ordinal) && l.Contains("CameraControler"));
        Assert.Single(lines, l => l.StartsWith("build.json: ", StringComparison.Ordinal) && l.Contains("scenes/level9.json"));
        Assert.Single(lines, l => l.StartsWith("scenes/sample.json: ", StringComparison.Ordinal));
    }
}
