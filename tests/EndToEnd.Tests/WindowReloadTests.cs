/*
 * Runs the real game window in a background task while the test thread rewrites the level file
 * being watched. The screenshot files are the only signal between the two: each one appearing is
 * the cue for the next save, so every edit falls between two captures. Once the run has ended,
 * pixels of the three pictures and the console output are checked.
 */
namespace EndToEnd.Tests;

/// <summary>
/// --watch in the window: a saved edit shows on screen, a broken one keeps the scene on screen with the
/// message over it. Screenshots at 1, 6 and 11 game seconds; the file is edited after the first and
/// broken after the second.
/// </summary>
public sealed class WindowReloadTests
{
    /// <summary>
    /// The doubled dollar sign leaves single braces as plain JSON and makes double ones the holes.
    /// The extra text lands inside the component list right after the renderer, so it must begin
    /// with a comma.
    /// </summary>
    private static string Scene(string color, string extra = "") => $$"""
        {
          "materials": { "block": { "shader": "unlit", "color": {{color}} } },
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
            { "name": "Block", "scale": [6, 6, 1], "components": [ { "type": "MeshFilter", "SharedMesh": { "mesh": "cube" } },
                { "type": "MeshRenderer", "SharedMaterial": { "material": "block" } }{{extra}} ] }
          ]
        }
        """;

    private static void WaitFor(string path, Task run)
    {
        // Gives up quietly at the deadline or when the run ends early; the exit code check or the
        // reading of the screenshots then reports the failure.
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!File.Exists(path) && !run.IsCompleted && DateTime.UtcNow < until) Thread.Sleep(50);
    }

    [XvfbFact]
    public void ASavedEditShows_ABrokenOneKeepsTheSceneWithItsMessage()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"skyline-watch-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "build.json"), """{ "scenes": [ { "name": "block", "file": "scenes/block.json" } ] }""");
        var scene = Path.Combine(dir, "scenes", "block.json");
        File.WriteAllText(scene, Scene("[1, 0, 0, 1]"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            // Run blocks until the game exits, hence the task. It splits its arguments at spaces,
            // so the temp path must not contain one.
            var run = Task.Run(() => WindowRun.Run($"--levels {dir} --watch --mute --screenshot {shot} --at 1,6,11"));
            WaitFor(Path.Combine(dir, "shot-1.png"), run);
            File.WriteAllText(scene, Scene("[0, 0, 1, 1]"));
            WaitFor(Path.Combine(dir, "shot-6.png"), run);
            // The colour stays blue and the JSON valid; only the unknown component type stops this
            // version from loading.
            File.WriteAllText(scene, Scene("[0, 0, 1, 1]", """, { "type": "NoSuchPart" }"""));
            // Waiting for the exit comes before reading the pictures, and an exception from the
            // run is rethrown here as itself, not wrapped in an AggregateException.
            var (code, output) = run.GetAwaiter().GetResult();
            Assert.True(code == 0, $"exit code {code}:\n{output}");

            var first = WindowPng.Read(Path.Combine(dir, "shot-1.png"));
            var edited = WindowPng.Read(Path.Combine(dir, "shot-6.png"));
            var broken = WindowPng.Read(Path.Combine(dir, "shot-11.png"));
            // The centre of the 540x960 picture, where the block stands in front of the camera;
            // being unlit, it shows its material colour unshaded.
            var (r1, _, b1) = first[270, 480];
            var (r2, _, b2) = edited[270, 480];
            var (r3, _, b3) = broken[270, 480];
            Assert.True(r1 > 200 && b1 < 60, $"the block starts red: ({r1}, _, {b1})");
            Assert.True(b2 > 200 && r2 < 60, $"the saved edit turns it blue: ({r2}, _, {b2})");
            Assert.True(b3 > 200 && r3 < 60, $"the broken edit keeps the blue block: ({r3}, _, {b3})");
            // The message panel (dark red) across the top, only after the broken save.
            var (pr, pg, pb) = broken[270, 20];
            var (er, eg, eb) = edited[270, 20];
            Assert.True(pr > 90 && pg < 60 && pb < 60, $"no message panel at the top: ({pr}, {pg}, {pb})");
            // The same pixel must not already be dark red before the broken save, or the check
            // above would prove nothing about the panel.
            Assert.False(er > 90 && eg < 60 && eb < 60, "a message panel before any broken save");
            Assert.Contains("Reload kept the running scene: scenes/block.json", output);
            Assert.Contains("NoSuchPart", output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
