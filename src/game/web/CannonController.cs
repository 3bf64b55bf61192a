using Platform;

/// <summary>
/// The sling's aiming cannon. While the finger is held, dragging down raises the launch power and dragging
/// up lowers it (without bounds, so the shot can even leave backwards), and dragging sideways rolls the
/// cannon and turns the hero. Lifting the finger fires a copy of the projectile from the shot point along
/// its up direction and switches the cannon off.
/// </summary>
public sealed class CannonController : Component
{
    /// <summary>The cannon has fired.</summary>
    public readonly GameEvent OnTrjectopryShot = new();

    /// <summary>The hero's figure, turned about its own Y axis by sideways drags.</summary>
    public SceneObject? MainCharacter;

    /// <summary>Degrees of cannon roll per unit of sideways pointer movement per second.</summary>
    public float rotationSpeed = 1f;

    /// <summary>Launch speed in units per second.</summary>
    public float BlastPower = 5f;

    /// <summary>The projectile template; it carries a rigid body.</summary>
    public SceneObject? Cannonball;

    /// <summary>Where the shot leaves; its up direction is the launch direction.</summary>
    public Transform? ShotPoint;

    // Only a press that began while the cannon was aiming can aim and fire it: a finger already down for
    // steering when the cannon appears must not fire it on release.
    private bool _pressSeen;

    // The first shot is made while the level loads rather than when the cannon fires.
    protected override void Awake() => ReserveShot();

    /// <summary>
    /// Has the first shot made ahead (once, however often asked): the sling asks while the level loads,
    /// since the cannon stays hidden, and so not awake, until the sling comes on in play.
    /// </summary>
    public void ReserveShot()
    {
        if (Cannonball != null) SceneObject.ReserveUpTo(Cannonball);
    }

    protected override void OnEnable() => _pressSeen = false;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) _pressSeen = true;
        if (!_pressSeen) return;

        if (Input.GetMouseButton(0))
        {
            BlastPower += -Input.GetAxis("Mouse Y");
            float x = Input.GetAxis("Mouse X");
            if (x != 0f)
            {
                Transform.Rotate(0f, 0f, x * Time.DeltaTime * rotationSpeed);
                Need(MainCharacter).Transform.Rotate(0f, x, 0f);
            }
        }

        if (Input.GetMouseButtonUp(0)) Fire();
    }

    private void Fire()
    {
        var shotPoint = Need(ShotPoint);
        var shot = Instantiate(Need(Cannonball), shotPoint.Position, shotPoint.Rotation);
        var body = shot.GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"The projectile '{shot.Name}' has no rigid body.");
        body.Velocity = shotPoint.Up * BlastPower;
        TrejectoryDissapiers();
    }

    /// <summary>Announces the shot and switches the cannon (and its preview) off.</summary>
    public void TrejectoryDissapiers()
    {
        OnTrjectopryShot.Raise();
        SceneObject.SetActive(false);
    }
}
