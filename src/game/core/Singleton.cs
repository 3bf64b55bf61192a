using Platform;

namespace Singleton;

/// <summary>Lets a lazily created singleton say whether it writes console lines about itself.</summary>
public interface ISingelton
{
    bool IsSingletonLogsEnabled { get; set; }
}

/// <summary>
/// A lazy singleton: found in the scene or created on first use, optionally kept across scene loads,
/// with console lines about what it did.
/// </summary>
public class Singleton<T> : SingletonBase<Singleton<T>>, ISingelton where T : Component, ISingelton, new()
{
    [ThreadStatic] private static T? s_Instance;

    /// <summary>Keep the instance's scene object across scene loads.</summary>
    public bool DontDestroyLoad;

    [LevelField] private bool m_IsSingletonLogsEnabled;

    /// <summary>Set when this component turned out to be a duplicate and destroyed its object.</summary>
    [NotLevelData] protected bool m_IsDestroyed;

    /// <summary>When true while the game runs, <see cref="Instance"/> no longer creates objects.</summary>
    protected static bool applicationIsQuitting;

    private static bool IsLive(T? c) => c is not null && !c.IsDestroyed && ReferenceEquals(c.SceneObject.Engine, Engine.CurrentOrNull);

    /// <summary>True when no live instance is registered; neither searches nor creates.</summary>
    public static bool IsInstanceNull => !IsLive(s_Instance);

    public static T? Instance
    {
        get
        {
            if (IsLive(s_Instance)) return s_Instance;
            string fullName = typeof(T).FullName ?? typeof(T).Name;
            s_Instance = SceneObject.FindFirstObjectOfType<T>();
            if (s_Instance is not null)
            {
                if (s_Instance.IsSingletonLogsEnabled)
                    GameConsole.Log("[Singleton] Found instance of '" + fullName + "': " + s_Instance.SceneObject.Name);
                return s_Instance;
            }
            if (applicationIsQuitting)
            {
                GameConsole.Warning("[Singleton] IsQuitting Instance '" + fullName + "' is null, returning.");
                return null;
            }
            var obj = new SceneObject("[Singleton] " + fullName);
            var created = obj.AddComponent<T>();
            s_Instance = created;
            GameConsole.Log("[Singleton] An instance of '" + fullName + "' was created: " + obj);
            return s_Instance;
        }
    }

    public virtual bool IsSingletonLogsEnabled
    {
        get => m_IsSingletonLogsEnabled;
        set => m_IsSingletonLogsEnabled = value;
    }

    protected override void Awake()
    {
        if (!IsLive(s_Instance)) s_Instance = SceneObject.GetComponent<T>();
        else if (!ReferenceEquals(s_Instance, this))
        {
            m_IsDestroyed = true;
            Destroy(SceneObject);
            return;
        }
        if (DontDestroyLoad) setDontDestroyOnLoad();
        OnAwakeEvent();
    }

    /// <summary>Keeps this object across scene loads, detached to the scene root.</summary>
    public void setDontDestroyOnLoad()
    {
        DontDestroyLoad = true;
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected virtual void OnAwakeEvent() { }
    protected virtual void OnSceneStarted() { }
    protected virtual void OnDisabledHook() { }
    protected virtual void OnDestroyedHook() { }

    protected override void Start() => OnSceneStarted();
    protected override void OnDisable() => OnDisabledHook();
    protected override void OnDestroy() => OnDestroyedHook();
}
