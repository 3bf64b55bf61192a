using Platform;

namespace Game.Tests.Levels;

/// <summary>A level set missing something its objects need from the first frame is refused when it loads, naming the object.</summary>
public class SceneNeedsTests
{
    [Theory]
    // The end-of-level trigger dropped: every part of the spine that waits for the end run needs it.
    [InlineData("templates/spine.json", ", {\"type\": \"EolTrigger\"}", "", "needs an object with the component EolTrigger in the scene")]
    // A merged mesh with no holder of its own.
    [InlineData("templates/city.json", "\"components\": [{\"type\": \"MeshFilter\"}, {\"type\": \"MeshRenderer\", \"SharedMaterial\": {\"material\": \"lamp\"}}, {\"type\": \"MeshCombine\"}]",
        "\"components\": [{\"type\": \"MeshRenderer\", \"SharedMaterial\": {\"material\": \"lamp\"}}, {\"type\": \"MeshCombine\"}]", "object \"Lamps\"")]
    // The web strand's line with a point missing.
    [InlineData("templates/rig.json", "{\"ref\": \"link1\"},", "null,", "the strand's point 1 is not set")]
    public void LevelOne_WithoutWhatItsObjectsNeed_IsRefusedNamingTheFileAndObject(string file, string remove, string replace, string expected)
    {
        var files = new Dictionary<string, string>();
        foreach (var path in Directory.EnumerateFiles(LevelFiles.Folder, "*.json", SearchOption.AllDirectories))
            files[Path.GetRelativePath(LevelFiles.Folder, path).Replace('\\', '/')] = File.ReadAllText(path);
        Assert.Contains(remove, files[file]);
        files[file] = files[file].Replace(remove, replace);

        var ex = Assert.Throws<LevelLoadException>(() => LevelFiles.LoadFrom(files));
        Assert.Contains(expected, ex.Message);
        Assert.Contains(".json", ex.Message);
    }
}
