namespace Platform;

/// <summary>
/// What the drawer reads each frame: the enabled renderers, cameras and lights of the running engine,
/// kept as lists that components join when enabled and leave when disabled, so drawing never walks the
/// scene tree.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    public readonly List<MeshRenderer> MeshRenderers = new();
    public readonly List<LineRenderer> LineRenderers = new();
    public readonly List<TrailRenderer> TrailRenderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();

    /// <summary>Room for the renderers of the copies reserved for play, so dropping one grows no list.</summary>
    public override void OnSceneLoaded(Scene scene)
    {
        var reserve = Engine.Reserve;
        MeshRenderers.EnsureCapacity(MeshRenderers.Count + reserve.CountWaiting<MeshRenderer>());
        LineRenderers.EnsureCapacity(LineRenderers.Count + reserve.CountWaiting<LineRenderer>());
        TrailRenderers.EnsureCapacity(TrailRenderers.Count + reserve.CountWaiting<TrailRenderer>());
    }

    /// <summary>
    /// Every component of a type (mesh renderers, labels) the loaded scene can come to draw: those of its
    /// objects and the kept ones, inactive included, and those of the copies reserved for play. For a
    /// drawer that makes room for them once, while the scene loads.
    /// </summary>
    public void CollectDrawable<T>(List<T> into) where T : Component
    {
        into.Clear();
        var found = new List<T>();
        var scenes = Engine.Scenes;
        foreach (var root in scenes.ActiveScene.Roots) AddFrom(root);
        foreach (var root in scenes.PersistentScene.Roots) AddFrom(root);
        foreach (var copy in Engine.Reserve.Waiting) AddFrom(copy);

        void AddFrom(SceneObject o)
        {
            o.GetComponentsInChildren(found, includeInactive: true);
            into.AddRange(found);
        }
    }

    internal static RenderWorld Of(Component c) => c.SceneObject.Engine.GetSystem<RenderWorld>();

    internal static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>The first enabled light of a kind, or none.</summary>
    public Light? FirstLight(LightKind kind)
    {
        foreach (var l in Lights) if (l.Kind == kind && l.IsActiveAndEnabled) return l;
        return null;
    }
}
