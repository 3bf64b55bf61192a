using Platform;

namespace Tavrin;

/// <summary>
/// A scene singleton: the component registers itself as <c>T.Instance</c> in its creation step and
/// refuses a second one in the same scene by switching off and destroying the duplicate's whole object.
/// </summary>
[OnePerScene]
public abstract class CustomSingleton<T> : Component where T : CustomSingleton<T>
{
    [ThreadStatic] private static T? _instance;

    /// <summary>The registered instance, or none when it was never set or its object has been destroyed.</summary>
    public static T? Instance => IsLive(_instance) ? _instance : null;

    // An instance left over from another engine on this thread (another test, say) counts as none too.
    private static bool IsLive(T? c) => c is not null && !c.IsDestroyed && ReferenceEquals(c.SceneObject.Engine, Engine.CurrentOrNull);

    protected sealed override void Awake()
    {
        if (IsLive(_instance) && !ReferenceEquals(_instance, this))
        {
            GameConsole.Error("There's more than one " + typeof(T).Name + " in the scene.");
            // Destruction waits for the end of the frame; switched off now, the duplicate's object runs
            // no enabled, scene-start or frame steps in between (no second sky, no second subscription).
            SceneObject.SetActive(false);
            Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        OnAwakeEvent();
    }

    /// <summary>Called at the end of a successful registration.</summary>
    protected virtual void OnAwakeEvent() { }
}
