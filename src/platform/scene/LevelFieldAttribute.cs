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
