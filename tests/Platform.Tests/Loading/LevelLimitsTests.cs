/*
 * Feeds the level loader broken or extreme files and checks that each ends in a LevelLoadException
 * whose message tells the level's author what is wrong and where. Most tests wrap a snippet of
 * objects with Scene or With and pass it to LoadError, which loads it and also checks that nothing
 * is left in the scene. Load is the counterpart for text that must be accepted. The last test
 * writes real files and folders to disk, because what it checks depends on the kind of file.
 */
using System.Diagnostics;
using System.Text;
using Platform;

namespace Platform.Tests.Loading;

/// <summary>A scene singleton for the loader's one-per-scene check.</summary>
[OnePerScene]
public sealed class SceneHub : Component;

/// <summary>
/// Numbers the physics cannot take, nesting that would overflow the stack, values in the code's words
/// and files that are not level files: each ends in one clear load error before the scene starts.
/// </summary>
public sealed class LevelLimitsTests
{
    /// <summary>
    /// With two dollar signs single braces are plain JSON, and only double braces insert a value.
    /// </summary>
    private static string Scene(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Puts the given component after a kinematic Rigidbody on one object.
    /// </summary>
    private static string With(string component) => Scene($$"""{ "name": "A", "components": [ { "type": "Rigidbody", "IsKinematic": true }, {{component}} ] }""");

    /// <summary>
    /// Each row pairs a level text with the pieces of message that must all appear: usually the
    /// object, component or field, then the problem. The pieces quote the loader's wording and
    /// limits, so changing either means changing the rows. The box under the large scale reaches
    /// 5000 * 5000 = 25,000,000 in the world although both numbers are allowed alone, and 1e400,
    /// too large even for a double, must be repeated as the file wrote it.
    /// </summary>
    public static TheoryData<string, string[]> OutOfRange => new()
    {
        { With("""{ "type": "BoxCollider", "Size": [1e19, 1, 1] }"""), ["component BoxCollider, field \"Size\"", "x is out of range: 1E+19", "between 0 and 10000"] },
        { With("""{ "type": "BoxCollider", "Size": [1, -2, 1] }"""), ["field \"Size\"", "y is out of range"] },
        { With("""{ "type": "SphereCollider", "Radius": 1e12 }"""), ["field \"Radius\"", "out of range"] },
        { With("""{ "type": "CapsuleCollider", "Direction": 5 }"""), ["field \"Direction\"", "between 0 and 2"] },
        { With("""{ "type": "CapsuleCollider", "Center": [0, 3e5, 0] }"""), ["field \"Center\"", "out of range"] },
        { Scene("""{ "name": "A", "components": [ { "type": "Rigidbody", "Mass": 0 } ] }"""), ["component Rigidbody, field \"Mass\"", "between 0.0001 and 1000000"] },
        { Scene("""{ "name": "A", "components": [ { "type": "Rigidbody", "Drag": -1 } ] }"""), ["field \"Drag\"", "out of range"] },
        { Scene("""{ "name": "A", "components": [ { "type": "Rigidbody" }, { "type": "HingeJoint", "Axis": [0, 0, 0] } ] }"""), ["field \"Axis\"", "must not be [0, 0, 0]"] },
        { Scene("""{ "name": "A", "components": [ { "type": "Rigidbody" }, { "type": "HingeJoint", "Anchor": [1e7, 0, 0] } ] }"""), ["field \"Anchor\"", "out of range"] },
        { Scene("""{ "name": "A", "position": [0, 1e9, 0] }"""), ["object \"A\"", "\"position\" is out of range"] },
        { Scene("""{ "name": "A", "scale": [1e5, 1, 1] }"""), ["object \"A\"", "\"scale\" is out of range"] },
        // Each number within its range, but a large box under a large scale is too big for the physics.
        { Scene("""{ "name": "A", "scale": [5000, 5000, 5000], "children": [ { "name": "B", "components": [ { "type": "BoxCollider", "Size": [5000, 1, 1] } ] } ] }"""),
            ["object \"A/B\", component BoxCollider", "out of the physics' range in the world"] },
        // In the level file's words, not the code's type names.
        { Scene("""{ "name": "A", "components": [ { "type": "LevelProbe", "Speed": null } ] }"""), ["field \"Speed\"", "expected a number, found null"] },
        { Scene("""{ "name": "A", "components": [ { "type": "LevelProbe", "Speed": 1e400 } ] }"""), ["field \"Speed\"", "out of range: 1e400"] },
        { Scene("""{ "name": "A", "components": [ { "type": "LevelProbe", "Offset": null } ] }"""), ["expected three numbers [x, y, z], found null"] },
        { Scene("""{ "name": "A", "components": [ { "type": "LevelProbe", "Targets": 3 } ] }"""), ["field \"Targets\"", "must be an array, not a number"] },
        { Scene("""{ "name": "A", "components": [ { "type": "LevelProbe", "Targets": null } ] }"""), ["field \"Targets\"", "expected a list of values", "found null"] },
        { Scene("""{ "name": "A", "components": [ { "type": "SceneHub" } ] }, { "name": "B", "components": [ { "type": "SceneHub" } ] }"""),
            ["object \"B\", component SceneHub", "a scene holds one SceneHub, and \"A\" has one already"] },
        // A sound cue on an event its source does not have would only say so once the scene runs.
        { Scene("""{ "name": "A", "id": "a", "components": [ { "type": "SceneHub" }, { "type": "SoundCue", "Sound": "beep", "Source": { "ref": "a", "component": "SceneHub" }, "Event": "OnNothing" } ] }"""),
            ["object \"A\", component SoundCue", "SceneHub has no event named \"OnNothing\""] },
        // A reference the component cannot work without, left unset.
        { Scene("""{ "name": "A", "components": [ { "type": "NeedsTarget" } ] }"""), ["object \"A\", component NeedsTarget, field \"Target\"", "must be set"] },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void ValueThePhysicsOrTheSceneCannotTake_IsALoadError(string text, string[] parts)
    {
        var ex = LoadError(text);
        foreach (var part in parts) Assert.Contains(part, ex.Message);
        // Single is the .NET name for float; neither it nor a System type name may leak into a
        // message meant for level authors.
        Assert.DoesNotContain("Single", ex.Message);
        Assert.DoesNotContain("System.", ex.Message);
    }

    [Fact]
    public void ValuesAtTheEdgeOfTheRanges_LoadAndStep_WithoutAFault()
    {
        // The values sit on or near the limits that the OutOfRange rows quote: size 10000, mass
        // 0.0001 and 1000000. Far and Heavy share one position, so the physics has to deal with
        // two huge overlapping shapes and not just hold them.
        var engine = Load(Scene("""
            { "name": "Far", "position": [99000, 99000, 99000], "components": [ { "type": "BoxCollider", "Size": [10000, 10000, 10000] } ] },
            { "name": "Heavy", "position": [99000, 99000, 99000], "components": [ { "type": "Rigidbody", "Mass": 1000000, "Drag": 10000 }, { "type": "SphereCollider", "Radius": 10000 } ] },
            { "name": "Light", "components": [ { "type": "Rigidbody", "Mass": 0.0001 }, { "type": "CapsuleCollider", "Radius": 0.001, "Height": 10000, "Direction": 2 } ] }
            """));
        engine.StepFrames(60);
        // Loading without an exception isn't enough: a problem met while stepping would show up in
        // the console's errors.
        Assert.Empty(engine.Console.Errors);
    }

    [Theory]
    [InlineData(40, true)]
    [InlineData(3950, true)]
    [InlineData(3950, false)]
    public void ChainOfTemplates_EachHoldingTheNext_IsALoadErrorNotAStackOverflow(int length, bool firstDeclaredFirst)
    {
        var sb = new StringBuilder("{ \"templates\": {");
        for (int k = 0; k < length; k++)
        {
            // Template i holds template i + 1 and the last holds none. Going backwards declares
            // each held template before its holder, so the depth has to be noticed whichever end
            // of the chain the loader meets first.
            int i = firstDeclaredFirst ? k : length - 1 - k;
            sb.Append($"\"T{i}\": {{ \"name\": \"T{i}\"");
            if (i + 1 < length) sb.Append($", \"children\": [ {{ \"instance\": \"T{i + 1}\" }} ]");
            // Leaves a comma after the last template, which the reader accepts.
            sb.Append("},");
        }
        sb.Append("}, \"objects\": [ { \"instance\": \"T0\" } ] }");
        var ex = LoadError(sb.ToString());
        Assert.Contains("nested more than", ex.Message);
    }

    [Fact]
    public void IncludesNestedTooDeep_AreALoadError()
    {
        var files = LevelFixtures.Files(main: """{ "include": ["inc/0.json"], "objects": [] }""");
        for (int i = 0; i < 40; i++) files[$"inc/{i}.json"] = $$"""{ "include": ["inc/{{i + 1}}.json"] }""";
        // Ends the chain with a file that exists, so the error can only be about depth and not
        // about a missing include.
        files["inc/40.json"] = "{}";
        var ex = Assert.Throws<LevelLoadException>(() => LevelFixtures.NewEngine(files).Scenes.LoadNow(0));
        Assert.Contains("includes are nested more than 32 deep", ex.Message);
    }

    [Theory]
    [InlineData("name")]
    [InlineData("tag")]
    public void OverlongName_IsALoadError(string key)
    {
        // 300 characters is over the limit of 256, and the message must give both numbers.
        var ex = LoadError(Scene($$"""{ "{{key}}": "{{new string('x', 300)}}" }"""));
        Assert.Contains($"\"{key}\" is too long: 300 characters (at most 256)", ex.Message);
    }

    [Fact]
    public void FilesThatAreNotRegularOrTooLarge_AreLoadErrors_AndNeverHang()
    {
        var dir = Directory.CreateTempSubdirectory("skyline-levels-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "build.json"), LevelFixtures.Build);
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            // The build file lists both scenes, so the second must be present and valid for
            // main.json to be the only problem.
            File.WriteAllText(Path.Combine(dir.FullName, "scenes/second.json"), """{ "objects": [] }""");
            var main = Path.Combine(dir.FullName, "scenes/main.json");
            var cases = new List<(Action Make, string Problem)>
            {
                (() => File.WriteAllText(main, "{ \"objects\": [], \"x\": \"" + new string('a', LevelSceneSource.MaxFileBytes) + "\" }"), "the file is too large"),
                (() => Directory.CreateDirectory(main), "is a folder"),
            };
            // Windows has neither /dev/zero nor mkfifo.
            if (!OperatingSystem.IsWindows())
            {
                // Reading this link would go on without end, so the file must be refused by its
                // kind before its content is read.
                cases.Add((() => File.CreateSymbolicLink(main, "/dev/zero"), "is not a regular file"));
                // Opening a pipe that nobody writes to blocks, so a loader that simply opened it
                // would hang the test.
                cases.Add((() => Process.Start("mkfifo", main).WaitForExit(), "is not a regular file"));
            }
            foreach (var (make, problem) in cases)
            {
                // Clears what the case before left behind. A folder has to go first, as
                // File.Delete fails on one; on a path with nothing there it does nothing, and for
                // a link it removes only the link.
                if (Directory.Exists(main)) Directory.Delete(main);
                File.Delete(main);
                make();
                var engine = LevelFixtures.NewEngine(LevelFixtures.Files());
                // With files on disk the error comes as soon as the source is made and assigned,
                // without loading a scene; the in-memory files only give the engine a working
                // start.
                var ex = Assert.Throws<LevelLoadException>(() => engine.Scenes.Source = new LevelSceneSource(dir.FullName));
                Assert.Contains("scenes/main.json", ex.Message);
                Assert.Contains(problem, ex.Message);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static Engine Load(string mainText)
    {
        var engine = LevelFixtures.NewEngine(LevelFixtures.Files(main: mainText));
        // Throws if the text is refused, so a test that gets an engine back knows its scene was
        // accepted.
        engine.Scenes.LoadNow(0);
        return engine;
    }

    private static LevelLoadException LoadError(string mainText)
    {
        var engine = LevelFixtures.NewEngine(LevelFixtures.Files(main: mainText));
        var ex = Assert.Throws<LevelLoadException>(() => engine.Scenes.LoadNow(0));
        // A failed load must leave nothing half built: the active scene has no root objects
        // afterwards.
        Assert.Empty(engine.Scenes.ActiveScene.Roots);
        return ex;
    }
}

/// <summary>A component that cannot work without its target.</summary>
internal sealed class NeedsTarget : Component
{
    /// <summary>
    /// The row that names this type leaves the field out, so it stays null and the load must fail.
    /// Its name is part of the expected message.
    /// </summary>
    [LevelRequired] public SceneObject? Target;
}
