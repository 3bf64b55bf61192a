using System.Globalization;
using Platform;
using Velkor;

/// <summary>
/// The fail screen: its own object's scaler and image are off in the level data; the game-over event
/// switches them on and loads the first scene 2.5 s later. It says why the level was lost, counts down
/// to the restart and hides what would still invite play (the steering hint). A fall shows it too, with
/// the fall's own restart.
/// </summary>
public sealed class FailUi : Component
{
    public const float RestartDelaySeconds = 2.5f;

    [LevelField] private Label? _reason;
    [LevelField] private Label? _countdown;
    [LevelField] private SceneObject[] _hideOnLoss = [];

    private double _restartAt = double.NaN;
    private int _shownSecond = -1;

    protected override void Start()
    {
        var hub = Gamemanager.Require();
        hub.OnGameOver.Subscribe(EnableImage);
        hub.OnHeroFell.Subscribe(ShowFall);
    }

    public void EnableImage()
    {
        Show(RestartDelaySeconds);
        Invoke(nameof(Reset), RestartDelaySeconds);
    }

    /// <summary>The hero fell: the screen says so; the hero's own delayed call restarts the level.</summary>
    public void ShowFall() => Show(MainPlayer.FallRestartSeconds);

    public void Reset() => SceneObject.Engine.Scenes.LoadScene(0);

    private void Show(float restartIn)
    {
        NeedComponent<Scaler>().Enabled = true;
        NeedComponent<Image>().Enabled = true;
        if (_reason != null) _reason.Text = Gamemanager.Instance?.LossReason ?? Gamemanager.HostagesLost;
        for (int i = 0; i < _hideOnLoss.Length; i++)
            if (_hideOnLoss[i] != null) _hideOnLoss[i].SetActive(false);
        _restartAt = Time.GameTime + restartIn;
        _shownSecond = -1;
        Update();
    }

    protected override void Update()
    {
        if (double.IsNaN(_restartAt) || _countdown == null) return;
        int left = Math.Max(0, (int)Math.Ceiling(_restartAt - Time.GameTime - 1e-4));
        if (left == _shownSecond) return;
        _shownSecond = left;
        _countdown.Text = "Restarting in " + left.ToString(CultureInfo.InvariantCulture);
    }
}
