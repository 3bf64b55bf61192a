/*
 * Builds a small level from an inline scene plus the level data's template files and runs it
 * without any mock of the catch loop. Load hands the level loader an in-memory set of files: the
 * build list, the scene and the two templates. One test moves the hero under the window and
 * follows the thrown figure until it hangs on the strand, and the other checks the pieces that the
 * templates create.
 */
using Game.Tests.Levels;
using Platform;

namespace Game.Tests.Hostages;

/// <summary>The hostage and web templates of the level data, played together on the real physics.</summary>
public sealed class CatchLoopLevelTests
{
    /// <summary>
    /// The layout matters: window at Y 6, hero at Y 3 and strand at Y 1 share X 0, so a figure
    /// thrown from the window comes down on the strand. The window is overridden to "Broken" and
    /// its drop point is given the Hostage template to throw.
    /// </summary>
    private const string Scene = """
    {
      "include": ["templates/web.json"],
      "materials": { "sky": { "shader": "sky" } },
      "objects": [
        { "id": "game", "name": "Game", "components": [ { "type": "Gamemanager", "SkyBox": { "material": "sky" } } ] },
        { "name": "Eol", "components": [ { "type": "EolTrigger" } ] },
        { "id": "counter", "name": "Counter", "components": [ { "type": "Label", "Text": "0" },
            { "type": "HostageCollectCount", "_countText": { "ref": "counter", "component": "Label" } } ] },
        { "name": "Rig", "children": [ { "name": "Carrier", "components": [ { "type": "HostageCollector" } ] } ] },
        { "id": "opening", "name": "Opening jump", "active": false, "components": [ { "type": "CharacterScript" } ] },
        { "id": "hero", "name": "Hero", "tag": "Player", "position": [0, 3, -1],
          "components": [ { "type": "Rigidbody", "IsKinematic": true }, { "type": "BoxCollider", "IsTrigger": true, "Size": [0.4, 0.4, 0.4] } ] },
        { "instance": "Window", "id": "window", "name": "Window", "position": [0, 6, 0],
          "overrides": [ { "component": "Window", "set": { "windowStates": "Broken" } },
                         { "path": "DropPoint", "component": "HostageSpawn", "set": { "_ball": [ { "template": "Hostage" } ] } } ] },
        { "instance": "WebStrand", "id": "strand", "name": "Strand", "position": [0, 1, -0.2],
          "overrides": [ { "component": "XChain", "set": { "_sc": { "ref": "opening", "component": "CharacterScript" } } } ] },
      ],
    }
    """;

    private static Engine Load()
    {
        var files = new Dictionary<string, string>
        {
            ["build.json"] = """{ "scenes": [ { "name": "catch", "file": "scenes/catch.json" } ] }""",
            ["scenes/catch.json"] = Scene,
        };
        // The templates are read through LevelFiles rather than copied here, so a change to them
        // reaches these tests. The keys must match the path in the scene's include.
        foreach (var name in new[] { "hostages.json", "web.json" })
            files["templates/" + name] = LevelFiles.Text("templates/" + name);
        return LevelFiles.LoadFrom(files);
    }

    [Fact]
    public void ThrownFigure_FallsOntoTheStrand_AndHangsThereAsAVictim()
    {
        var engine = Load();
        engine.StepFrames(1);
        var hero = SceneObject.Find("Hero")!;
        var counter = SceneObject.FindFirstObjectOfType<HostageCollectCount>()!;

        // The hero climbs into the drop point under the window.
        Tween.Move(hero.Transform, new Vec3(0f, 4.4f, -1f), 0.3f);
        // The move takes 0.3 s, which leaves 0.2 s for the drop point to react. Just one figure
        // may exist by then.
        engine.Advance(0.5);
        Assert.Single(SceneObject.FindObjectsOfType<Hostage>());
        engine.Advance(3.0);

        Assert.Empty(engine.Console.Errors);
        Assert.Equal(1, counter.count);
        // The counter and the collector's list must agree on one catch, and the victim's direct
        // parent must be a link, not the strand's root.
        var victim = Assert.Single(HostageCollector.Instance!._hostages);
        Assert.Equal("Chain", victim.Transform.Parent!.SceneObject.Tag);
        Assert.True(victim.GetComponentInChildren<Animator>()!.IsInState("Hang"));
        Assert.Null(SceneObject.Find("HostageHitFx(Clone)")); // the catch's burst ended itself
    }

    [Fact]
    public void Templates_BuildEveryPieceTheCatchLoopNeeds()
    {
        var engine = Load();
        engine.StepFrames(1);

        var strand = SceneObject.FindFirstObjectOfType<XChain>()!;
        Assert.Equal(13, strand.Transform.ChildCount);
        // Covers all 13 children counted above, so a child that is not a link, or a link whose own
        // mesh is drawn, fails here.
        Assert.All(strand.Transform.Children, link =>
        {
            Assert.Equal("Chain", link.SceneObject.Tag);
            Assert.NotNull(link.SceneObject.GetComponent<Spawn>());
            Assert.False(link.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        });
        var window = SceneObject.FindFirstObjectOfType<Window>()!;
        Assert.Equal(6, window.Transform.ChildCount);
        Assert.Equal("Jump", window.SceneObject.Tag);
        Assert.Empty(engine.Console.Errors);
    }
}
