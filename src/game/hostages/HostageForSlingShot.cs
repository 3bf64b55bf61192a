using Platform;

/// <summary>
/// On sling-shot levels, hides the carried hostages and stands a row of figures in their place, one per
/// carried hostage, 0.4 apart along world X.
/// </summary>
public sealed class HostageForSlingShot : Component
{
    [LevelField] private SceneObject? _hostages;

    private const float Spacing = 0.4f;

    protected override void Start()
    {
        var carried = Need(HostageCollector.Instance).Carried;
        for (int i = 0; i < carried.Count; i++) carried[i].SetActive(false);

        var template = Need(_hostages);
        Vec3 origin = Transform.Position;
        for (int i = 0; i < carried.Count; i++)
        {
            var figure = Instantiate(template);
            figure.Transform.SetParent(Transform, true);
            figure.Transform.Position = new Vec3(origin.X + Spacing * i, origin.Y, origin.Z);
            var animator = figure.GetComponentInChildren<Animator>()
                ?? throw new InvalidOperationException($"standing figure '{figure.Name}' has no animator.");
            animator.Enabled = true;
            animator.SetTrigger("Fall1");
            NeedComponent<Hostage>(figure).TurnOffRagDoll();
            NeedComponent<Rigidbody>(figure).IsKinematic = true;
        }
    }
}
