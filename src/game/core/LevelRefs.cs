using Platform;

/// <summary>
/// Checks for references that level data must set. An unset one throws with a message naming what is
/// missing and where, so the engine's one console line says which piece of the level is incomplete.
/// </summary>
internal static class LevelRefs
{
    public static T Need<T>(T? value, Component owner, string what) where T : class
    {
        bool missing = value is EngineObject e ? !EngineObject.IsAlive(e) : value is null;
        if (missing) throw new InvalidOperationException($"{what} is not set on '{owner.Name}'.");
        return value!;
    }

    /// <summary>A component that must sit on the given object.</summary>
    public static T On<T>(SceneObject obj, string purpose) where T : Component =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException($"'{obj.Name}' has no {typeof(T).Name} ({purpose}).");
}
