using Platform;

namespace Game.Tests.Levels;

/// <summary>Loads the game's own level files (the copies next to the test assembly) into a headless engine.</summary>
internal static class LevelFiles
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "levels");

    public static Engine Load(string sceneName, int seed = 1)
    {
        ComponentTypes.Register(typeof(Gamemanager).Assembly);
        var engine = new Engine();
        engine.Random.Reseed(seed);
        engine.Scenes.Source = new LevelSceneSource(Folder);
        engine.Scenes.LoadNow(sceneName);
        return engine;
    }
}
