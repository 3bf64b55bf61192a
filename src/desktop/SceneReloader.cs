using Platform;

namespace Desktop;

/// <summary>
/// Reloads the running scene from its level files (F5, and with --watch every save of a level file). The
/// files are read anew, templates included, and the scene is built and checked before the running one is
/// torn down: a file with an error keeps the scene as it was and its message stays in <see cref="Problem"/>
/// until a reload succeeds. The camera keeps its pose and the random source starts again from the run's
/// seed, so the reloaded scene plays as a fresh start of it would.
/// </summary>
internal sealed class SceneReloader : IDisposable
{
    /// <summary>Saves closer together than this are one change (editors write a file in several steps).</summary>
    public const int SettleMilliseconds = 250;

    private readonly GameSession _session;
    private readonly string _levelsDirectory;
    private readonly FileSystemWatcher? _watcher;
    // Environment.TickCount64 of the last save seen, 0 while none waits; written by the watcher's thread.
    private long _savedAt;

    public SceneReloader(GameSession session, string levelsDirectory, bool watch)
    {
        _session = session;
        _levelsDirectory = levelsDirectory;
        if (!watch) return;
        try
        {
            _watcher = new FileSystemWatcher(levelsDirectory, "*.json") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            _watcher.Changed += Saved;
            _watcher.Created += Saved;
            _watcher.Renamed += Saved;
            _watcher.EnableRaisingEvents = true;
            GameConsole.Log($"Watching {levelsDirectory} for saved level files.");
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException)
        {
            _watcher?.Dispose();
            _watcher = null;
            GameConsole.Warning($"Cannot watch {levelsDirectory} ({ex.Message}); F5 still reloads.");
        }
    }

    /// <summary>Why the last reload kept the running scene, until one succeeds.</summary>
    public string? Problem { get; private set; }

    private void Saved(object sender, FileSystemEventArgs e) => Interlocked.Exchange(ref _savedAt, Math.Max(1, Environment.TickCount64));

    /// <summary>Reloads once saves have settled; call once a frame.</summary>
    public void Poll()
    {
        long at = Interlocked.Read(ref _savedAt);
        if (at == 0 || Environment.TickCount64 - at < SettleMilliseconds) return;
        if (Interlocked.CompareExchange(ref _savedAt, 0, at) == at) Reload();
    }

    /// <summary>Reloads the running scene from its files; false, keeping it, when they have a problem.</summary>
    public bool Reload()
    {
        var engine = _session.Engine;
        var scenes = engine.Scenes;
        string name = scenes.ActiveScene.Name;
        var kept = scenes.Source;
        var camera = Camera.Main;
        var pose = camera is null ? default : (camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
        try
        {
            var source = new LevelSceneSource(_levelsDirectory, lastSceneName: CompleteScreen.LastSceneName);
            if (!source.HasScene(name)) throw new LevelLoadException(source.FileOf(name), null, $"no scene named \"{name}\" to reload");
            // Built and checked before anything changes; the load below takes this build.
            source.Prepare(name);
            scenes.Source = source;
            engine.Random.Reseed(engine.Random.Seed);
            scenes.LoadNow(name);
            _session.Source = source;
        }
        catch (LevelLoadException ex)
        {
            scenes.Source = kept;
            Problem = ex.Message;
            GameConsole.Error($"Reload kept the running scene: {ex.Message}");
            return false;
        }
        if (camera is not null && Camera.Main is { } now)
        {
            now.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            now.FieldOfView = pose.FieldOfView;
        }
        Problem = null;
        GameConsole.Log($"Reloaded \"{name}\" from its files.");
        return true;
    }

    public void Dispose() => _watcher?.Dispose();
}
