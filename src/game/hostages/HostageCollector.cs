using Platform;
using Tavrin;

/// <summary>
/// Carries the level's rescued hostages, oldest first. Hazards take the oldest one away and announce
/// the hit; the end run lines the carried hostages up on the stand poses; the boss's death makes them
/// run forward.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class HostageCollector : CustomSingleton<HostageCollector>
{
    public readonly GameEvent OnTriggerWithDebris = new();
    public readonly GameEvent OnTriggerWithFire = new();
    public readonly GameEvent OnTriggerWithVenom = new();
    public readonly GameEvent OnTriggerWithSpidy = new();

    /// <summary>The carried hostages, oldest first.</summary>
    public List<SceneObject> _hostages = new();
    [LevelField] private Transform? _hostageTransform;
    [LevelField] private SceneObject? _plusPopUpUi;
    [LevelField] private SceneObject? _minusPopUpUi;
    [LevelField] private SceneObject? _hoop;
    // Kept for the level data; the boss is found through the scene's fight manager.
    [LevelField] private FighterBoss? _fightBoss;
    [LevelField] private SceneObject? g;

    private const int HoopEndChild = 14;
    private static readonly Vec3 HoopEndChildPosition = new(0f, -0.41f, 0.279f);
    private static readonly Vec3 StandScale = new(3f, 3f, 3f);
    private static readonly Vec3 ShrunkScale = new(1.8f, 1.8f, 1.8f);
    private static readonly Vec3 HoopScale = new(2f, 2f, 2f);
    private const float YawTurn = 80f;

    // Room for more hostages than a strand's links can hang, so a catch in play grows no list.
    private const int CarriedRoom = 64;

    protected override void Start()
    {
        _hostages.EnsureCapacity(CarriedRoom);
        var eol = Need(EolTrigger.Instance).EolStart;
        eol.Subscribe(MakeAllHostagesParet);
        eol.Subscribe(MakeAllHostagesRotate);
        eol.Subscribe(ChangePos);
        eol.Subscribe(Shrink);
        // Boss levels: the hostages run out and dance when the boss is beaten.
        FightManager.FindBoss()?.OnBossDeath.Subscribe(MoveAndDance);
    }

    public void AddHostagesToList(SceneObject g) => _hostages.Add(g);

    /// <summary>The hostages still carried, oldest first; any that left the scene meanwhile are forgotten.</summary>
    /// <remarks>
    /// A carried hostage can leave the scene by other ways than the carrier's own (a miss zone destroys
    /// whatever figure falls into it); a gone entry would otherwise jam every later reaction at index 0,
    /// so every reaction reads the hostages through this view.
    /// </remarks>
    public List<SceneObject> Carried
    {
        get
        {
            _hostages.RemoveAll(static h => h == null);
            return _hostages;
        }
    }

    // ----- hazard reactions: each announces the hit, then takes the oldest hostage away -----

    public void DebrisOnCollsion()
    {
        OnTriggerWithDebris.Raise();
        DropOldest();
    }

    public void FireOnCollsion()
    {
        OnTriggerWithFire.Raise();
        DropOldest();
    }

    public void VenomOnCollsion()
    {
        OnTriggerWithVenom.Raise();
        DropOldest();
    }

    /// <summary>The venom creature carries the oldest hostage off.</summary>
    public void VenomOnGrab(Transform? pos)
    {
        OnTriggerWithVenom.Raise();
        var carried = Carried;
        if (carried.Count == 0) return;
        var oldest = carried[0];
        Destroy(oldest);
        carried.Remove(oldest);
    }

    public void SpidyOnCollsion() => OnTriggerWithSpidy.Raise();

    // The oldest hostage is knocked off its link and falls out of play (it is no longer carried). A level
    // without a net carries its rescued on the ball instead: there the oldest one on the ball falls, so a
    // hit costs someone there too, in plain view, rather than only flashing the screen.
    private void DropOldest()
    {
        var carried = Carried;
        if (carried.Count == 0)
        {
            if (Gamemanager.Instance is { NoNetScene: true }) OldestOnBall()?.KnockOff();
            return;
        }
        var oldest = carried[0];
        carried.Remove(oldest);
        NeedComponent<Hostage>(oldest).KnockOff();
    }

    // The ball's children in the order the hero parked them; the first still in play.
    private static Hostage? OldestOnBall()
    {
        var ball = FindObjectOfType<ball>();
        if (ball is null) return null;
        var children = ball.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.GetComponent<Hostage>() is { IsOutOfPlay: false } h) return h;
        return null;
    }

    // ----- pop-ups -----

    public void MinusPopUp() => _showMinus.Start(this, this);

    /// <summary>A plus pop-up has no object: it is only a 0.6 s routine.</summary>
    public void PlusPopUp() => _waitPlus.Start(this, this);

    private static readonly WaitForSeconds PopUpWait = new(0.6f);
    private readonly WaitThenRoutine<HostageCollector> _showMinus = new(static c => c.Need(c._minusPopUpUi).SetActive(true), PopUpWait, static c => c.Need(c._minusPopUpUi).SetActive(false));
    private readonly WaitThenRoutine<HostageCollector> _waitPlus = new(null, PopUpWait, static _ => { });

    // ----- end of the level -----

    public void MakeAllHostagesParet()
    {
        var carried = Carried;
        for (int i = 0; i < carried.Count; i++)
        {
            if (_hoop == null || !(Need(Transform.Parent).Position.X > -0.1f)) continue;
            var model = AnimatorOf(carried[i]).Transform.GetChild(0);
            Tween.Scale(model, HoopScale, 0.05f);
        }
        var hoop = Need(_hoop).Transform;
        Tween.LocalMove(hoop.GetChild(HoopEndChild), HoopEndChildPosition, 0.1f);
    }

    public void MakeAllHostagesRotate() => TurnParents(-YawTurn);

    /// <summary>Undoes <see cref="MakeAllHostagesRotate"/>; the sling shot calls it when it pulls back.</summary>
    public void MakeAllHostagesRotateBack() => TurnParents(YawTurn);

    private void TurnParents(float yaw)
    {
        var carried = Carried;
        for (int i = 0; i < carried.Count; i++)
        {
            // The message is built only for a hostage that has no holder.
            var parent = carried[i].Transform.Parent;
            var holder = parent is not null ? parent : Need(parent, $"A holder for '{carried[i].Name}'");
            var e = holder.LocalEulerAngles;
            Tween.LocalRotate(holder, new Vec3(e.X, e.Y + yaw, e.Z), 0.3f);
        }
    }

    public void ChangePos()
    {
        var poses = Need(EndPoses.Instance);
        var carried = Carried;
        for (int i = 0; i < carried.Count; i++)
        {
            var h = carried[i];
            var pose = StandPose(poses, i);
            Tween.LocalMove(h.Transform, pose.LocalPosition, 0.3f).SetEase(EaseCurve.Linear)
                .OnComplete(this, static c => c.MoveAllToStandPoses());
            h.Transform.SetParent(poses.Transform, true);
            Tween.LocalRotate(h.Transform, Vec3.Zero, 0.2f);
            Tween.Scale(h.Transform, StandScale, 0.05f);
            var animator = AnimatorOf(h);
            animator.SetTrigger("Idle");
            NeedComponent<RagdollBlend>(animator.SceneObject).Enabled = false;
        }
    }

    // Works on the current list, so hostages taken by a hazard meanwhile leave no gap in the line.
    private void MoveAllToStandPoses()
    {
        var poses = Need(EndPoses.Instance);
        var carried = Carried;
        for (int j = 0; j < carried.Count; j++)
            Tween.LocalMove(carried[j].Transform, StandPose(poses, j).LocalPosition, 1f);
    }

    public void Shrink()
    {
        var carried = Carried;
        for (int i = 0; i < carried.Count; i++) Tween.Scale(carried[i].Transform, ShrunkScale, 0.05f);
    }

    /// <summary>On the boss's death the carried hostages run 3 units forward.</summary>
    public void MoveAndDance()
    {
        var carried = Carried;
        for (int i = 0; i < carried.Count; i++)
        {
            var t = carried[i].Transform;
            Tween.Scale(t, ShrunkScale, 0.05f);
            AnimatorOf(carried[i]).SetTrigger("Run");
            Tween.LocalMoveZ(t, t.LocalPosition.Z + 3f, 2.5f);
        }
    }

    // A hostage hidden on a sling level (its standing figure shows instead) still has its animator.
    private static Animator AnimatorOf(SceneObject hostage) =>
        hostage.GetComponentInChildren<Animator>(includeInactive: true)
        ?? throw new InvalidOperationException($"hostage '{hostage.Name}' has no animator.");

    private static Transform StandPose(EndPoses poses, int i) =>
        i < poses.standPoses.Length && poses.standPoses[i] is { } pose
            ? pose
            : throw new InvalidOperationException($"the end poses have no stand pose {i}.");
}
