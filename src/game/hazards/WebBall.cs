using Platform;

/// <summary>The hero's web ball: flies straight and is gone shortly after it reaches a venom creature.</summary>
public sealed class WebBall : Component
{
    /// <summary>Flight direction in the ball's own axes.</summary>
    public Vec3 diretion;
    [LevelField] private float _moveSpeed;

    protected override void Update() => Transform.Translate(diretion * (_moveSpeed * Time.DeltaTime));

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Venom")) Destroy(SceneObject, 0.3f);
    }
}
