/*
 * Drives a SceneReloader against a headless game session whose level files live in a throwaway
 * copy, so the edits leave the shipped levels alone. One test keeps watching off and calls Reload
 * itself, through a good edit, a broken one and its repair. The other turns watching on and lets
 * Poll pick up the save. Both judge the outcome by the identity of the active scene and by the
 * label texts found in it.
 */
using Desktop;
using Platform;

namespace EndToEnd.Tests;

/// <summary>
/// Reloading the running scene from its files, as F5 and a watched save do: an edit shows, a broken edit
/// keeps the scene with its message until the next good save, the camera and the seed stay.
/// </summary>
public sealed class SceneReloadTests
{
    private const string Intro = "Catch the falling people on your web";

    /// <summary>
    /// Inactive labels count too, so a text is found even when its object is switched off: this
    /// shows which template was loaded, not what is visible.
    /// </summary>
    private static string[] Texts() => SceneObject.FindObjectsOfType<Label>(includeInactive: true).Select(l => l.Text).ToArray();

    [Fact]
    public void AnEditedTemplateShows_ABrokenEditKeepsTheSceneWithItsMessage_AndTheCameraAndSeedStay()
    {
        using var levels = new ShippedLevelsCopy();
        var session = GameSession.Start(new RunOptions { Headless = true, Seed = 5, LevelsDirectory = levels.Directory }, echo: false);
        var engine = session.Engine;
        engine.StepFrames(30);
        var camera = Camera.Main!;
        var viewpoint = new Vec3(3, 14, -20);
        camera.Transform.Position = viewpoint;
        using var reloader = new SceneReloader(session, levels.Directory, watch: false);

        levels.Edit("templates/ui.json", Intro, "Edited: catch them all on your web");
        Assert.True(reloader.Reload());

        Assert.Equal("level 1", engine.Scenes.ActiveScene.Name);
        // The old camera went with its scene, so the next line has to look up Camera.Main again
        // instead of using the local.
        Assert.True(camera.IsDestroyed);
        Assert.Equal(viewpoint, Camera.Main!.Transform.Position);
        Assert.Equal(5, engine.Random.Seed);
        Assert.Contains(Texts(), t => t.StartsWith("Edited: catch them all", StringComparison.Ordinal));
        Assert.DoesNotContain(Texts(), t => t.StartsWith(Intro, StringComparison.Ordinal));
        Assert.Null(reloader.Problem);

        var running = engine.Scenes.ActiveScene;
        // The file stays well-formed JSON and only one value is unknown, so the message has to
        // name both the file and that value.
        levels.Edit("scenes/level1.json", "\"_dropType\": \"Hostage\"", "\"_dropType\": \"Hostagex\"");
        Assert.False(reloader.Reload());

        Assert.Same(running, engine.Scenes.ActiveScene);
        Assert.Contains(Texts(), t => t.StartsWith("Edited: catch them all", StringComparison.Ordinal));
        Assert.StartsWith("scenes/level1.json: ", reloader.Problem);
        Assert.Contains("\"Hostagex\"", reloader.Problem);
        // Running on must not clear the message; only the next successful reload does.
        engine.StepFrames(10);
        Assert.NotNull(reloader.Problem);

        levels.Edit("scenes/level1.json", "\"_dropType\": \"Hostagex\"", "\"_dropType\": \"Hostage\"");
        Assert.True(reloader.Reload());
        Assert.NotSame(running, engine.Scenes.ActiveScene);
        Assert.Null(reloader.Problem);
    }

    [Fact]
    public void WithWatch_ASavedFileReloadsOnceTheSavesSettle()
    {
        using var levels = new ShippedLevelsCopy();
        var session = GameSession.Start(new RunOptions { Headless = true, LevelsDirectory = levels.Directory }, echo: false);
        var before = session.Engine.Scenes.ActiveScene;
        using var reloader = new SceneReloader(session, levels.Directory, watch: true);

        levels.Edit("templates/ui.json", Intro, "Saved while running");
        var until = DateTime.UtcNow.AddSeconds(10);
        // Only Poll is called here, no frames are stepped. The deadline turns a missed save into a
        // failed assertion below instead of an endless loop.
        while (ReferenceEquals(before, session.Engine.Scenes.ActiveScene) && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
            reloader.Poll();
        }

        Assert.NotSame(before, session.Engine.Scenes.ActiveScene);
        Assert.Contains(Texts(), t => t.StartsWith("Saved while running", StringComparison.Ordinal));
    }
}
