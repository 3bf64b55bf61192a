using Platform;

using Velkor;

/// <summary>Starts the helicopter's flight pattern when the end-of-level run begins.</summary>
[NeedsInScene(typeof(EolTrigger))]
public class ChopperMovementType : Component
{
    public enum MovementType
    {
        Circular = 0,
        UpandDown = 1,
        LeftandRight = 2,
    }

    [LevelField] private MovementType _movementType;
    [LevelField] private SimpleRotator? _circularScript;
    [LevelField] private Mover? _UpandDownScript;
    [LevelField] private Mover? _LeftandRightScript;

    protected override void Start() => Need(EolTrigger.Instance).EolStart.Subscribe(SelectType);

    public void SelectType()
    {
        switch (_movementType)
        {
            case MovementType.Circular:
                Need(_circularScript).Enabled = true;
                Tween.LocalRotate(Transform, new Vec3(0f, 110f, 0f), 0f);
                break;
            // The names are crossed on purpose in the level data: 1 starts the left-and-right mover.
            case MovementType.UpandDown:
                Need(_LeftandRightScript).Enabled = true;
                break;
            default:
                Need(_UpandDownScript).Enabled = true;
                break;
        }
    }
}
