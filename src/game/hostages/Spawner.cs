using Platform;

/// <summary>Drops a copy of a template at one of several positions, every <c>_spawnTime</c> seconds.</summary>
public sealed class Spawner : Component
{
    [LevelField] private SceneObject? _ball;
    [LevelField] private float _spawnTime = 3f;
    [LevelField] private Transform[] _pos = [];
    [LevelField] private EaseCurve _ease;

    private static readonly Vec3 BehindOpening = new(0f, 0f, 1.3f);

    protected override void Start() => InvokeRepeating(nameof(SpawnBall), _spawnTime, _spawnTime);

    /// <summary>One drop: the copy slides in from behind the position, then falls.</summary>
    public void SpawnBall()
    {
        if (_pos.Length == 0) return;
        Vec3 p = Need(_pos[GameRandom.Range(0, _pos.Length)]).Position;
        var drop = Instantiate(Need(_ball));
        drop.Transform.Position = p + BehindOpening;
        var body = NeedComponent<Rigidbody>(drop);
        body.IsKinematic = true;
        Tween.Move(drop.Transform, p, 0.5f).SetEase(_ease).OnComplete(body, static b => b.IsKinematic = false);
    }
}
