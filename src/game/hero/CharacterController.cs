using Platform;

/// <summary>A marker that level objects may carry; it does nothing by itself.</summary>
public sealed class CharacterController : Component;
