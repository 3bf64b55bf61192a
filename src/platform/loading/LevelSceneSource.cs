using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Scenes from level files: the build order file names the scenes and their files; a scene by another
/// name is looked for as "scenes/NAME.json" (showcase and fixture scenes). A scene is built and
/// validated completely, detached, before the old scene is torn down, so a bad file leaves the running
/// scene as it was. Templates are built once per engine.
/// </summary>
public sealed class LevelSceneSource : ISceneSource
{
    /// <summary>Largest level file read (bytes on disk, characters in memory): far above any real level.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly Func<string, string?> _read;
    private readonly List<string> _names = new();
    private readonly Dictionary<string, string> _filesByName = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Engine, LevelLibrary> _libraries = new();
    private (string Name, List<SceneObject> Roots)? _prepared;

    /// <summary>
    /// Reads the build order from <paramref name="buildFile"/> in the levels folder. With
    /// <paramref name="lastSceneName"/>, a build order that ends in another scene gets a warning line.
    /// </summary>
    public LevelSceneSource(string levelsDirectory, string buildFile = "build.json", string? lastSceneName = null)
        : this(path => LevelFileReader.Read(levelsDirectory, path), buildFile, lastSceneName)
    {
        LevelsDirectory = levelsDirectory;
    }

    /// <summary>Level files held in memory, by path relative to the levels folder (tests and tools).</summary>
    public LevelSceneSource(IReadOnlyDictionary<string, string> files, string buildFile = "build.json", string? lastSceneName = null)
        : this(path => files.TryGetValue(path, out var t) ? t : null, buildFile, lastSceneName) { }

    private LevelSceneSource(Func<string, string?> read, string buildFile, string? lastSceneName)
    {
        _read = read;
        ReadBuildOrder(buildFile);
        if (lastSceneName is not null && _names.Count > 0 && _names[^1] != lastSceneName)
            GameConsole.Warning($"{buildFile}: the last scene is \"{_names[^1]}\", not \"{lastSceneName}\"; winning it leads back to the first scene.");
    }

    public string? LevelsDirectory { get; }

    public IReadOnlyList<string> BuildOrder => _names;

    /// <summary>The file of a scene name: from the build order, or "scenes/NAME.json".</summary>
    public string FileOf(string sceneName) =>
        _filesByName.TryGetValue(sceneName, out var f) ? f : $"scenes/{sceneName}.json";

    /// <summary>True when a scene of that name can be loaded (in the build order or as a scene file).</summary>
    public bool HasScene(string sceneName)
    {
        if (_filesByName.ContainsKey(sceneName)) return true;
        // A file that is there but cannot be read is a scene whose load will say what is wrong.
        try { return _read(FileOf(sceneName)) is not null; }
        catch (LevelLoadException) { return true; }
    }

    /// <summary>
    /// Builds and validates the scene's objects, detached; throws <see cref="LevelLoadException"/> on bad data.
    /// A scene prepared and not yet populated is not built again (a host may prepare it before its load).
    /// </summary>
    public void Prepare(string sceneName)
    {
        if (_prepared is { } p && p.Name == sceneName) return;
        _prepared = null;
        _prepared = (sceneName, BuildDetached(sceneName));
    }

    public void Populate(string sceneName, Scene scene)
    {
        var roots = _prepared is { } p && p.Name == sceneName ? p.Roots : BuildDetached(sceneName);
        _prepared = null;
        foreach (var root in roots)
        {
            root.MarkTemplateRecursive(false);
            root.MoveToScene(scene);
        }
    }

    /// <summary>Validates a scene without loading it (the objects built are dropped).</summary>
    public void Validate(string sceneName) => BuildDetached(sceneName);

    private List<SceneObject> BuildDetached(string sceneName)
    {
        var library = _libraries.GetValue(Engine.Current, e => new LevelLibrary(e, _read));
        return BuildScene(library, FileOf(sceneName));
    }

    /// <summary>A scene file's objects, built and checked as a whole, detached; throws <see cref="LevelLoadException"/> on bad data.</summary>
    internal static List<SceneObject> BuildScene(LevelLibrary library, string path)
    {
        var file = library.Load(path);
        var builder = new ObjectBuilder(library, file, null);
        var roots = new List<SceneObject>();
        if (file.Root.TryGetProperty("objects", out var objects))
        {
            LevelJson.Array(objects, file.Path, null, "\"objects\"");
            foreach (var o in objects.EnumerateArray()) roots.Add(builder.Build(o));
        }
        builder.Finish();
        PhysicalRanges.CheckWorld(roots, file.Path);
        OnePerSceneCheck.Check(roots, file.Path);
        NeedsInSceneCheck.Check(roots, file.Path);
        AnimatorBoneCheck.Check(roots, file.Path);
        LevelCheckedComponents.Check(roots, file.Path);
        return roots;
    }

    private void ReadBuildOrder(string buildFile)
    {
        var text = _read(buildFile) ?? throw new LevelLoadException(buildFile, null, "file not found");
        var root = LevelJson.Parse(buildFile, text);
        LevelJson.Object(root, buildFile, null, "the build order file");
        LevelJson.CheckKeys(root, buildFile, null, "scenes");
        if (!root.TryGetProperty("scenes", out var scenes)) throw new LevelLoadException(buildFile, null, "\"scenes\" is missing");
        LevelJson.Array(scenes, buildFile, null, "\"scenes\"");
        int i = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            string place = $"scene {i++}";
            LevelJson.Object(s, buildFile, place, "a build order entry");
            LevelJson.CheckKeys(s, buildFile, place, "name", "file");
            if (!s.TryGetProperty("name", out var n) || !s.TryGetProperty("file", out var f))
                throw new LevelLoadException(buildFile, place, "an entry needs \"name\" and \"file\"");
            var name = LevelJson.String(n, buildFile, place, "\"name\"");
            var file = LevelLibrary.Normalize(LevelJson.String(f, buildFile, place, "\"file\""));
            if (name.Length == 0) throw new LevelLoadException(buildFile, place, "\"name\" must not be empty");
            if (_filesByName.ContainsKey(name)) throw new LevelLoadException(buildFile, place, $"scene name \"{name}\" is given twice");
            if (_read(file) is null) throw new LevelLoadException(buildFile, place, $"scene file \"{file}\" not found");
            _names.Add(name);
            _filesByName[name] = file;
        }
    }
}
