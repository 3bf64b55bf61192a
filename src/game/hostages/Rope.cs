using Platform;

/// <summary>Marks a rope object for the level data; it has no behaviour.</summary>
public sealed class Rope : Component;
