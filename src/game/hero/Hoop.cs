using Platform;
using Tavrin;

/// <summary>
/// The hoop of the web rig: takes its playing pose when the hero takes over, and at the end of the level
/// becomes the hero's child, grows and snaps to a fixed angle.
/// </summary>
public sealed class Hoop : Component
{
    private static readonly Vec3 PlayEuler = new(-53.207f, -180f, 0f);
    private static readonly Vec3 RestEuler = new(-40f, -180f, 0f);
    private const float EndScale = 5.5f;

    [LevelField] private SceneObject? _mainPlayer;
    [LevelField] private CharacterScript? _crScript = null;

    /// <summary>Local X once the hero has reached the top.</summary>
    public float Xvalue;

    /// <summary>Local Z once the hero has reached the top.</summary>
    public float Zvalue = -0.135f;

    protected override void Start()
    {
        if (_crScript != null) _crScript.CharacterReachedTop.Subscribe(AdjustZPoint);
        var eol = EolTrigger.Instance;
        if (eol is not null)
        {
            // The end run parents the hoop to the hero, who may gain a child or two in play before then:
            // room for them now, so that frame grows no child list.
            if (_mainPlayer != null) _mainPlayer.Transform.EnsureChildCapacity(_mainPlayer.Transform.ChildCount + 4);
            eol.EolStart.Subscribe(MakeParent);
            eol.EolStart.Subscribe(ScaleDown);
            eol.EolStart.Subscribe(HoopeRotRest);
        }
    }

    // The snap to the rest angle stays subscribed: a disabled hoop still takes it at the end of the level.
    protected override void OnDisable()
    {
        if (_crScript != null) _crScript.CharacterReachedTop.Unsubscribe(AdjustZPoint);
        var eol = EolTrigger.Instance;
        if (eol is not null)
        {
            eol.EolStart.Unsubscribe(MakeParent);
            eol.EolStart.Unsubscribe(ScaleDown);
        }
    }

    private void AdjustZPoint()
    {
        Tween.LocalMoveZ(Transform, Zvalue, 0.2f);
        Tween.LocalMoveX(Transform, Xvalue, 0.2f);
        Tween.LocalRotate(Transform, PlayEuler, 0.2f);
    }

    private void MakeParent() => Transform.SetParent(Need(_mainPlayer).Transform, true);

    private void ScaleDown() => Tween.Scale(Transform, new Vec3(EndScale), 1.5f);

    // Zero duration: the angle is taken at the tween library's next update.
    private void HoopeRotRest() => Tween.LocalRotate(Transform, RestEuler, 0f);

    // Nothing in the game calls it; level data may (e.g. on sling-shot levels).
    private void MakeChiildOffSlingShot() => Invoke("TurnParent", 3f);

    private void TurnParent()
    {
        var model = Need(_mainPlayer).GetComponentInChildren<Animator>()
            ?? throw new InvalidOperationException($"'{Need(_mainPlayer).Name}' has no model animator for the hoop.");
        Transform.SetParent(model.Transform, true);
    }
}
