using Platform;

/// <summary>Drops a debris piece at a point each time the hero passes through this volume.</summary>
public class DebrisSpawner : Component
{
    [LevelField] private SceneObject? _ball;
    [LevelField] private Transform? _pos;

    // Pieces are made while the level loads rather than when the hero passes: as many as a drop point
    // keeps, for the hero passes through a volume more than once.
    protected override void Awake()
    {
        if (_ball != null) SceneObject.Reserve(_ball, HostageSpawn.ReservedDrops);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) SpawnBall();
    }

    public void SpawnBall()
    {
        var template = Need(_ball);
        var copy = Instantiate(template, Need(_pos).Position, template.Transform.Rotation);
        NeedComponent<Rigidbody>(copy).IsKinematic = false;
    }
}
