namespace Platform;

/// <summary>
/// A component type whose steps need a component of another type somewhere in its scene (a scene
/// singleton it subscribes to, say). A level file with the first and none of the other is refused when
/// it loads, naming the object, instead of failing when the scene starts.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class NeedsInSceneAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
