#pragma warning disable CS8981 // the level data knows this mover by its lower-case type name

/// <summary>
/// A run-style mover that also serves, in levels without a net, as the object the hero parks caught
/// hostages on; the hero finds it by this type.
/// </summary>
public sealed class ball : RunMover
{
    // Room for the hostages a level parks on it (a few dozen at most), so a catch does not grow its child list.
    private const int ParkedHostagesRoom = 48;

    protected override void Awake() => Transform.EnsureChildCapacity(Transform.ChildCount + ParkedHostagesRoom);
}
