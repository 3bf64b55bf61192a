#pragma warning disable CS8981 // the level data knows this mover by its lower-case type name

/// <summary>
/// A run-style mover that also serves, in levels without a net, as the object the hero parks caught
/// hostages on; the hero finds it by this type.
/// </summary>
public sealed class ball : RunMover;
