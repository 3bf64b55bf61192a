namespace Platform;

/// <summary>One thing wrong in the level files: the file, the place in it (may be empty) and what is wrong.</summary>
public readonly record struct LevelProblem(string File, string Place, string Problem)
{
    public override string ToString() => Place.Length == 0 ? $"{File}: {Problem}" : $"{File}: {Place}: {Problem}";
}

/// <summary>What a check of a levels folder found.</summary>
public sealed class LevelCheckResult
{
    internal LevelCheckResult(IReadOnlyList<LevelProblem> problems, int scenes, int files)
    {
        Problems = problems;
        Scenes = scenes;
        Files = files;
    }

    /// <summary>Each problem once, in the order found (a broken template that many scenes include is listed once).</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }

    /// <summary>Scenes built: those of the build order and every file in "scenes/".</summary>
    public int Scenes { get; }

    /// <summary>Distinct level files read, the build order included.</summary>
    public int Files { get; }

    public bool Clean => Problems.Count == 0;

    public string Summary => Clean
        ? $"checked {Scenes} scene(s) in {Files} file(s): no problems"
        : $"checked {Scenes} scene(s) in {Files} file(s): {Problems.Count} problem(s)";
}

/// <summary>
/// Checks a levels folder without running it: the build order, then every scene it names and every file
/// in "scenes/" is built and validated as a load would (templates, materials, references, physical
/// ranges), detached, and dropped. No frame runs and no object wakes. The loader stops at a file's first
/// problem, so each broken file gives one problem; the others are still checked.
/// </summary>
public static class LevelCheck
{
    /// <summary>Checks the folder with the engine of this thread (its registered component types and sound names).</summary>
    public static LevelCheckResult Run(string levelsDirectory, string buildFile = "build.json", string? lastSceneName = null)
    {
        var engine = Engine.Current;
        var problems = new List<LevelProblem>();
        var seen = new HashSet<LevelProblem>();
        var read = new HashSet<string>(StringComparer.Ordinal);
        string? Read(string path)
        {
            var text = LevelFileReader.Read(levelsDirectory, path);
            if (text is not null) read.Add(path);
            return text;
        }
        void Add(LevelProblem p)
        {
            if (seen.Add(p)) problems.Add(p);
        }

        // The scene files: the build order's, then the rest of "scenes/" by name.
        var sceneFiles = new List<string>();
        try
        {
            var order = new LevelSceneSource(levelsDirectory, buildFile, lastSceneName);
            foreach (var name in order.BuildOrder) sceneFiles.Add(order.FileOf(name));
        }
        catch (LevelLoadException ex)
        {
            Add(new LevelProblem(ex.File, ex.Place, ex.Problem));
        }
        if (File.Exists(Path.Combine(levelsDirectory, buildFile))) read.Add(buildFile);
        var scenesFolder = Path.Combine(levelsDirectory, "scenes");
        if (Directory.Exists(scenesFolder))
        {
            var others = new List<string>();
            foreach (var full in Directory.EnumerateFiles(scenesFolder, "*.json"))
            {
                var path = "scenes/" + Path.GetFileName(full);
                if (!sceneFiles.Contains(path)) others.Add(path);
            }
            others.Sort(StringComparer.Ordinal);
            sceneFiles.AddRange(others);
        }

        var library = new LevelLibrary(engine, Read);
        foreach (var path in sceneFiles)
        {
            int linesBefore = engine.Console.Lines.Count;
            try
            {
                LevelSceneSource.BuildScene(library, path);
            }
            catch (LevelLoadException ex)
            {
                Add(new LevelProblem(ex.File, ex.Place, ex.Problem));
            }
            catch (Exception ex)
            {
                // A fault of the loader itself still names the file it was building.
                Add(new LevelProblem(path, "", $"{ex.GetType().Name}: {ex.Message}"));
            }
            // Errors written instead of thrown (a value the game would drop at load) are problems too.
            var lines = engine.Console.Lines;
            for (int i = Math.Min(linesBefore, lines.Count); i < lines.Count; i++)
                if (lines[i].Level == ConsoleLevel.Error) Add(new LevelProblem(path, "", lines[i].Text));
        }
        return new LevelCheckResult(problems, sceneFiles.Count, read.Count);
    }
}
