namespace Platform;

/// <summary>Builds a scene's objects by name: the level files, or code in tests.</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build index order.</summary>
    IReadOnlyList<string> BuildOrder { get; }

    /// <summary>Creates the scene's objects; they join the given scene (which is the one new objects go to).</summary>
    void Populate(string sceneName, Scene scene);

    /// <summary>Builds and checks the scene before the old one is torn down; throwing here keeps the old scene.</summary>
    void Prepare(string sceneName) { }

    /// <summary>True when the source can build a scene of that name, in the build order or not.</summary>
    bool HasScene(string sceneName) => BuildOrder.Contains(sceneName);
}

/// <summary>A scene source made of code: one build action per scene name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new();

    public IReadOnlyList<string> BuildOrder => _order;

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        _order.Add(name);
        _builders[name] = build;
        return this;
    }

    public void Populate(string sceneName, Scene scene) => _builders[sceneName](scene);
}

/// <summary>Scene loading by build index, the active scene, and objects that survive a load.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Scene _persistent = new("persistent", -1);
    private int _requested = -1;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("empty", -1);
    }

    public ISceneSource? Source { get; set; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<string> BuildOrder => Source?.BuildOrder ?? [];
    public int SceneCountInBuild => BuildOrder.Count;

    /// <summary>Raised after a scene has loaded and its objects woke.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The scene that objects made with <c>new SceneObject</c> join.</summary>
    internal Scene SceneForNewObjects => ActiveScene;

    public bool IsLoadRequested => _requested >= 0;

    /// <summary>Loads a scene by build index at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneCountInBuild)
        {
            GameConsole.Error($"No scene at build index {buildIndex} (the build order has {SceneCountInBuild}).");
            return;
        }
        _requested = buildIndex;
    }

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) GameConsole.Error($"No scene named \"{name}\" in the build order.");
        else LoadScene(i);
    }

    public int IndexOf(string name)
    {
        var order = BuildOrder;
        for (int i = 0; i < order.Count; i++) if (order[i] == name) return i;
        return -1;
    }

    /// <summary>Carries out a requested load; true when a new scene was loaded.</summary>
    internal bool ApplyPendingLoad()
    {
        if (_requested < 0) return false;
        int i = _requested;
        _requested = -1;
        try
        {
            LoadNow(i);
            return true;
        }
        catch (Exception ex)
        {
            // Bad level data keeps the scene that was running.
            GameConsole.Error(ex is LevelLoadException ? ex.Message : $"Loading scene {i}: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Loads a scene at once (hosts and tests; game code uses <see cref="LoadScene(int)"/>).</summary>
    public void LoadNow(int buildIndex)
    {
        if (Source is null) throw new InvalidOperationException("No scene source is set.");
        if (buildIndex < 0 || buildIndex >= SceneCountInBuild) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        LoadNamed(BuildOrder[buildIndex], buildIndex);
    }

    /// <summary>
    /// Loads a scene by name at once: the build index when the name is in the build order, otherwise -1
    /// (scenes the source knows outside the build order, such as showcase scenes).
    /// </summary>
    public void LoadNow(string sceneName)
    {
        if (Source is null) throw new InvalidOperationException("No scene source is set.");
        int index = IndexOf(sceneName);
        if (index < 0 && !Source.HasScene(sceneName)) throw new ArgumentException($"No scene named \"{sceneName}\".", nameof(sceneName));
        LoadNamed(sceneName, index);
    }

    private void LoadNamed(string name, int buildIndex)
    {
        var source = Source!;
        source.Prepare(name);
        var scene = new Scene(name, buildIndex) { IsLoading = true };
        Unload();
        ActiveScene = scene;
        try
        {
            source.Populate(name, scene);
        }
        finally
        {
            scene.IsLoading = false;
        }
        Wake(scene);
    }

    /// <summary>Makes an empty scene active and runs a build action in it, as a level load would.</summary>
    public Scene LoadEmpty(string name, Action<Scene>? build = null)
    {
        var scene = new Scene(name, -1) { IsLoading = true };
        Unload();
        ActiveScene = scene;
        try { build?.Invoke(scene); }
        finally { scene.IsLoading = false; }
        Wake(scene);
        return scene;
    }

    private void Unload()
    {
        var old = ActiveScene;
        _engine.NotifySceneUnloading(old);
        foreach (var root in old.RootList.ToArray()) Lifecycle.DestroyObject(root);
        old.RootList.Clear();
        _engine.ResetForSceneLoad();
    }

    private void Wake(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray())
            if (root.ActiveInHierarchy) Lifecycle.Activate(root);
        // Most copies reserved for play join the scene as roots when they drop.
        scene.RootList.EnsureCapacity(scene.RootList.Count + _engine.Reserve.Count);
        Lifecycle.MakeRoomForDestroying();
        _engine.Steps.MakeRoom(scene, _engine.Reserve.Waiting);
        _engine.NotifySceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
    }

    internal void MarkPersistent(SceneObject o)
    {
        if (o.Transform.Parent is not null) o.Transform.SetParent(null, true);
        o.MoveToScene(_persistent);
    }

    internal Scene PersistentScene => _persistent;

    internal bool IsPersistent(SceneObject o) => ReferenceEquals(o.Scene, _persistent);

    /// <summary>Visits every object of the active scene and the persistent objects, in hierarchy order.</summary>
    public void ForEachLiveObject(Action<SceneObject> visit)
    {
        ActiveScene.ForEachObject(visit);
        _persistent.ForEachObject(visit);
    }
}
