using Platform;

/// <summary>
/// A volume that moves with the hero: the first venom creature to enter it makes the hero shoot one
/// web ball at it.
/// </summary>
public sealed class VenomDetector : Component
{
    [LevelField] private Animator? _anim;
    [LevelField] private Transform? _shootPos;
    [LevelField] private SceneObject? _bullet;

    private static readonly Vec3 ShotEuler = new(-90f, 0f, 0f);

    // The web ball is made while the level loads rather than when the hero shoots.
    protected override void Awake()
    {
        if (_bullet != null) SceneObject.Reserve(_bullet);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Venom")) return;
        Need(GetComponent<Collider>()).Enabled = false;
        _shoot.Start(this, this);
        GameConsole.Log("vENOM");
    }

    private readonly WaitThenRoutine<VenomDetector> _shoot = new(null, new WaitForSeconds(0.5f), static v => v.Shoot());

    private void Shoot()
    {
        Need(_anim).SetTrigger("Shoot");
        Instantiate(Need(_bullet), Need(_shootPos).Position, EulerAngles.ToQuaternion(ShotEuler));
    }
}
