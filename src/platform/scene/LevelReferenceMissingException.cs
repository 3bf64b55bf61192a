namespace Platform;

/// <summary>A reference the level data must set was left unset (or points at a destroyed object).</summary>
public sealed class LevelReferenceMissingException(string message) : InvalidOperationException(message);
