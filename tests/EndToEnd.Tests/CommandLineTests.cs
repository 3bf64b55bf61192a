/*
 * Runs the game host inside the test process and checks its exit code, its error output and the
 * JSON report it writes. Each test builds a temporary drill level, passes its directory through
 * --levels and calls ConsoleCapture.Run, which swaps Console.Error for the length of the call.
 * That stream belongs to the whole process, so these tests share a collection that does not run in
 * parallel with others.
 */
using System.Text.Json;
using EndToEnd.Tests.Drill;

namespace EndToEnd.Tests;

/// <summary>Tests that swap the process's error stream run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCapture
{
    /// <summary>
    /// Used by both the collection definition and the test class, which must agree for the parallel
    /// ban to apply.
    /// </summary>
    public const string Name = "console capture";

    /// <summary>Runs the game host with <paramref name="args"/>, returning its exit code and what it wrote as errors.</summary>
    public static (int Code, string Errors) Run(params string[] args)
    {
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        // The tuple is evaluated left to right, so the error text is read only after the host has
        // finished. The finally block restores the old stream even when the host throws.
        try { return (Desktop.GameHost.Run(args), error.ToString()); }
        finally { Console.SetError(old); }
    }
}

/// <summary>The executable's command line: a timed headless run and its report, and what it refuses.</summary>
[Collection(ConsoleCapture.Name)]
public sealed class CommandLineTests
{
    [Fact]
    public void HeadlessRun_PlaysTheGivenGameSeconds_AndWritesTheReport()
    {
        using var level = new DrillLevel([0f]);
        string report = Path.Combine(level.Directory, "out", "r.json");

        var (code, errors) = ConsoleCapture.Run("--levels", level.Directory, "--headless", "--seconds", "2", "--report", report);

        // Comparing both values at once makes a failure show the error text beside the exit code.
        Assert.Equal((0, ""), (code, errors));
        var root = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        var scene = Assert.Single(root.GetProperty("scenes").EnumerateArray());
        Assert.Equal(0, scene.GetProperty("index").GetInt32());
        Assert.Equal("drill", scene.GetProperty("name").GetString());
        Assert.Equal(2.0, scene.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Equal("running", scene.GetProperty("outcome").GetString());
        // Two game seconds at 60 frames each.
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        Assert.Equal((0, 0), (root.GetProperty("faults").GetInt32(), root.GetProperty("repeats").GetInt32()));
    }

    [Fact]
    public void HeadlessStats_CountWhatTheFramesAfterTheFirstThreeSecondsAllocate()
    {
        using var level = new DrillLevel([0f]);
        string report = Path.Combine(level.Directory, "r.json");

        var (code, errors) = ConsoleCapture.Run("--levels", level.Directory, "--headless", "--seconds", "5", "--stats", "--report", report);

        Assert.Equal((0, ""), (code, errors));
        var stats = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("stats");
        // Only the frames after the third second count: (5 - 3) * 60 = 120.
        Assert.Equal(120, stats.GetProperty("frames").GetInt32());
        // Allocation and timing figures vary between machines and runs, so these checks hold only
        // bounds and relations, such as collections in play not exceeding the total.
        Assert.True(stats.GetProperty("allocatedBytesPerFrame").GetDouble() >= 0);
        Assert.True(stats.GetProperty("allocatedBytesWorstFrame").GetInt64() >= 0);
        Assert.True(stats.GetProperty("gcCollections").GetInt32() >= stats.GetProperty("gcCollectionsInPlay").GetInt32());
        Assert.InRange(stats.GetProperty("physicsShare").GetDouble(), 0, 1);
    }

    /// <summary>
    /// Each row gives the options, split at spaces into separate arguments, and a fragment the
    /// error text must contain. A value with a space in it would therefore need another way in.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--seconds two", "--seconds")]
    [InlineData("--seed", "--seed")]
    [InlineData("--level 5", "--level 5")]
    [InlineData("--scene nowhere", "\"nowhere\"")]
    [InlineData("--screenshot s.png --at 1,two", "--at")]
    [InlineData("--watch", "--watch reloads the window's scene")]
    public void BadCommandLine_EndsWithOneMessageAndCode2_BeforeAnythingRuns(string options, string message)
    {
        using var level = new DrillLevel([0f]);
        string report = Path.Combine(level.Directory, "r.json");
        // The bad options follow otherwise valid arguments, so the refusal comes from them. Since
        // --headless is among those arguments, the --watch row tests the two together.
        string[] args = ["--levels", level.Directory, "--headless", "--report", report, .. options.Split(' ')];

        var (code, errors) = ConsoleCapture.Run(args);

        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        // A completed run would have left a report here, so its absence shows that the refusal
        // came first.
        Assert.False(File.Exists(report));
    }

    /// <summary>
    /// The first row is well-formed JSON naming an unknown component type; the second is cut off
    /// midway, and its message must name the scene file.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchPart" } ] } ] }""", "NoSuchPart")]
    [InlineData("""{ "objects": [ { "name": "A", """, "drill.json")]
    public void BadLevelData_EndsWithItsMessageAndCode2(string sceneText, string message)
    {
        using var level = new DrillLevel([0f]);
        // Replaces the drill's scene before the host starts, so the host reads the bad data when
        // it loads the level.
        File.WriteAllText(Path.Combine(level.Directory, "scenes", "drill.json"), sceneText);

        var (code, errors) = ConsoleCapture.Run("--levels", level.Directory, "--headless", "--seconds", "1");

        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }
}
