using Platform;

namespace Game.Tests.Levels;

/// <summary>Loads the game's own level files (the copies next to the test assembly) into a headless engine.</summary>
internal static class LevelFiles
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "levels");

    public static Engine Load(string sceneName, int seed = 1)
    {
        ComponentTypes.Register(typeof(Gamemanager).Assembly);
        Sounds.GameSounds.Install(SoundLibrary.Shared);
        var engine = new Engine();
        engine.Random.Reseed(seed);
        engine.Scenes.Source = new LevelSceneSource(Folder);
        engine.Scenes.LoadNow(sceneName);
        return engine;
    }

    /// <summary>The text of one of the game's level files, by its path inside the levels folder.</summary>
    public static string Text(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

    /// <summary>Loads the first scene of a level set held in memory (path to text).</summary>
    public static Engine LoadFrom(Dictionary<string, string> files)
    {
        ComponentTypes.Register(typeof(Gamemanager).Assembly);
        Sounds.GameSounds.Install(SoundLibrary.Shared);
        var engine = new Engine();
        engine.Scenes.Source = new LevelSceneSource(files);
        engine.Scenes.LoadNow(0);
        return engine;
    }
}
