/*
 * A hostage's contact starts two overlapping tween chains: the parent rocks while the door opens,
 * then this object flies off.
 */
using Platform;

/// <summary>The rescue helicopter: rocks when a hostage arrives, opens its door and flies away.</summary>
public class Chopper : Component
{
    [LevelField] private SceneObject? _door;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Hostage")) return;
        ChopperMoveBack();
        // Called by name, so renaming the method means changing this string.
        Invoke("ChopperMove", 0.3f);
    }

    public void ChopperMoveBack()
    {
        var parent = Transform.Parent!;
        Tween.LocalRotate(parent, new Vec3(0f, 0f, -18f), 0.5f)
            .OnComplete(parent, static p => Tween.LocalRotate(p, Vec3.Zero, 0.2f));
    }

    public void ChopperMove()
    {
        var door = Need(_door);
        // Ends 0.9 s after contact (0.3 + 0.6), so the flight starts once the 0.7 s rocking is
        // over.
        Tween.ScaleZ(door.Transform, 2.66f, 0.6f)
            .OnComplete(Transform, static t => Tween.MoveX(t, -40f, 5f));
    }
}
