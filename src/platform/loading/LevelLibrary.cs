/*
 * Loads level files by path, together with the files they include, and turns their materials and
 * templates into objects that later requests share. Load parses a file, recurses into its
 * includes, then calls MakeAsset and Template for what the file defines, so bad data shows at load
 * time. Template builds through an ObjectBuilder that is handed this library. Finished assets and
 * templates are cached on the LevelFile that defines them. The loading and building collections
 * track work under way to catch cycles and deep nesting; they work as stacks, so calls must nest
 * on one thread at a time.
 */
namespace Platform;

/// <summary>
/// The level files one engine has loaded: parsed once, with their templates built once as template
/// objects and their assets made once. Everything a file needs is validated when it is first loaded.
/// </summary>
internal sealed class LevelLibrary
{
    /// <summary>Deepest chain of files including files; a deeper one is a load error, not a stack overflow.</summary>
    public const int MaxIncludeDepth = 32;
    /// <summary>Deepest chain of templates holding instances of templates.</summary>
    public const int MaxTemplateDepth = 32;
    /// <summary>Deepest object tree, counting the trees template instances bring in.</summary>
    public const int MaxObjectDepth = 128;

    private readonly Func<string, string?> _read;
    private readonly Dictionary<string, LevelFile> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths whose includes are being read, outermost first; meeting one again is an include cycle,
    /// and the count is the include depth.
    /// </summary>
    private readonly List<string> _loading = new();
    /// <summary>
    /// Keyed by defining file as well as name, so templates of the same name in two files are not
    /// taken for a cycle.
    /// </summary>
    private readonly HashSet<(LevelFile, string)> _building = new();
    private readonly List<string> _buildingChain = new();
    private readonly Dictionary<SceneObject, int> _heights = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Roots whose Build has returned but whose Finish and range check have not; a plain reference
    /// to the template can already be given this object.
    /// </summary>
    private readonly Dictionary<(LevelFile, string), SceneObject> _inProgress = new();

    public LevelLibrary(Engine engine, Func<string, string?> read)
    {
        Engine = engine;
        _read = read;
    }

    public Engine Engine { get; }

    /// <summary>A file and its includes, read and validated; <paramref name="from"/> names who asked, for messages.</summary>
    public LevelFile Load(string path, string? fromFile = null, string? fromPlace = null)
    {
        path = Normalize(path);
        if (_files.TryGetValue(path, out var known)) return known;
        // A path still loading is not in _files yet, so a cycle gets past the lookup above: when a
        // includes b and b includes a, the second a stops here.
        if (_loading.Contains(path))
            throw new LevelLoadException(fromFile ?? path, fromPlace, $"\"{path}\" includes itself (through {string.Join(" -> ", _loading)} -> {path})");
        // With 32 paths on the stack, a 33rd is refused.
        if (_loading.Count >= MaxIncludeDepth)
            throw new LevelLoadException(fromFile ?? path, fromPlace, $"includes are nested more than {MaxIncludeDepth} deep (through {Chain(_loading)})");
        var text = _read(path);
        if (text is null)
            throw fromFile is null
                ? new LevelLoadException(path, null, "file not found")
                : new LevelLoadException(fromFile, fromPlace, $"included file \"{path}\" not found");
        if (text.Length > LevelSceneSource.MaxFileBytes)
            throw new LevelLoadException(path, null, $"the file is too large: {text.Length} characters (at most {LevelSceneSource.MaxFileBytes})");
        var root = LevelJson.Parse(path, text);
        LevelJson.Object(root, path, null, "a level file");
        LevelJson.CheckKeys(root, path, null, LevelFile.TopKeys);
        var file = new LevelFile(path, root);
        _loading.Add(path);
        try
        {
            if (root.TryGetProperty("include", out var inc))
            {
                LevelJson.Array(inc, path, null, "\"include\"");
                int i = 0;
                foreach (var e in inc.EnumerateArray())
                {
                    string place = $"include[{i++}]";
                    var child = Load(LevelJson.String(e, path, place, "an include"), path, place);
                    if (child.HasObjects) throw new LevelLoadException(path, place, $"\"{child.Path}\" has scene objects; only template and asset files can be included");
                    // An include named twice is listed once: the second Load returns the cached
                    // instance.
                    if (!file.Includes.Contains(child)) file.Includes.Add(child);
                }
            }
            file.ReadSections();
            file.ReadControllers();
        }
        finally
        {
            // Runs on failure too; a path left behind would make the next Load of it report a
            // false cycle.
            _loading.Remove(path);
        }
        // Registered before its assets and templates are made and taken out again if one fails, so
        // a later Load reads the file afresh. Includes that loaded stay cached.
        _files[path] = file;
        try
        {
            // Controllers and clips are not made in this loop, only when MakeAsset is asked for
            // them.
            foreach (var name in file.Materials.Keys) MakeAsset(file, "material", name, null);
            foreach (var name in file.Templates.Keys) Template(file, name);
        }
        catch
        {
            _files.Remove(path);
            throw;
        }
        return file;
    }

    /// <summary>Levels in a built template's tree (1 for a lone object), measured without recursion.</summary>
    public int HeightOf(SceneObject template) => _heights.TryGetValue(template, out var h) ? h : Height(template);

    /// <summary>
    /// Uses an explicit stack, so a deep tree cannot exhaust the call stack. A root with a child
    /// and a grandchild pushes levels 1, 2 and 3 and gives 3.
    /// </summary>
    private static int Height(SceneObject root)
    {
        int height = 0;
        var stack = new Stack<(Transform T, int Level)>();
        stack.Push((root.Transform, 1));
        while (stack.Count > 0)
        {
            var (t, level) = stack.Pop();
            if (level > height) height = level;
            for (int i = 0; i < t.ChildCount; i++) stack.Push((t.GetChild(i), level + 1));
        }
        return height;
    }

    /// <summary>A chain of names for a message: the first and last few when it is long.</summary>
    private static string Chain(List<string> names)
    {
        // Seven names a to g come out as "a -> b -> c -> ... -> e -> f -> g"; up to six are shown
        // whole.
        if (names.Count <= 6) return string.Join(" -> ", names);
        return string.Join(" -> ", names.GetRange(0, 3)) + " -> ... -> " + string.Join(" -> ", names.GetRange(names.Count - 3, 3));
    }

    /// <summary>
    /// Gives the cache and the cycle check one spelling to compare: ".\props.json" becomes
    /// "props.json". Backslashes are turned first so that ".\" is seen as "./". Letter case and
    /// ".." segments stay as written.
    /// </summary>
    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return p;
    }

    /// <summary>The built template (a template object) of the given name as seen from a file; built on first use.</summary>
    public SceneObject Template(LevelFile from, string name, string? place = null, bool forInstance = false)
    {
        // Find also gives the file that defines the template. The cache, the key and the builder
        // use that file, so files sharing an include share one built object.
        var (file, json) = from.Find(name, "template", f => f.Templates, place);
        if (file.BuiltTemplates.TryGetValue(name, out var built)) return built;
        var key = (file, name);
        if (_building.Contains(key))
        {
            // A reference made while the template is finishing gets the unfinished root, so a
            // template may refer to itself. An instance would need a copy of a tree that is not
            // complete, so it is an error.
            if (!forInstance && _inProgress.TryGetValue(key, out var partial)) return partial;
            throw new LevelLoadException(from.Path, place, $"template \"{name}\" includes itself");
        }
        if (_buildingChain.Count >= MaxTemplateDepth)
            throw new LevelLoadException(from.Path, place, $"templates are nested more than {MaxTemplateDepth} deep (through {Chain(_buildingChain)})");
        _building.Add(key);
        _buildingChain.Add(name);
        try
        {
            var builder = new ObjectBuilder(this, file, $"template \"{name}\"");
            var root = builder.Build(json, defaultName: name);
            _inProgress[key] = root;
            builder.Finish();
            PhysicalRanges.CheckWorld([root], file.Path);
            // Stored only after Finish and the range check have passed, so a failed template is
            // never handed out from the cache.
            file.BuiltTemplates[name] = root;
            _heights[root] = Height(root);
            return root;
        }
        finally
        {
            _building.Remove(key);
            _buildingChain.RemoveAt(_buildingChain.Count - 1);
            _inProgress.Remove(key);
        }
    }

    /// <summary>The object an asset reference gives: made once per defining file.</summary>
    public object MakeAsset(LevelFile from, string key, string name, string? place)
    {
        // Null when no module provides the kind: the three kinds named below then fall back to
        // their data in Made, while the default case refuses.
        var maker = LevelAssets.Get(key);
        switch (key)
        {
            case "material":
            {
                var (file, data) = from.Find(name, "material", f => f.Materials, place);
                return Made(file, key, name, maker, data);
            }
            case "controller":
            {
                var (file, data) = from.Find(name, "controller", f => f.Controllers, place);
                return Made(file, key, name, maker, data);
            }
            case "clip":
            {
                var (file, data) = from.Find(name, "clip", f => f.Clips, place);
                return Made(file, key, name, maker, data);
            }
            default:
            {
                if (maker is null) throw new LevelLoadException(from.Path, place, $"{key} references cannot be used yet: no {key} kind is available");
                object? found;
                // The maker gets the bare name here, as no level file section is searched; the
                // result is not cached in this class.
                try { found = maker.Make(name); }
                catch (Exception ex) { throw new LevelLoadException(from.Path, place, $"{key} \"{name}\": {ex.Message}"); }
                return found ?? throw new LevelLoadException(from.Path, place, $"unknown {key} \"{name}\"");
            }
        }
    }

    private object Made(LevelFile file, string key, string name, LevelAssets.Maker? maker, object data)
    {
        // Kind and name together, as in "material:stone", let a material and a clip share a name
        // within one file.
        string cacheKey = key + ":" + name;
        if (file.MadeAssets.TryGetValue(cacheKey, out var made)) return made;
        // Without a module for this kind the data stays validated and the record itself stands in.
        object result;
        if (maker is null) result = data;
        else
        {
            // A maker that returns null leaves the data as the result. A LevelLoadException passes
            // unchanged, as it already names its file; other exceptions get the file, kind and
            // name added.
            try { result = maker.Make(data) ?? data; }
            catch (LevelLoadException) { throw; }
            catch (Exception ex) { throw new LevelLoadException(file.Path, $"{key} \"{name}\"", ex.Message); }
        }
        file.MadeAssets[cacheKey] = result;
        return result;
    }
}
