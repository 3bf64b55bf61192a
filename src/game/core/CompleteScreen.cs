using Platform;

/// <summary>
/// The complete screen, on the root of its own UI: hidden from the scene start, shown 3 s after the level
/// is won; its controls load the next level or the first one.
/// </summary>
public sealed class CompleteScreen : Component
{
    /// <summary>The scene after "main 2" is the first one again.</summary>
    public const string LastSceneName = "main 2";

    /// <summary>Seconds from the win to the screen.</summary>
    public const float ShowDelaySeconds = 3f;

    /// <summary>Shows how many were rescued ("3 RESCUED") when the screen comes up; optional.</summary>
    [LevelField] private Label? _tally;

    // The tally's texts, made while the first level loads rather than as the screen comes up.
    private static readonly string[] TallyTexts = MakeTallyTexts(100);

    private static string[] MakeTallyTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = Tally(i);
        return texts;
    }

    private static string Tally(int rescued) => rescued.ToString(System.Globalization.CultureInfo.InvariantCulture) + " RESCUED";

    /// <summary>The scene that was active when this screen's scene started.</summary>
    [NotLevelData] public Scene? currentScene;

    protected override void Start()
    {
        currentScene = SceneObject.Engine.Scenes.ActiveScene;
        SceneObject.SetActive(false);
        // Subscription and the delayed call keep working while the screen is inactive.
        Gamemanager.Require().OnLevelCompleteEvent.Subscribe(EnableScene);
    }

    public void EnableScene() => Invoke(nameof(EnableDelay), ShowDelaySeconds);

    public void EnableDelay()
    {
        if (_tally != null)
        {
            int rescued = HostageCollectCount.Instance?.count ?? 0;
            _tally.Text = (uint)rescued < (uint)TallyTexts.Length ? TallyTexts[rescued] : Tally(rescued);
        }
        SceneObject.SetActive(true);
    }

    /// <summary>Bound to the next control.</summary>
    public void GoToNextScene()
    {
        Tween.KillAll();
        var scenes = SceneObject.Engine.Scenes;
        // "main 2" leads back to the first level, and so does a last scene by another name, whose
        // next index does not exist (the complete screen would stay up with a dead control).
        int next = scenes.ActiveScene.BuildIndex + 1;
        if (currentScene?.Name == LastSceneName || next >= scenes.SceneCountInBuild) next = 0;
        scenes.LoadScene(next);
    }

    /// <summary>Bound to the reset control.</summary>
    public void Reset()
    {
        Tween.KillAll();
        SceneObject.Engine.Scenes.LoadScene(0);
    }
}
