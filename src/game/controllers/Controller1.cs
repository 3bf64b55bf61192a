namespace Tessik;

/// <summary>
/// Lane controller whose drag value runs within a fixed -4 to 4: past the shown bounds it overshoots, so a
/// reversed drag first takes up the overshoot before the object moves back.
/// </summary>
public sealed class Controller1 : LaneController
{
    public enum State { left = 0, right = 1, middle = 2 }

    private const float DragBound = 4f;

    /// <summary>The last horizontal pointer direction; nothing in the game reads it.</summary>
    public State direction;

    protected override float ClampDrag(float value) => Math.Clamp(value, -DragBound, DragBound);

    protected override void SetDirection(int state) => direction = (State)state;
}
