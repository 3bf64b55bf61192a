namespace Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger of this frame. Positions are pixels with the origin at the bottom left of the window.</summary>
public struct Touch
{
    public int FingerId;
    public Vec2 Position;
    /// <summary>Movement since the last frame, in pixels (zero when the touch began).</summary>
    public Vec2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}
