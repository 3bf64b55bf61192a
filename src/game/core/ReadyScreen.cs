using Platform;

namespace Tavrin;

/// <summary>The ready screen that is up when a level loads; its control starts the opening sequence.</summary>
public sealed class ReadyScreen : Component
{
    [LevelField] private SceneObject? _readyUIGroup = null;
    /// <summary>Shows the level's number and title ("LEVEL 1: THE BRICK TOWER"); optional.</summary>
    [LevelField] private Label? _levelLabel = null;
    /// <summary>The level's title, set by each level.</summary>
    public string LevelTitle = "";

    protected override void Awake() => Group.SetActive(true);

    protected override void Start()
    {
        if (_levelLabel == null) return;
        int index = SceneObject.Engine.Scenes.ActiveScene.BuildIndex;
        string number = index >= 0 ? "LEVEL " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        string title = LevelTitle.ToUpperInvariant();
        _levelLabel.Text = number.Length > 0 && title.Length > 0 ? number + ": " + title : number + title;
    }

    /// <summary>Bound to the ready control.</summary>
    public void ReadyToStartGame()
    {
        Gamemanager.Require().ReadyToStartGame();
        Group.SetActive(false);
    }

    private SceneObject Group => Need(_readyUIGroup);
}
