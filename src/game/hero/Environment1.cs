using Platform;
using Tavrin;

/// <summary>Scenery that disappears when the end-of-level run begins.</summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class Environment1 : Component
{
    protected override void Start()
    {
        Need(EolTrigger.Instance).EolStart.Subscribe(SetActiveStatus);
    }

    private void SetActiveStatus() => SceneObject.SetActive(false);
}
