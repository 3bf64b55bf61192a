namespace Tessik;

/// <summary>
/// Lane controller whose drag value is held within its own bounds; as the object's X is the drag value's
/// negation, dragging reaches only the overlap of the two ranges (-0.73 to 0.73 with the defaults) and
/// never runs ahead of what is shown.
/// </summary>
public sealed class Controller2 : LaneController
{
    public enum State { left = 0, right = 1, middle = 2 }

    /// <summary>The last horizontal pointer direction; nothing in the game reads it.</summary>
    public State direction;

    protected override float ClampDrag(float value) => Math.Clamp(value, _minDsitanceX, _maxDsitanceX);

    protected override void SetDirection(int state) => direction = (State)state;
}
