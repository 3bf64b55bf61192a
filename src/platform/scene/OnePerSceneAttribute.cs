namespace Platform;

/// <summary>
/// A component type a scene holds at most once (a scene singleton); on a base class it marks every
/// type derived from it, each counted on its own. A level file with two is refused when it loads.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OnePerSceneAttribute : Attribute;
