using Platform;

/// <summary>
/// What the venom creature shows in its grip: the bitten hero, the bite effect, and a dummy of each
/// hostage it can snatch (indexed by the hostage's <see cref="Identifier"/> id).
/// </summary>
public sealed class VenomBite : Component
{
    public SceneObject? Spidy;
    public SceneObject? Fx;
    public SceneObject[] Dummies = [];

    protected override void Start() => Need(Spidy).SetActive(false);

    /// <summary>Shows the dummy of the snatched hostage with this id.</summary>
    public void SetActive(int i)
    {
        if ((uint)i >= (uint)Dummies.Length)
            throw new InvalidOperationException($"VenomBite on '{Name}' has no dummy for hostage id {i} (it has {Dummies.Length}).");
        Need(Dummies[i]).SetActive(true);
    }
}
