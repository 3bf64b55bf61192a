namespace Platform;

/// <summary>
/// The level files one engine has loaded: parsed once, with their templates built once as template
/// objects and their assets made once. Everything a file needs is validated when it is first loaded.
/// </summary>
internal sealed class LevelLibrary
{
    private readonly Func<string, string?> _read;
    private readonly Dictionary<string, LevelFile> _files = new(StringComparer.Ordinal);
    private readonly List<string> _loading = new();
    private readonly HashSet<(LevelFile, string)> _building = new();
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
        if (_loading.Contains(path))
            throw new LevelLoadException(fromFile ?? path, fromPlace, $"\"{path}\" includes itself (through {string.Join(" -> ", _loading)} -> {path})");
        var text = _read(path);
        if (text is null)
            throw fromFile is null
                ? new LevelLoadException(path, null, "file not found")
                : new LevelLoadException(fromFile, fromPlace, $"included file \"{path}\" not found");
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
                    if (!file.Includes.Contains(child)) file.Includes.Add(child);
                }
            }
            file.ReadSections();
            file.ReadControllers();
        }
        finally
        {
            _loading.Remove(path);
        }
        _files[path] = file;
        try
        {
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

    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return p;
    }

    /// <summary>The built template (a template object) of the given name as seen from a file; built on first use.</summary>
    public SceneObject Template(LevelFile from, string name, string? place = null, bool forInstance = false)
    {
        var (file, json) = from.Find(name, "template", f => f.Templates, place);
        if (file.BuiltTemplates.TryGetValue(name, out var built)) return built;
        var key = (file, name);
        if (_building.Contains(key))
        {
            if (!forInstance && _inProgress.TryGetValue(key, out var partial)) return partial;
            throw new LevelLoadException(from.Path, place, $"template \"{name}\" includes itself");
        }
        _building.Add(key);
        try
        {
            var builder = new ObjectBuilder(this, file, $"template \"{name}\"");
            var root = builder.Build(json, defaultName: name);
            _inProgress[key] = root;
            builder.Finish();
            file.BuiltTemplates[name] = root;
            return root;
        }
        finally
        {
            _building.Remove(key);
            _inProgress.Remove(key);
        }
    }

    /// <summary>The object an asset reference gives: made once per defining file.</summary>
    public object MakeAsset(LevelFile from, string key, string name, string? place)
    {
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
                try { found = maker.Make(name); }
                catch (Exception ex) { throw new LevelLoadException(from.Path, place, $"{key} \"{name}\": {ex.Message}"); }
                return found ?? throw new LevelLoadException(from.Path, place, $"unknown {key} \"{name}\"");
            }
        }
    }

    private object Made(LevelFile file, string key, string name, LevelAssets.Maker? maker, object data)
    {
        string cacheKey = key + ":" + name;
        if (file.MadeAssets.TryGetValue(cacheKey, out var made)) return made;
        // Without a module for this kind the data stays validated and the record itself stands in.
        object result;
        if (maker is null) result = data;
        else
        {
            try { result = maker.Make(data) ?? data; }
            catch (LevelLoadException) { throw; }
            catch (Exception ex) { throw new LevelLoadException(file.Path, $"{key} \"{name}\"", ex.Message); }
        }
        file.MadeAssets[cacheKey] = result;
        return result;
    }
}
