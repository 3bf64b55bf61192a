/*
 * Runs the JSON level loader end to end: level files keyed by path go into an engine, a scene is
 * loaded by index or by name, and the objects built, or the error raised, are checked. Each test
 * takes its files from LevelFixtures.Files(), and tests that need other content replace entries
 * before the engine is created. The standard scene and its templates come from LevelFixtures, so
 * the values expected here must change together with that text. Index 0 is the scene "main" and
 * index 1 is the one read from scenes/second.json. The error tests pair a table of broken texts
 * with the phrases their messages must contain, and a seeded mutation test covers damage the table
 * does not list.
 */
using Platform;

namespace Platform.Tests.Loading;

public sealed class LevelLoadingTests
{
    [Fact]
    public void SceneFile_BuildsObjects_WithEveryValueKind_AndReferences()
    {
        var engine = LevelFixtures.NewEngine(LevelFixtures.Files());
        engine.Scenes.LoadNow(0);

        var scene = engine.Scenes.ActiveScene;
        Assert.Equal(("main", 0), (scene.Name, scene.BuildIndex));
        // Root order matters: Hero is root 0 and Box is root 1, and the reference checks below
        // compare against these two objects.
        var hero = scene.Roots[0];
        var box = scene.Roots[1];
        Assert.Equal(("Hero", "Player", 3), (hero.Name, hero.Tag, hero.Layer));
        Assert.Equal(new Vec3(1, 2, 3), hero.Transform.LocalPosition);
        // Compared to 3 decimal places, which leaves room for rounding in the angle.
        Assert.Equal(90, hero.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vec3(2, 2, 2), hero.Transform.LocalScale);
        // Hand is inactive, yet it has to be found, so the lookup by name must not skip inactive
        // children.
        var hand = hero.Transform.Find("Hand")!.SceneObject;
        Assert.False(hand.ActiveSelf);

        var p = hero.GetComponent<LevelProbe>()!;
        Assert.Equal((2.5f, 7, true, "hi"), (p.Speed, p.Count, p.Flag, p.Label));
        Assert.Equal((new Vec3(1, 2, 3), new Vec2(4, 5)), (p.Offset, p.Size));
        Assert.Equal(new Rgba(0.5f, 0.25f, 1, 1), p.Tint);
        Assert.Equal((Mood.Angry, Parts.Head | Parts.Legs), (p.Mood, p.Parts));
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        // The array keeps the order of its entries and mixes a root object with a nested child, so
        // ids are looked up across the whole scene and not just among the roots.
        Assert.Equal(new[] { box, hand }, p.Targets);
        // Identity is checked rather than equality, because a reference has to lead to the very
        // object in the scene. Box comes after Hero in the root list, so this also covers a
        // reference that points forward.
        Assert.Same(box, p.Other);
        Assert.Same(hand.Transform, p.Anchor);
        // A field typed as a component receives the component found on the referenced object, just
        // as Anchor above receives its transform.
        Assert.Same(box.GetComponent<LevelProbe>(), p.Peer);
        Assert.Equal(9, p.Secret);
        Assert.Equal((new Vec3(0, 1, 0), 0.5f), (p.Route[0].Point, p.Route[0].Wait));
        Assert.Same(box.Transform, p.Route[0].Marker);
        // The binding points back at the component that holds it, so the target has to be
        // resolvable while its own fields are being filled.
        Assert.Same(p, p.OnClick[0].Target);
        Assert.Equal("Press", p.OnClick[0].Method);
        Assert.Equal(new Rgba(1, 0, 0, 1), p.Paint!.Color);
        Assert.Equal(0.5f, p.Paint.GetFloat("_Glow"));
        // A built-in mesh name must give the shared Mesh.Cube instance and not a new mesh of the
        // same form.
        Assert.Same(Mesh.Cube, p.Shape);

        // The template reference is the template object itself; a component-typed one its root's component.
        Assert.NotNull(p.Prefab);
        // A template is a full object tree that belongs to no scene. Its components must therefore
        // not be woken, which the zero Awakes count below confirms.
        Assert.True(p.Prefab!.IsTemplate);
        Assert.Null(p.Prefab.Scene);
        Assert.Same(p.Prefab.GetComponent<LevelProbe>(), p.PrefabProbe);
        Assert.Equal(0, p.PrefabProbe!.Awakes);
    }

    /// <summary>
    /// Box is an instance of the template that Hero's Prefab field refers to, so one scene load
    /// gives both the copy and its source for comparison.
    /// </summary>
    [Fact]
    public void TemplateInstance_GetsRemappedInternalReferences_AndOverrides()
    {
        var engine = LevelFixtures.NewEngine(LevelFixtures.Files());
        engine.Scenes.LoadNow(0);
        var hero = engine.Scenes.ActiveScene.Roots[0];
        var box = engine.Scenes.ActiveScene.Roots[1];
        var template = hero.GetComponent<LevelProbe>()!.Prefab!;

        var probe = box.GetComponent<LevelProbe>()!;
        Assert.Equal("Box", box.Name);
        Assert.Equal(new Vec3(5, 0, 0), box.Transform.LocalPosition);
        // The override gives 4 where the template has 1, as the check on the template further down
        // shows.
        Assert.Equal(4, probe.Speed);
        Assert.Same(hero, probe.Other);
        // Peer and Anchor refer to parts of the template itself. In the copy they must point at
        // the copy's own probe and Lid; if they were carried over unchanged, the instance would
        // act on the template.
        Assert.Same(probe, probe.Peer);
        Assert.Same(box.Transform.Find("Lid"), probe.Anchor);
        Assert.False(box.Transform.Find("Lid")!.SceneObject.ActiveSelf);
        // The instance wakes exactly once, although its values come from two sources, the template
        // and the overrides.
        Assert.Equal(1, probe.Awakes);

        // The template itself is untouched by the instance's overrides.
        var tp = template.GetComponent<LevelProbe>()!;
        Assert.Equal(1, tp.Speed);
        Assert.Null(tp.Other);
        Assert.True(template.Transform.Find("Lid")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// An override entry can add components and children below the object at its path. The ids used
    /// here cross that border in both directions: the added probe refers to "knob", declared in the
    /// same override, and the knob refers back to "box", the instance as a whole.
    /// </summary>
    [Fact]
    public void InstanceOverride_AddsComponentsAndChildren_BelowItsPath_WithIdsInTheScene()
    {
        var files = LevelFixtures.Files();
        files["scenes/second.json"] = """
            { "include": ["templates/common.json"], "objects": [
              { "id": "box", "instance": "Crate", "overrides": [
                { "path": "Lid", "components": [ { "type": "LevelProbe", "Label": "added", "Other": { "ref": "knob" } } ],
                  "children": [ { "id": "knob", "name": "Knob", "position": [0, 0.5, 0],
                                  "components": [ { "type": "LevelProbe", "Peer": { "ref": "box", "component": "LevelProbe" } } ] } ] } ] },
              { "instance": "Crate" } ] }
            """;
        var engine = LevelFixtures.NewEngine(files);
        engine.Scenes.LoadNow(1);
        var box = engine.Scenes.ActiveScene.Roots[0];
        var lid = box.Transform.Find("Lid")!.SceneObject;
        var probes = lid.GetComponents<LevelProbe>();
        // The template's Lid already carries a probe labelled "lid", and added components go after
        // existing ones. That order is what makes probes[1] the added one in the checks below.
        Assert.Equal(["lid", "added"], probes.Select(p => p.Label));
        var knob = box.Transform.Find("Lid/Knob")!.SceneObject;
        // The component names "knob" before the children list declares it, so references can only
        // be resolved once the override's objects exist.
        Assert.Same(knob, probes[1].Other);
        Assert.Same(box.GetComponent<LevelProbe>(), knob.GetComponent<LevelProbe>()!.Peer);
        Assert.Equal(1, probes[1].Awakes);
        // Another instance of the template has none of it.
        var plain = engine.Scenes.ActiveScene.Roots[1];
        // Only the template's own probe is left on this Lid, which shows that the additions went
        // to the first instance and not into the shared template.
        Assert.Single(plain.Transform.Find("Lid")!.SceneObject.GetComponents<LevelProbe>());
        Assert.Null(plain.Transform.Find("Lid/Knob"));
    }

    /// <summary>
    /// The clip animates a bone "Leg" that object A does not have. That loads here because no
    /// Animator uses the controller; the last row of BadFiles has the same mismatch under an
    /// Animator and is rejected.
    /// </summary>
    [Fact]
    public void ControllersClipsAndButtonBindings_ComeFromLevelData()
    {
        var files = LevelFixtures.Files();
        files["scenes/second.json"] = """
            {
              "clips": { "Walk": { "loop": true, "bones": { "Leg": { "rotation": [[0, [30, 0, 0]], [0.5, [-30, 0, 0]]] } },
                                   "events": [ { "time": 0.25, "object": "A", "method": "Press" } ] } },
              "controllers": { "Brain": { "default": "Idle", "states": [ { "name": "Idle" }, { "name": "Walk", "clip": "Walk", "speed": 2 } ],
                                          "transitions": [ { "from": "*", "trigger": "Go", "to": "Walk", "duration": 0.1 } ] } },
              "objects": [ { "id": "a", "name": "A", "components": [
                { "type": "LevelProbe", "Brain": { "controller": "Brain" }, "Move": { "clip": "Walk" } },
                { "type": "Button", "OnClick": [ { "target": { "ref": "a", "component": "LevelProbe" }, "method": "Press" } ] } ] } ]
            }
            """;
        var engine = LevelFixtures.NewEngine(files);
        engine.Scenes.LoadNow(1);
        var a = engine.Scenes.ActiveScene.Roots[0];
        var p = a.GetComponent<LevelProbe>()!;
        Assert.Equal(("Brain", "Idle", 2), (p.Brain!.Name, p.Brain.DefaultState, p.Brain.States.Count));
        // The probe's Move field and the controller's state both name "Walk" and must share one
        // clip object. It sits at index 1 because the Idle state is listed first.
        Assert.Same(p.Move, p.Brain.States[1].Clip);
        // The length comes from the last rotation key: the keys are at 0 and 0.5 and the event at
        // 0.25, so the clip lasts 0.5.
        Assert.Equal((0.5f, true, 1), (p.Move!.Length, p.Move.Loop, p.Move.Events.Count));
        Assert.Equal("Go", p.Brain.Transitions[0].Trigger);
        var binding = a.GetComponent<Button>()!.OnClick[0];
        Assert.Same(p, binding.Target);
        Assert.Equal("Press", binding.Method);
    }

    /// <summary>
    /// Both scenes refer to the same template, so loading the second must reuse the object built
    /// for the first. References to a template kept across a scene change then stay equal to newly
    /// loaded ones.
    /// </summary>
    [Fact]
    public void Templates_AreBuiltOncePerEngine()
    {
        var files = LevelFixtures.Files();
        var engine = LevelFixtures.NewEngine(files);
        engine.Scenes.LoadNow(0);
        var first = engine.Scenes.ActiveScene.Roots[0].GetComponent<LevelProbe>()!.Prefab;
        engine.Scenes.LoadNow(1);
        var second = engine.Scenes.ActiveScene.Roots[0].GetComponent<LevelProbe>()!.Prefab;
        Assert.Same(first, second);

        // The second engine gets the same files dictionary and still builds its own template, so
        // built templates must not be kept in static state or tied to the dictionary.
        var other = LevelFixtures.NewEngine(files);
        other.Scenes.LoadNow(1);
        Assert.NotSame(first, other.Scenes.ActiveScene.Roots[0].GetComponent<LevelProbe>()!.Prefab);
    }

    [Fact]
    public void BadSceneFile_KeepsTheRunningScene()
    {
        var files = LevelFixtures.Files();
        // The first object is valid and the second is not, so the load fails only after there was
        // something to build. This is what makes the search for "Half" below meaningful.
        files["scenes/second.json"] = """{ "objects": [ { "name": "Half" }, { "name": "Bad", "components": [ { "type": "Nope" } ] } ] }""";
        var engine = LevelFixtures.NewEngine(files);
        engine.Scenes.LoadNow(0);
        // One frame runs first, so the failed load meets a scene that is already in play.
        engine.StepFrames(1);

        // LoadNow throws to its caller, while LoadScene further down is carried out during the
        // frames that follow and reports on the console instead.
        var ex = Assert.Throws<LevelLoadException>(() => engine.Scenes.LoadNow(1));
        Assert.Contains("unknown component type \"Nope\"", ex.Message);
        Assert.Equal("main", engine.Scenes.ActiveScene.Name);
        Assert.Equal(2, engine.Scenes.ActiveScene.Roots.Count);
        // No piece of the rejected scene may be left where a global search by name can find it.
        Assert.Null(SceneObject.Find("Half"));

        // A load requested by game code ends in one error line, and the game goes on in the old scene.
        engine.Scenes.LoadScene(1);
        engine.StepFrames(2);
        Assert.Equal("main", engine.Scenes.ActiveScene.Name);
        Assert.Contains(engine.Console.Errors, e => e.Contains("scenes/second.json") && e.Contains("\"Nope\""));
    }

    [Fact]
    public void SceneOutsideBuildOrder_LoadsByName()
    {
        var files = LevelFixtures.Files();
        files["scenes/showcase.json"] = """{ "objects": [ { "name": "Shown" } ] }""";
        var engine = LevelFixtures.NewEngine(files);
        // The name alone leads to scenes/showcase.json, which the build order does not list. Such
        // a scene has the build index -1, and loading it must not add it to the two listed scenes.
        engine.Scenes.LoadNow("showcase");
        Assert.Equal(("showcase", -1), (engine.Scenes.ActiveScene.Name, engine.Scenes.ActiveScene.BuildIndex));
        Assert.Equal(2, engine.Scenes.BuildOrder.Count);
    }

    /// <summary>
    /// Each row holds a scene name, the text that replaces its file, and phrases the message must
    /// contain. The text replaces the whole file, so a row that uses "Crate" has to include
    /// templates/common.json itself; one row does so after its objects, which shows that key order
    /// does not matter. Places are given as paths: a wrong Speed on child B of A must be reported
    /// at object "A/B", component LevelProbe, field "Speed". When a message is reworded, these
    /// phrases have to follow.
    /// </summary>
    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "main", """{ "objects": [ { "name": "A", } """, ["scenes/main.json", "malformed JSON at line 1, column"] },
        { "main", "{\n  \"objects\": [\n    { \"name\": \"A\" x }\n  ]\n}", ["scenes/main.json", "line 3"] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "Ghost" } ] } ] }""", ["object \"A\"", "unknown component type \"Ghost\""] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "Component" } ] } ] }""", ["unknown component type \"Component\""] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "LevelProbe", "Sped": 1 } ] } ] }""", ["object \"A\", component LevelProbe", "unknown field \"Sped\"", "Speed"] },
        { "main", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "LevelProbe", "Speed": "fast" } ] } ] } ] }""", ["object \"A/B\", component LevelProbe, field \"Speed\"", "expected a number, found a string"] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "LevelProbe", "Count": 1.5 } ] } ] }""", ["field \"Count\"", "whole number"] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "LevelProbe", "Mood": "Happy" } ] } ] }""", ["field \"Mood\"", "\"Happy\" is not one of the values", "Calm, Angry, Sleepy"] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "LevelProbe", "Offset": [1, 2] } ] } ] }""", ["field \"Offset\"", "3 numbers"] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "LevelProbe", "Tint": "#12345" } ] } ] }""", ["field \"Tint\"", "not a colour"] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "LevelProbe", "Other": { "ref": "nobody" } } ] } ] }""", ["field \"Other\"", "no object with id \"nobody\""] },
        { "main", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "LevelProbe", "Anchor": { "ref": "a/Missing" } } ] } ] }""", ["field \"Anchor\"", "no object at path \"Missing\" below id \"a\""] },
        { "main", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "LevelProbe", "Peer": { "ref": "a", "component": "Spinner" } } ] } ] }""", ["field \"Peer\"", "a Spinner does not fit here: the field takes a reference to a LevelProbe component"] },
        { "main", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "LevelProbe", "Other": { "ref": "a", "component": "Spinner" } } ] } ] }""", ["\"A\" has no Spinner component"] },
        { "main", """{ "objects": [ { "id": "a", "name": "A" }, { "id": "a", "name": "B" } ] }""", ["object \"B\"", "duplicate id \"a\""] },
        { "main", """{ "objects": [ { "instance": "Nothing" } ] }""", ["no template named \"Nothing\""] },
        { "main", """{ "include": ["templates/missing.json"], "objects": [] }""", ["include[0]", "included file \"templates/missing.json\" not found"] },
        { "main", """{ "include": ["scenes/main.json"], "objects": [] }""", ["\"scenes/main.json\" includes itself"] },
        { "main", """{ "templates": { "Loop": { "children": [ { "instance": "Loop" } ] } }, "objects": [] }""", ["template \"Loop\" includes itself"] },
        { "main", """{ "objects": [ { "name": "A", "colour": [1, 1, 1] } ] }""", ["object \"A\"", "unknown key \"colour\""] },
        { "main", """{ "objects": [ { "name": "A", "name": "B" } ] }""", ["key \"name\" is given twice"] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "LevelProbe", "OnClick": [ { "target": { "ref": "a" }, "method": "Press" } ] } ] } ] }""", ["field \"OnClick\"", "no object with id \"a\""] },
        { "main", """{ "objects": [ { "id": "a", "name": "A", "components": [ { "type": "LevelProbe", "OnClick": [ { "target": { "ref": "a", "component": "LevelProbe" }, "method": "Explode" } ] } ] } ] }""", ["LevelProbe has no parameterless method \"Explode\""] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "LevelProbe", "Paint": { "material": "blue" } } ] } ] }""", ["field \"Paint\"", "no material named \"blue\""] },
        { "main", """{ "objects": [ { "name": "A", "components": [ { "type": "LevelProbe", "Shape": { "mesh": "teapot" } } ] } ] }""", ["field \"Shape\"", "unknown mesh \"teapot\""] },
        { "main", """{ "materials": { "m": { "shader": "toon" } }, "objects": [] }""", ["material \"m\"", "unknown shader \"toon\""] },
        { "main", """{ "controllers": { "c": { "states": [ { "name": "Idle", "clip": "Missing" } ] } }, "objects": [] }""", ["controller \"c\", state 0", "no clip named \"Missing\""] },
        { "main", """{ "objects": [ { "instance": "Crate", "overrides": [ { "path": "Nope", "active": false } ] } ], "include": ["templates/common.json"] }""", ["override 0", "no object at path \"Nope\""] },
        { "main", "[1, 2]", ["a level file must be an object"] },
        { "main", """{ "materials": { "m": { "texture": "marble" } }, "objects": [] }""", ["material \"m\"", "unknown texture \"marble\"", "checker"] },
        { "main", """{ "include": ["templates/common.json"], "templates": { "Crate": { "name": "Other" } }, "objects": [ { "instance": "Crate" } ] }""", ["template \"Crate\" is ambiguous", "templates/common.json"] },
        { "main", """{ "clips": { "Walk": { "bones": { "Leg": { "rotation": [[0, [30, 0, 0]]] } } } }, "controllers": { "c": { "states": [ { "name": "Walk", "clip": "Walk" } ] } }, "objects": [ { "name": "Figure", "components": [ { "type": "Animator", "Controller": { "controller": "c" } } ], "children": [ { "name": "Arm" } ] } ] }""", ["Figure: Animator.Controller", "animates the bone \"Leg\""] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadLevelFile_EndsInOneClearMessage(string scene, string text, string[] parts)
    {
        var files = LevelFixtures.Files();
        files[$"scenes/{scene}.json"] = text;
        // Created outside the Throws check, so a broken scene file must not disturb start-up; it
        // may fail only when that scene is loaded.
        var engine = LevelFixtures.NewEngine(files);
        var ex = Assert.Throws<LevelLoadException>(() => engine.Scenes.LoadNow(scene));
        foreach (var part in parts) Assert.Contains(part, ex.Message);
        // Nothing was loaded before, so the active scene had no roots and must still have none
        // after the failure.
        Assert.Empty(engine.Scenes.ActiveScene.Roots);
    }

    /// <summary>
    /// The build order is checked as soon as the source is constructed, so a missing scene file or
    /// a repeated name shows up before any scene is loaded. No engine is needed for that.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": [ { "name": "a", "file": "scenes/nope.json" } ] }""", "scene file \"scenes/nope.json\" not found")]
    [InlineData("""{ "scenes": [ { "name": "main", "file": "scenes/main.json" }, { "name": "main", "file": "scenes/main.json" } ] }""", "scene name \"main\" is given twice")]
    [InlineData("""{ "scenes": [ { "name": "main" } ] }""", "needs \"name\" and \"file\"")]
    public void BadBuildOrder_EndsInOneClearMessage(string build, string part)
    {
        var files = LevelFixtures.Files();
        files["build.json"] = build;
        var ex = Assert.Throws<LevelLoadException>(() => new LevelSceneSource(files));
        Assert.StartsWith("build.json: ", ex.Message);
        Assert.Contains(part, ex.Message);
    }

    [Theory]
    [InlineData("last", false)]
    [InlineData("main", true)]
    public void BuildOrder_WarnsWhenItsLastSceneIsNotTheOneNamed(string lastSceneName, bool warned)
    {
        // The source is not handed the engine, yet its warning is read from this engine's console,
        // so the engine has to exist before the source is constructed.
        var engine = new Engine();
        var files = LevelFixtures.Files();
        // Both names share one file, which is allowed: names must be unique, files need not be.
        files["build.json"] = """{ "scenes": [ { "name": "main", "file": "scenes/main.json" }, { "name": "last", "file": "scenes/main.json" } ] }""";
        _ = new LevelSceneSource(files, lastSceneName: lastSceneName);
        var warnings = engine.Console.Lines.Where(l => l.Level == ConsoleLevel.Warning).Select(l => l.Text).ToList();
        // The last entry is "last", so expecting "last" is silent and expecting "main" gives
        // exactly one warning.
        if (warned) Assert.Equal(["build.json: the last scene is \"last\", not \"main\"; winning it leads back to the first scene."], warnings);
        else Assert.Empty(warnings);
    }

    /// <summary>
    /// Damages valid level text at random 600 times. A damaged file may still load, but if it
    /// fails, it must fail with LevelLoadException and a problem text, and not with an exception
    /// from the parser or from building the objects.
    /// </summary>
    [Fact]
    public void MutatedLevelFiles_OnlyEverFailWithLevelLoadException()
    {
        // The fixed seed repeats the same mutations on each run. One generator serves the whole
        // loop, so mutation n is only reproduced by running through the ones before it.
        var random = new Random(20240611);
        string valid = LevelFixtures.Main;
        int failures = 0;
        for (int n = 0; n < 600; n++)
        {
            string text = Mutate(valid, random);
            var files = LevelFixtures.Files(main: text);
            // Every third round, 200 of the 600, damages the included template file as well, so
            // errors that begin in an include are covered too.
            files["templates/common.json"] = n % 3 == 0 ? Mutate(LevelFixtures.Templates, random) : LevelFixtures.Templates;
            var engine = LevelFixtures.NewEngine(files);
            try
            {
                engine.Scenes.LoadNow(0);
                // A damaged file can pass loading and still hold values that break the first
                // frame, so one frame belongs to the check.
                engine.StepFrames(1);
            }
            catch (LevelLoadException ex)
            {
                failures++;
                Assert.False(string.IsNullOrWhiteSpace(ex.Problem));
            }
            catch (Exception ex)
            {
                // An assertion that fails inside the catch block above is not caught here, since
                // sibling catch blocks do not guard each other; it ends the test directly.
                Assert.Fail($"mutation {n} threw {ex.GetType().Name}: {ex.Message}\n{text}");
            }
        }
        // Guards the test itself: if nearly all mutations were harmless, the loop would pass
        // without having tried the error paths.
        Assert.True(failures > 100, $"only {failures} mutations were rejected");
    }

    /// <summary>
    /// Applies one to three random edits, since the upper bound of Next is exclusive. The result
    /// may be empty, or equal to the input when a swap changes nothing.
    /// </summary>
    private static string Mutate(string text, Random random)
    {
        var chars = new List<char>(text);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && chars.Count > 2; e++)
        {
            int i = random.Next(chars.Count);
            // Cuts the length to what is left after i: with 100 characters, i at 95 and a drawn
            // length of 8, only 5 are removed. RemoveRange would throw without this.
            int len = Math.Min(chars.Count - i, random.Next(1, 12));
            switch (random.Next(4))
            {
                case 0: chars.RemoveRange(i, len); break;
                case 1:
                    int j = random.Next(chars.Count);
                    (chars[i], chars[j]) = (chars[j], chars[i]);
                    break;
                // Drops everything from i on, like a file cut short. At i = 0 the text becomes
                // empty, and the loop condition then stops further edits.
                case 2: chars.RemoveRange(i, chars.Count - i); break;
                // 18 is the number of characters in the literal and must change with it. They are
                // pieces of JSON syntax, numbers and keywords, so an insertion often yields text
                // that is nearly valid.
                default: chars.Insert(i, "{}[]\",:0-1.5etrunl"[random.Next(18)]); break;
            }
        }
        return new string(chars.ToArray());
    }
}
