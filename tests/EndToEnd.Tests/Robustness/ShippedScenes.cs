using Platform;

namespace EndToEnd.Tests.Robustness;

/// <summary>The game's own scenes, loaded headless from the level files next to the tests.</summary>
internal static class ShippedScenes
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>Every scene the game ships: the build order by its names, then the other scene files by theirs.</summary>
    public static IReadOnlyList<string> All()
    {
        var source = new LevelSceneSource(Folder);
        var names = source.BuildOrder.ToList();
        var files = names.Select(source.FileOf).ToHashSet();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Folder, "scenes"), "*.json").Order(StringComparer.Ordinal))
            if (!files.Contains("scenes/" + Path.GetFileName(f))) names.Add(Path.GetFileNameWithoutExtension(f));
        return names;
    }

    public static Engine Load(string scene, int seed)
    {
        ComponentTypes.Register(typeof(Gamemanager).Assembly);
        Sounds.GameSounds.Install(SoundLibrary.Shared);
        var engine = new Engine(seed);
        engine.Scenes.Source = new LevelSceneSource(Folder);
        engine.Scenes.LoadNow(scene);
        return engine;
    }
}
