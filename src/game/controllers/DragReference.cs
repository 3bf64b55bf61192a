namespace Tessik;

/// <summary>
/// Drag steering turns a finger's movement into a steering step as if the frame were 1/60 s long: a drag
/// that scaled with the real frame time would move its object half as far at 30 fps as at 60.
/// </summary>
public static class DragReference
{
    /// <summary>The frame time a drag's pixels are divided by, whatever the real frame rate.</summary>
    public const float FrameTime = 1f / 60f;
}
