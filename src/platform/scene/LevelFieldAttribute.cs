namespace Platform;

/// <summary>
/// Marks a private field, or a public read-write property, of a component as settable from level data
/// (public fields always are).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LevelFieldAttribute : Attribute;

/// <summary>Marks a public field that level data may not set and copies do not carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotLevelDataAttribute : Attribute;

/// <summary>
/// Marks a reference the component cannot work without: a scene file that leaves it unset (or points it
/// at nothing) is refused at load, naming the object, the component and the field, instead of failing
/// once the scene runs. Objects built in code are not checked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LevelRequiredAttribute : Attribute;
