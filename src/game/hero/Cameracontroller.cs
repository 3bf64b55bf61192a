using Platform;
using Tavrin;

/// <summary>
/// The level's camera: no per-frame logic, only tweens toward marked poses at the level's moments. A
/// marker's local position and local Euler angles become the camera's own.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
[NeedsInScene(typeof(FighSceneTarigger))]
[NeedsInScene(typeof(Gamemanager))]
public sealed class Cameracontroller : Component
{
    private const float FinalRiseY = 6.82f;
    private const float CompleteSinkY = 4f;

    [LevelField] private Transform? _bossFightCam;
    [LevelField] private Transform? _finalCamPos;
    [LevelField, LevelRequired] private CharacterScript? _cs;

    /// <summary>The object the camera attaches to when the opening climb starts.</summary>
    public SceneObject? Parent;

    /// <summary>Marks the camera's pose relative to <see cref="Parent"/>.</summary>
    public SceneObject? TargetPos;

    protected override void Start()
    {
        // One after another: a missing reference stops the later subscriptions.
        Need(EolTrigger.Instance).EolStart.Subscribe(MoveToFinalCam);
        var hub = Need(Gamemanager.Instance);
        hub.OnGameReadyEvent.Subscribe(FollowPlayer);
        Need(_cs).CharacterStartPlaying.Subscribe(OnGameReady);
        hub.OnLevelCompleteEvent.Subscribe(CameraComeDown);
        Need(FighSceneTarigger.Instance).OnFightStart.Subscribe(BossFightPos);
    }

    private void FollowPlayer() => Tween.MoveZ(Transform, Transform.Position.Z + 2f, 2f);

    private void OnGameReady()
    {
        Transform.SetParent(Need(Parent).Transform, true);
        var target = Need(TargetPos).Transform;
        Tween.LocalMove(Transform, target.LocalPosition, 1f);
        Tween.LocalRotate(Transform, target.LocalEulerAngles, 1f);
    }

    private void MoveToFinalCam()
    {
        Tween.LocalMoveY(Transform, FinalRiseY, 1f).SetEase(EaseCurve.Linear)
            .OnComplete(this, static c => Tween.LocalMove(c.Transform, c.Need(c._finalCamPos).LocalPosition, 2.5f));
        Tween.LocalRotate(Transform, Need(_finalCamPos).LocalEulerAngles, 1.2f);
    }

    /// <summary>Moves the camera back to the final pose over 1 s.</summary>
    public void ResetCamToFinal() => TweenToPose(Need(_finalCamPos));

    private void BossFightPos() => TweenToPose(Need(_bossFightCam));

    private void CameraComeDown()
    {
        GameConsole.Log("go");
        Tween.LocalMoveY(Transform, CompleteSinkY, 2f);
    }

    private void TweenToPose(Transform pose)
    {
        Tween.LocalMove(Transform, pose.LocalPosition, 1f);
        Tween.LocalRotate(Transform, pose.LocalEulerAngles, 1f);
    }
}
