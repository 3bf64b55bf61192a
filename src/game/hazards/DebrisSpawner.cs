using Platform;

/// <summary>Drops a debris piece at a point each time the hero passes through this volume.</summary>
public class DebrisSpawner : Component
{
    [LevelField] private SceneObject? _ball;
    [LevelField] private Transform? _pos;

    // The first piece is made while the level loads rather than when the hero passes.
    protected override void Awake()
    {
        if (_ball != null) SceneObject.Reserve(_ball);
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
