using Platform;
using Velkor;

/// <summary>
/// The fail screen: its own object's scaler and image are off in the level data; the game-over event
/// switches them on and loads the first scene 2.5 s later.
/// </summary>
public sealed class FailUi : Component
{
    private const float RestartDelaySeconds = 2.5f;

    protected override void Start() => Gamemanager.Require().OnGameOver.Subscribe(EnableImage);

    public void EnableImage()
    {
        NeedComponent<Scaler>().Enabled = true;
        NeedComponent<Image>().Enabled = true;
        Invoke(nameof(Reset), RestartDelaySeconds);
    }

    public void Reset() => SceneObject.Engine.Scenes.LoadScene(0);
}
