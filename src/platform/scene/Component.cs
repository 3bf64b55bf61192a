using System.Collections;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Base of every component. Game components override the steps they need; the engine calls each step
/// only on components whose type overrides it.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Awakened;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledInEffect;
    internal StepFlags Steps;

    public SceneObject SceneObject
    {
        get
        {
            if (_owner is null) throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
            ThrowIfDestroyed();
            return _owner;
        }
    }

    public Transform Transform => SceneObject.Transform;
    public string Name => _owner?.Name ?? GetType().Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;
    public override string DisplayName => $"{GetType().Name} on '{_owner?.Name ?? "?"}'";

    /// <summary>The owner without the destroyed check, for the engine's own bookkeeping.</summary>
    internal SceneObject? OwnerUnchecked => _owner;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && !IsDestroyed && _owner.IsLive && Awakened) Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner is not null && _owner.ActiveInHierarchy;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    internal void Bind(SceneObject owner)
    {
        _owner = owner;
        Steps = ComponentType.Of(GetType()).Steps;
    }

    /// <summary>
    /// The one way to use a reference the level data must set: returns it, or throws with a message that
    /// names this component, its object and the field (taken from the call site), so the engine's fault
    /// line says which piece of the level is missing. A destroyed object counts as unset.
    /// </summary>
    protected T Need<T>(T? value, [CallerArgumentExpression(nameof(value))] string field = "") where T : class
    {
        bool missing = value is EngineObject e ? !EngineObject.IsAlive(e) : value is null;
        if (missing) throw new LevelReferenceMissingException($"{GetType().Name} on '{_owner?.Name ?? "?"}': {field} is not set.");
        return value!;
    }

    /// <summary>
    /// A component the game needs on an object (this component's own unless another is given): returns it,
    /// or throws with a message that names this component, its object, the object searched and the type.
    /// </summary>
    protected T NeedComponent<T>(SceneObject? on = null) where T : class
    {
        var o = on ?? SceneObject;
        return o.GetComponent<T>()
            ?? throw new LevelReferenceMissingException($"{GetType().Name} on '{_owner?.Name ?? "?"}': '{o.Name}' has no {typeof(T).Name}.");
    }

    // ----- steps -----

    /// <summary>Creation step: once, when the object is first active in a live scene.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Scene-start step: once, before the first physics or every-frame step.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Called once when an overlap with a trigger volume begins (either side may be the trigger).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Hook for components whose state is not in plain fields: called after a copy's fields are set.</summary>
    protected virtual void CopyFrom(Component source, CloneMap map) { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunCopyFrom(Component source, CloneMap map) => CopyFrom(source, map);

    // ----- component lookups -----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // ----- world helpers, as game code expects them on a component -----

    protected static SceneObject Instantiate(SceneObject original, Transform? parent = null) => SceneObject.Instantiate(original, parent);
    protected static SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Transform? parent = null) =>
        SceneObject.Instantiate(original, position, rotation, parent);
    protected static T Instantiate<T>(T original, Vec3 position, Quat rotation, Transform? parent = null) where T : Component =>
        SceneObject.Instantiate(original, position, rotation, parent);
    protected static void Destroy(EngineObject? target, float delay = 0f) => SceneObject.Destroy(target, delay);
    protected static T? FindObjectOfType<T>() where T : Component => SceneObject.FindFirstObjectOfType<T>();

    // ----- routines -----

    /// <summary>Starts a routine; it runs to its first wait at once, then once per frame after the every-frame steps.</summary>
    public Routine StartCoroutine(IEnumerator routine) => SceneObject.Engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => OwnerUnchecked?.Engine.Routines.StopAll(this);

    // ----- delayed calls by method name -----

    /// <summary>Calls the named parameterless method of this component after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => SceneObject.Engine.DelayedCalls.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after a delay, then again every period.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) =>
        SceneObject.Engine.DelayedCalls.Schedule(this, methodName, delay, period);

    public void CancelInvoke() => SceneObject.Engine.DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => SceneObject.Engine.DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => SceneObject.Engine.DelayedCalls.IsPending(this, methodName);
}
