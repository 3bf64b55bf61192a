namespace Platform;

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopKind
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Every other loop plays the eased path backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended: A to B, then B to B + (B - A), ...</summary>
    Incremental,
}

/// <summary>When in the frame a tween advances.</summary>
public enum TweenUpdateKind
{
    /// <summary>Every frame, after the every-frame steps, routines and delayed calls.</summary>
    Normal,
    /// <summary>Every frame, after the after-frame steps.</summary>
    Late,
    /// <summary>Every physics step, before the world step.</summary>
    Fixed,
    /// <summary>Only through <see cref="Tween.ManualUpdate"/>.</summary>
    Manual,
}

/// <summary>How a rotation tween reaches its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>Interpolates Euler angles the shortest way (no axis turns more than 180 degrees).</summary>
    Fast,
    /// <summary>Interpolates Euler angles exactly as given, so full turns are kept.</summary>
    FastBeyond360,
    /// <summary>Adds the angles as a rotation about the world (parent) axes over time.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles as a rotation about the object's own axes over time.</summary>
    LocalAxisAdd,
}
