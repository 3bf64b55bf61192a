namespace Platform;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, a transform with ordered children, and components.
/// A scene object made with <c>new</c> joins the active scene as a root; templates belong to no scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string _name;
    private bool _activeSelf = true;
    internal readonly List<Component> ComponentList = new();
    /// <summary>Changes whenever a component joins or leaves the object.</summary>
    internal int ComponentsVersion;

    public SceneObject(string name = "Object") : this(name, Engine.Current, Engine.Current.Scenes.SceneForNewObjects) { }

    internal SceneObject(string name, Engine engine, Scene? scene)
    {
        _name = name;
        Engine = engine;
        InstanceId = engine.NextInstanceId();
        Transform = new Transform(this);
        Scene = scene;
        scene?.RootList.Add(this);
    }

    /// <summary>Creates an object that belongs to no scene: a template that copies are made from.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, Engine.Current, null) { IsTemplate = true };

    public Engine Engine { get; }
    public int InstanceId { get; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }

    /// <summary>True for template objects and their descendants: they never run steps.</summary>
    public bool IsTemplate { get; internal set; }

    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public override string DisplayName => _name;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True when this object's components may run: in a live scene, not a template, active in the hierarchy.</summary>
    internal bool IsLive => !IsDestroyed && !IsTemplate && Scene is not null && !Scene.IsLoading && ActiveInHierarchy;

    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => Tag == tag;

    internal int RootIndex => Scene?.RootList.IndexOf(this) ?? -1;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive || IsTemplate || Scene is null || Scene.IsLoading) return;
        if (now) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>
    /// Adds a component already switched on or off. One added switched off wakes now but runs none of
    /// its enabled steps, and joins no system, until it is switched on: made ahead, while a level loads,
    /// for what switches on in play.
    /// </summary>
    public T AddComponent<T>(bool enabled) where T : Component, new()
    {
        var c = new T { Enabled = enabled };
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c, bool runLifecycle = true)
    {
        ThrowIfDestroyed();
        c.Bind(this);
        ComponentList.Add(c);
        ComponentsVersion++;
        if (runLifecycle && IsLive) Lifecycle.ComponentAdded(c);
    }

    internal void RemoveComponentFromList(Component c)
    {
        ComponentList.Remove(c);
        ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i]) && !ComponentList[i].IsDestroyed) return ComponentList[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) results.Add(t);
    }

    /// <summary>First component of a type on this object or its descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return null;
        var c = o.GetComponent<T>();
        if (c is not null) return c;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindInChildren<T>(children[i].SceneObject, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // Gathered in a list kept for the next search, so only the result is new.
        var list = Gathered<T>.List ??= new List<T>();
        list.Clear();
        try
        {
            CollectInChildren(this, includeInactive, list);
            return list.ToArray();
        }
        finally { list.Clear(); }
    }

    /// <summary>The components of a type on this object and its descendants, depth-first, into a list of the caller's.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    private static class Gathered<T>
    {
        [ThreadStatic] public static List<T>? List;
    }

    private static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !o._activeSelf) return;
        for (int i = 0; i < o.ComponentList.Count; i++)
            if (o.ComponentList[i] is T t && !o.ComponentList[i].IsDestroyed) list.Add(t);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectInChildren(children[i].SceneObject, includeInactive, list);
    }

    /// <summary>First component of a type on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy && !ReferenceEquals(t, Transform)) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ----- scene membership -----

    internal void DetachFromRoots() => Scene?.RootList.Remove(this);

    internal void AttachToRoots()
    {
        if (Scene is not null && !Scene.RootList.Contains(this)) Scene.RootList.Add(this);
    }

    internal void MoveToScene(Scene? scene)
    {
        bool isRoot = Transform.Parent is null;
        if (isRoot) Scene?.RootList.Remove(this);
        SetSceneRecursive(this, scene);
        if (isRoot) scene?.RootList.Add(this);
    }

    private static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.ChildList) SetSceneRecursive(c.SceneObject, scene);
    }

    internal void MarkTemplateRecursive(bool template)
    {
        IsTemplate = template;
        foreach (var c in Transform.ChildList) c.SceneObject.MarkTemplateRecursive(template);
    }

    // ----- the static world helpers -----

    /// <summary>Copies a template or scene object with its whole tree into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        ObjectCloner.Instantiate(original, null, null, parent, false);

    public static SceneObject Instantiate(SceneObject original, Vec3 position, Quat rotation, Transform? parent = null) =>
        ObjectCloner.Instantiate(original, position, rotation, parent, true);

    /// <summary>
    /// Makes <paramref name="count"/> copies of a template now, while the scene loads, for the next
    /// copies made of it in play: those are then handed out ready instead of built at that moment, and
    /// wake and behave as any copy. Objects that are not templates, or belong to a scene, are not
    /// reserved. The template must not change afterwards; the next scene load drops copies not used.
    /// </summary>
    public static void Reserve(SceneObject template, int count = 1) => Engine.Current.Reserve.Add(template, count);

    /// <summary>
    /// As <see cref="Reserve"/>, but only up to <paramref name="count"/> waiting copies in all, however
    /// many objects ask: for a template that plays from one copy kept between plays (a one-shot effect).
    /// </summary>
    public static void ReserveUpTo(SceneObject template, int count = 1) => Engine.Current.Reserve.AddUpTo(template, count);

    /// <summary>
    /// A copy of an object as it is now (a scene object too), made ahead and kept quiet: it belongs to no
    /// scene and runs nothing until <see cref="PlaceCopy"/> puts it in one. Set its local pose, and add
    /// components, before placing it.
    /// </summary>
    public static SceneObject CopyAhead(SceneObject original)
    {
        if (original.IsDestroyed) throw new DestroyedObjectException(original.DisplayName);
        return ObjectCloner.BuildCopy(original, Engine.Current);
    }

    /// <summary>Puts a copy made ahead into the scene, under <paramref name="parent"/> with its local pose, and wakes it as a new copy wakes.</summary>
    public static SceneObject PlaceCopy(SceneObject copy, Transform? parent = null)
    {
        if (!copy.IsTemplate || copy.Scene is not null) throw new InvalidOperationException($"'{copy.Name}' is not a copy made ahead.");
        return ObjectCloner.Place(copy, null, null, parent, false);
    }

    /// <summary>Copies a component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Vec3 position, Quat rotation, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, position, rotation, parent);
        return (T)ObjectCloner.MatchingComponent(original, copy);
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        return (T)ObjectCloner.MatchingComponent(original, copy);
    }

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        Engine.Current.Destruction.Request(target, delay);
    }

    public static void DontDestroyOnLoad(SceneObject o) => Engine.Current.Scenes.MarkPersistent(o);

    /// <summary>The first active object with the tag, or none.</summary>
    public static SceneObject? FindWithTag(string tag) => FindFirst(tag, static (o, t) => o.Tag == t && o.ActiveInHierarchy);

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public static SceneObject[] FindObjectsWithTag(string tag) => FindAll(tag, static (o, t) => o.Tag == t && o.ActiveInHierarchy);

    /// <summary>The first active object with the name, or none.</summary>
    public static SceneObject? Find(string name) => FindFirst(name, static (o, n) => o.Name == n && o.ActiveInHierarchy);

    /// <summary>The first enabled component of the type on an active object, depth-first in hierarchy order.</summary>
    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        var scenes = Engine.Current.Scenes;
        return FirstOfType<T>(scenes.ActiveScene.RootList, includeInactive) ?? FirstOfType<T>(scenes.PersistentScene.RootList, includeInactive);
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var scenes = Engine.Current.Scenes;
        var list = Gathered<T>.List ??= new List<T>();
        list.Clear();
        try
        {
            AllOfType(scenes.ActiveScene.RootList, includeInactive, list);
            AllOfType(scenes.PersistentScene.RootList, includeInactive, list);
            return list.ToArray();
        }
        finally { list.Clear(); }
    }

    // ----- searches of the active scene, then the kept objects, depth-first (a destroyed object hides its subtree) -----

    private static SceneObject? FindFirst(string key, Func<SceneObject, string, bool> match)
    {
        var scenes = Engine.Current.Scenes;
        return FirstIn(scenes.ActiveScene.RootList, key, match) ?? FirstIn(scenes.PersistentScene.RootList, key, match);
    }

    private static SceneObject? FirstIn(List<SceneObject> roots, string key, Func<SceneObject, string, bool> match)
    {
        for (int i = 0; i < roots.Count; i++)
            if (First(roots[i], key, match) is { } found) return found;
        return null;
    }

    private static SceneObject? First(SceneObject o, string key, Func<SceneObject, string, bool> match)
    {
        if (o.IsDestroyed) return null;
        if (match(o, key)) return o;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (First(children[i].SceneObject, key, match) is { } found) return found;
        return null;
    }

    private static SceneObject[] FindAll(string key, Func<SceneObject, string, bool> match)
    {
        var scenes = Engine.Current.Scenes;
        var list = Gathered<SceneObject>.List ??= new List<SceneObject>();
        list.Clear();
        try
        {
            AllIn(scenes.ActiveScene.RootList, key, match, list);
            AllIn(scenes.PersistentScene.RootList, key, match, list);
            return list.ToArray();
        }
        finally { list.Clear(); }
    }

    private static void AllIn(List<SceneObject> roots, string key, Func<SceneObject, string, bool> match, List<SceneObject> into)
    {
        for (int i = 0; i < roots.Count; i++) AllIn(roots[i], key, match, into);
    }

    private static void AllIn(SceneObject o, string key, Func<SceneObject, string, bool> match, List<SceneObject> into)
    {
        if (o.IsDestroyed) return;
        if (match(o, key)) into.Add(o);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) AllIn(children[i].SceneObject, key, match, into);
    }

    private static T? FirstOfType<T>(List<SceneObject> roots, bool includeInactive) where T : Component
    {
        for (int i = 0; i < roots.Count; i++)
            if (FirstOfType<T>(roots[i], includeInactive) is { } found) return found;
        return null;
    }

    private static T? FirstOfType<T>(SceneObject o, bool includeInactive) where T : Component
    {
        if (o.IsDestroyed) return null;
        if (includeInactive || o.ActiveInHierarchy)
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (FirstOfType<T>(children[i].SceneObject, includeInactive) is { } found) return found;
        return null;
    }

    private static void AllOfType<T>(List<SceneObject> roots, bool includeInactive, List<T> into) where T : Component
    {
        for (int i = 0; i < roots.Count; i++) AllOfType(roots[i], includeInactive, into);
    }

    private static void AllOfType<T>(SceneObject o, bool includeInactive, List<T> into) where T : Component
    {
        if (o.IsDestroyed) return;
        if (includeInactive || o.ActiveInHierarchy)
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) into.Add(t);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) AllOfType(children[i].SceneObject, includeInactive, into);
    }
}
