namespace Platform;

/// <summary>
/// What the engine holds at one moment, for the frame overlay: objects (the scene's and the kept ones),
/// components and how many of them are active and enabled, rigid bodies, overlapping trigger pairs, live
/// tweens, routines and delayed calls. Counting walks the object trees without allocating.
/// </summary>
public readonly record struct EngineCounts(int Objects, int Components, int ActiveComponents, int Bodies, int TriggerPairs, int Tweens, int Routines, int DelayedCalls)
{
    public static EngineCounts Of(Engine engine)
    {
        int objects = 0, components = 0, active = 0;
        Count(engine.Scenes.ActiveScene, ref objects, ref components, ref active);
        Count(engine.Scenes.PersistentScene, ref objects, ref components, ref active);
        var physics = engine.FindSystem<PhysicsWorld>();
        return new EngineCounts(objects, components, active,
            physics?.BodyCount ?? 0, physics?.TriggerPairCount ?? 0,
            engine.FindSystem<TweenSystem>()?.ActiveCount ?? 0, engine.Routines.Count, engine.DelayedCalls.Count);
    }

    private static void Count(Scene scene, ref int objects, ref int components, ref int active)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Count(roots[i], ref objects, ref components, ref active);
    }

    private static void Count(SceneObject o, ref int objects, ref int components, ref int active)
    {
        if (o.IsDestroyed) return;
        objects++;
        var list = o.ComponentList;
        components += list.Count;
        if (o.ActiveInHierarchy)
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled) active++;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Count(children[i].SceneObject, ref objects, ref components, ref active);
    }
}
