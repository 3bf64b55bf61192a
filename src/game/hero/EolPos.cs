using Platform;
using Tavrin;

/// <summary>
/// A rig point that remembers its height when the scene starts; a bottom part drops by a set amount each
/// time the end-of-level run begins.
/// </summary>
public sealed class EolPos : Component
{
    /// <summary>How far a bottom part drops at the end of the level.</summary>
    public float YEolvalue;

    /// <summary>Target local X of <see cref="AdjustZPoint"/>.</summary>
    public float Xvalue;

    /// <summary>Target local Z of <see cref="AdjustZPoint"/>.</summary>
    public float Zvalue = -0.135f;

    [LevelField] private bool _isBottomPart = false;

    /// <summary>The local Y recorded when the scene starts.</summary>
    [NotLevelData] public float yvalue;

    protected override void Start()
    {
        yvalue = Transform.LocalPosition.Y;
        if (_isBottomPart) Need(EolTrigger.Instance).EolStart.Subscribe(AdjustYEol);
    }

    private void AdjustYEol() => Tween.LocalMoveY(Transform, Transform.LocalPosition.Y - YEolvalue, 0.1f);

    // Nothing subscribes it; level data may call it by name to put the point back at its playing place.
    private void AdjustZPoint()
    {
        Tween.LocalMoveZ(Transform, Zvalue, 0.2f);
        Tween.LocalMoveX(Transform, Xvalue, 0.2f);
        Tween.LocalMoveY(Transform, yvalue, 0.2f);
    }
}
