/*
 * Loads the hero and runner figures from the real template and checks that they carry what the
 * game code relies on. LoadFigures wraps the template in a small scene held in memory, and each
 * test fires every trigger listed in HeroScene on the figure's animator. A template that lacks a
 * state therefore fails here with the name of that trigger.
 */
using Game.Tests.Levels;
using Platform;

namespace Game.Tests.Hero;

public class HeroTemplateTests
{
    /// <summary>
    /// Only the template text is read from the level data; the build list and scene are written
    /// here. The rig carries a Controller because the hero logs an error when it has none above it.
    /// </summary>
    private static Engine LoadFigures()
    {
        var files = new Dictionary<string, string>
        {
            ["build.json"] = """{ "scenes": [ { "name": "figures", "file": "scenes/figures.json" } ] }""",
            ["scenes/figures.json"] = """
                { "include": ["templates/hero.json"],
                  "objects": [ { "name": "Rig", "components": [ { "type": "Controller" } ], "children": [ { "instance": "Hero", "id": "hero" } ] },
                               { "instance": "Runner", "id": "runner" },
                               { "name": "End Of Level", "components": [ { "type": "EolTrigger" } ] } ] }
                """,
            ["templates/hero.json"] = LevelFiles.Text("templates/hero.json"),
        };
        return LevelFiles.LoadFrom(files);
    }

    [Fact]
    public void Hero_figure_is_a_kinematic_player_with_a_trigger_volume_and_an_animator_for_every_hero_trigger()
    {
        var engine = LoadFigures();
        var hero = SceneObject.FindWithTag("Player")!;
        Assert.NotNull(hero.GetComponent<MainPlayer>());
        Assert.True(hero.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(hero.GetComponent<Collider>()!.IsTrigger);

        var animator = hero.GetComponentInChildren<Animator>()!;
        foreach (var trigger in HeroScene.HeroTriggers)
        {
            animator.SetTrigger(trigger);
            // The trigger takes effect when the engine runs a frame, so the state is read after
            // one step. States bear the same names as their triggers.
            engine.StepFrames(1);
            Assert.True(animator.IsInState(trigger), trigger);
        }
        // The path fixes the nesting of the bones, not just their names. On failure the message
        // lists the animator's direct children, to show where the path broke.
        Assert.True(animator.Transform.Find("Hips/Chest/ArmR") is not null,
            string.Join(",", animator.Transform.Children.Select(c => c.Name)));
        Assert.True(hero.GetComponentsInChildren<MeshRenderer>().Length >= 8);
        Assert.DoesNotContain(engine.Console.Errors, e => e.Contains("Animator", StringComparison.Ordinal));
    }

    [Fact]
    public void Runner_figure_runs_and_crawls()
    {
        var engine = LoadFigures();
        var runner = SceneObject.Find("Runner")!;
        var animator = runner.GetComponentInChildren<Animator>()!;
        foreach (var trigger in HeroScene.RunnerTriggers)
        {
            animator.SetTrigger(trigger);
            engine.StepFrames(1);
            Assert.True(animator.IsInState(trigger), trigger);
        }
        // Looks only for messages that mention the animator, since that is what this test is
        // about.
        Assert.DoesNotContain(engine.Console.Errors, e => e.Contains("Animator", StringComparison.Ordinal));
    }
}
