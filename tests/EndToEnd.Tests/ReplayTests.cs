using System.Text.Json;
using EndToEnd.Tests.Drill;

namespace EndToEnd.Tests;

/// <summary>Input recorded from the automatic player plays the same game again.</summary>
[Collection(ConsoleCapture.Name)]
public sealed class ReplayTests
{
    [Fact]
    public void Replay_OfARecordedAutoplayRun_ReproducesItsReport()
    {
        using var level = new DrillLevel([-1.5f, 1.6f, -0.2f, 1.8f], debrisX: [0.4f, -0.8f]);
        string rec = Path.Combine(level.Directory, "input.json");
        string played = Path.Combine(level.Directory, "played.json");
        string replayed = Path.Combine(level.Directory, "replayed.json");

        Assert.Equal(0, Desktop.GameHost.Run(["--levels", level.Directory, "--headless", "--seed", "7", "--autoplay",
            "--seconds", "4.5", "--record", rec, "--report", played]));
        // The recording names its seed and scene: the replay needs nothing else.
        Assert.Equal(0, Desktop.GameHost.Run(["--levels", level.Directory, "--headless", "--replay", rec, "--report", replayed]));

        string original = File.ReadAllText(played);
        Assert.Equal(original, File.ReadAllText(replayed));
        var scene = JsonDocument.Parse(original).RootElement.GetProperty("scenes")[0];
        Assert.True(scene.GetProperty("rescued").GetInt32() >= 2, original);
        Assert.Equal(270, JsonDocument.Parse(original).RootElement.GetProperty("frames").GetInt32());
    }

    [Theory]
    [InlineData("--replay")]
    [InlineData("--record")]
    public void RecordingPaths_ThatCannotBeUsed_EndWithAMessageAndCode2(string option)
    {
        using var level = new DrillLevel([0f]);
        // A folder where a file should be: it can be neither read as a recording nor written as one.
        string path = level.Directory;
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, Desktop.GameHost.Run(["--levels", level.Directory, "--headless", "--seconds", "0.1", option, path]));
        }
        finally { Console.SetError(old); }
        Assert.Contains(path, error.ToString());
    }
}
