using Platform;
using Tavrin;

/// <summary>The hero's web anchor: its joint lets go shortly after the end-of-level run begins.</summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class Anchor : Component
{
    /// <summary>The joint whose connected body is released.</summary>
    [LevelField] private CharacterJoint? _hingeJoint;

    protected override void Start()
    {
        Need(EolTrigger.Instance).EolStart.Subscribe(AttachPos);
    }

    private void AttachPos() => _disconnectDelay.Start(this, this);

    private readonly WaitThenRoutine<Anchor> _disconnectDelay = new(null, new WaitForSeconds(0.2f), static a => a.Need(a._hingeJoint).ConnectedBody = null);
}
