namespace Platform;

/// <summary>
/// The component lifecycle rules: creation and enabled steps when an object becomes live, disabled
/// steps when it stops being active, scene-start queued for the next step of the frame.
/// </summary>
internal static class Lifecycle
{
    /// <summary>An object (and its subtree) became active in a live scene.</summary>
    public static void Activate(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        // Snapshots: steps may add components or children.
        var comps = Snapshot.Of(o.ComponentList);
        try
        {
            foreach (var c in comps.Items)
            {
                if (c.IsDestroyed || !ReferenceEquals(c.OwnerUnchecked, o)) continue;
                if (!o.ActiveInHierarchy) return;
                Wake(c);
            }
            foreach (var c in comps.Items)
            {
                if (c.IsDestroyed || !o.ActiveInHierarchy) continue;
                if (c.Enabled && !c.EnabledInEffect) Enable(c);
            }
        }
        finally { comps.Dispose(); }
        var children = Snapshot.Of(o.Transform.ChildList);
        try
        {
            foreach (var child in children.Items)
            {
                if (!o.ActiveInHierarchy) return;
                if (ReferenceEquals(child.Parent, o.Transform)) Activate(child.SceneObject);
            }
        }
        finally { children.Dispose(); }
    }

    /// <summary>An object (and its subtree) stopped being active.</summary>
    public static void Deactivate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        using (var comps = Snapshot.Of(o.ComponentList))
            foreach (var c in comps.Items)
            {
                c.StopAllCoroutines();
                if (c.EnabledInEffect) Disable(c);
            }
        using var children = Snapshot.Of(o.Transform.ChildList);
        foreach (var child in children.Items)
            if (child.SceneObject.ActiveSelf) Deactivate(child.SceneObject);
    }

    /// <summary>A component was added to a live object.</summary>
    public static void ComponentAdded(Component c)
    {
        Wake(c);
        if (!c.IsDestroyed && c.Enabled && !c.EnabledInEffect && c.OwnerUnchecked!.IsLive) Enable(c);
    }

    public static void EnabledChanged(Component c)
    {
        if (c.Enabled && !c.EnabledInEffect) Enable(c);
        else if (!c.Enabled && c.EnabledInEffect) Disable(c);
    }

    private static void Wake(Component c)
    {
        if (c.Awakened) return;
        c.Awakened = true;
        Engine.Guard(c, static x => x.RunAwake(), "Awake");
    }

    private static void Enable(Component c)
    {
        c.EnabledInEffect = true;
        Engine.Guard(c, static x => x.RunOnEnable(), "OnEnable");
        if (!c.Started && !c.StartQueued && !c.IsDestroyed && c.EnabledInEffect)
        {
            c.StartQueued = true;
            c.OwnerUnchecked!.Engine.Steps.QueueStart(c);
        }
    }

    private static void Disable(Component c)
    {
        c.EnabledInEffect = false;
        Engine.Guard(c, static x => x.RunOnDisable(), "OnDisable");
    }

    /// <summary>Runs the disabled and destroyed steps of a component and marks it destroyed.</summary>
    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllCoroutines();
        if (c.EnabledInEffect) Disable(c);
        if (c.Awakened) Engine.Guard(c, static x => x.RunOnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.OwnerUnchecked?.RemoveComponentFromList(c);
    }

    /// <summary>Destroys an object and its subtree now.</summary>
    public static void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var all = _collected is { } spare ? spare : new List<SceneObject>();
        _collected = null; // a destruction inside a destroyed step gets a list of its own
        Collect(o, all);
        foreach (var x in all)
        {
            using var comps = Snapshot.Of(x.ComponentList);
            foreach (var c in comps.Items)
            {
                c.StopAllCoroutines();
                if (c.EnabledInEffect) Disable(c);
            }
        }
        foreach (var x in all)
        {
            using var comps = Snapshot.Of(x.ComponentList);
            foreach (var c in comps.Items)
            {
                if (c.Awakened && !c.IsDestroyed) Engine.Guard(c, static y => y.RunOnDestroy(), "OnDestroy");
                c.IsDestroyed = true;
            }
        }
        if (o.Transform.Parent is { } p) p.ChildList.Remove(o.Transform);
        else o.DetachFromRoots();
        foreach (var x in all) x.IsDestroyed = true;
        all.Clear();
        _collected = all;
    }

    [ThreadStatic] private static List<SceneObject>? _collected;

    /// <summary>Room for the objects one destruction gathers (a figure holds about twenty).</summary>
    private const int CollectedRoom = 64;

    /// <summary>Makes the list a destruction gathers its objects in, while a scene loads, so the first removal in play makes none.</summary>
    public static void MakeRoomForDestroying() => _collected ??= new List<SceneObject>(CollectedRoom);

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.ChildList) Collect(c.SceneObject, into);
    }
}
