using Platform;

namespace Tavrin;

/// <summary>The ready screen that is up when a level loads; its control starts the opening sequence.</summary>
public sealed class ReadyScreen : Component
{
    [LevelField] private SceneObject? _readyUIGroup = null;

    protected override void Awake() => Group.SetActive(true);

    /// <summary>Bound to the ready control.</summary>
    public void ReadyToStartGame()
    {
        Gamemanager.Require().ReadyToStartGame();
        Group.SetActive(false);
    }

    private SceneObject Group => Need(_readyUIGroup);
}
