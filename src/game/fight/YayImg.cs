using Platform;
using Velkor;

/// <summary>
/// A picture that pops in (its scaler starts) when the level is won, and goes when the complete screen
/// comes up, whose tally would otherwise sit half over it.
/// </summary>
[NeedsInScene(typeof(Gamemanager))]
public sealed class YayImg : Component
{
    [LevelField] private Scaler? _scaler;

    protected override void Start() => Gamemanager.Require().OnLevelCompleteEvent.Subscribe(EnableScaling);

    public void EnableScaling()
    {
        Need(_scaler).Enabled = true;
        Invoke(nameof(Hide), CompleteScreen.ShowDelaySeconds);
    }

    private void Hide() => SceneObject.SetActive(false);
}
