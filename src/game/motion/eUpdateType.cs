namespace Velkor;

/// <summary>When a <see cref="SimpleRotator"/> turns.</summary>
public enum eUpdateType
{
    EveryFrame = 0,
    EveryPhysicsStep = 1,
    AfterFrame = 2,
}
