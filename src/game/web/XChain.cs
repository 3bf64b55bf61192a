using Platform;
using Tavrin;

/// <summary>
/// The web strand that hangs the hero: its direct children are the links. Kept stiff and hidden during
/// the opening jump, shown at the hand-over, dragged back, tightened and let go by the sling shot, made
/// slack by a web anchor, and at the end of the level handed to the hero and hidden.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class XChain : Component
{
    /// <summary>Position frozen along Y and Z: the strand swings sideways only.</summary>
    public const RigidbodyConstraints Stiff = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ;

    private RigidbodyConstraints _originalConstraints;
    public SceneObject[] points = [];
    [LevelField] private MainPlayer? _mp;
    [LevelField, LevelRequired] private CharacterScript? _sc;

    private static readonly float DragTilt = -66.4f;
    private const float RejoinSeconds = 0.4f;

    // The strand's hanging shape before the sling's pull-back, which a rejoin returns to.
    private Vec3 _restEuler;
    private float _restScaleX = 1f;

    /// <summary>The opening jump whose arrival at the top shows the strand.</summary>
    public CharacterScript? characterScript => _sc;

    /// <summary>The links' constraint flags as the level set them (the last link's).</summary>
    public RigidbodyConstraints OriginalConstraints => _originalConstraints;

    protected override void Awake()
    {
        for (int i = 0; i < Transform.ChildCount; i++) _originalConstraints = LinkBody(i).Constraints;
    }

    protected override void Start()
    {
        MakeStiff();
        var eol = Need(EolTrigger.Instance).EolStart;
        eol.Subscribe(MakeChild);
        eol.Subscribe(MakeTriggerf);
        DisableMesh();
        Need(_sc).CharacterReachedTop.Subscribe(EnableMesh);
        eol.Subscribe(DisAbleDelay);
    }

    /// <summary>
    /// The link a figure caught at <paramref name="touched"/> hangs on, so victims spread along the
    /// strand instead of bunching where the hero holds it: the free link nearest the touched one with no
    /// victim within <paramref name="spacing"/> links, else the nearest free link, else the touched one.
    /// </summary>
    public SceneObject HangingLinkNear(SceneObject touched, int spacing)
    {
        int at = Array.IndexOf(points, touched);
        if (at < 0) return touched;
        int nearestFree = -1;
        for (int d = 0; d < points.Length; d++)
        {
            for (int side = 0; side < (d == 0 ? 1 : 2); side++)
            {
                int i = side == 0 ? at + d : at - d;
                if ((uint)i >= (uint)points.Length || Taken(i)) continue;
                if (nearestFree < 0) nearestFree = i;
                if (ClearAround(i, spacing)) return points[i];
            }
        }
        return nearestFree >= 0 ? points[nearestFree] : touched;
    }

    private Spawn? SlotOf(int i) => points[i] is { } link && EngineObject.IsAlive(link) ? link.GetComponent<Spawn>() : null;

    private static bool Holds(Spawn slot) => slot.played || slot.SpawnNow;

    private bool Taken(int i) => SlotOf(i) is not { } slot || Holds(slot);

    private bool ClearAround(int i, int spacing)
    {
        for (int k = Math.Max(0, i - spacing); k <= Math.Min(points.Length - 1, i + spacing); k++)
            if (k != i && SlotOf(k) is { } slot && Holds(slot)) return false;
        return true;
    }

    public void MakeStiff()
    {
        for (int i = 0; i < Transform.ChildCount; i++) LinkBody(i).Constraints = Stiff;
    }

    /// <summary>Every link takes the level's constraint flags again (one value for all).</summary>
    public void MakeUnStiff()
    {
        for (int i = 0; i < Transform.ChildCount; i++) LinkBody(i).Constraints = _originalConstraints;
    }

    public void DisableMesh() => SetMeshes(false);

    public void EnableMesh() => SetMeshes(true);

    /// <summary>Switches every link's collider off, so the strand touches nothing.</summary>
    public void MakeTriggerf()
    {
        for (int i = 0; i < Transform.ChildCount; i++) LinkPart<Collider>(i, "collider").Enabled = false;
    }

    public void MakeChild() => Transform.SetParent(Need(_mp).Transform, true);

    /// <summary>The sling's pull-back: the points stop simulating and the strand tilts back.</summary>
    public void Drag()
    {
        for (int i = 0; i < points.Length; i++)
        {
            // The message is built only for a missing point.
            var point = EngineObject.IsAlive(points[i]) ? points[i] : Need(points[i], $"Point {i}");
            NeedComponent<Rigidbody>(point).IsKinematic = true;
        }
        var e = Transform.LocalEulerAngles;
        _restEuler = e;
        _restScaleX = Transform.LocalScale.X;
        Tween.LocalRotate(Transform, new Vec3(DragTilt, e.Y, e.Z), 1f);
    }

    public void Pull() => Tween.ScaleX(Transform, 0.89f, 0.6f);

    /// <summary>The shot: the strand collapses through zero width and disappears.</summary>
    public void LetGo()
    {
        MakeTriggerf();
        Tween.ScaleX(Transform, -0.1f, 0.1f).OnComplete(this, static c => c.DisableMesh());
    }

    /// <summary>
    /// After a sling shot, when the climb goes on: the strand hangs again as it did before the pull-back,
    /// shown and touchable, so the hostages it carries (hung on its links) are seen again instead of
    /// staying collapsed with it until the roof.
    /// </summary>
    public void Rejoin()
    {
        for (int i = 0; i < Transform.ChildCount; i++) LinkPart<Collider>(i, "collider").Enabled = true;
        EnableMesh();
        Tween.ScaleX(Transform, _restScaleX, RejoinSeconds);
        Tween.LocalRotate(Transform, _restEuler, RejoinSeconds);
    }

    /// <summary>Hides the chain's meshes 0.6 s after the end run begins.</summary>
    public void DisAbleDelay() => _disableDelay.Start(this, this);

    private readonly WaitThenRoutine<XChain> _disableDelay = new(null, new WaitForSeconds(0.6f), static x => x.DisableMesh());

    private void SetMeshes(bool on)
    {
        for (int i = 0; i < Transform.ChildCount; i++) LinkPart<MeshRenderer>(i, "mesh renderer").Enabled = on;
    }

    private Rigidbody LinkBody(int i) => LinkPart<Rigidbody>(i, "body");

    private T LinkPart<T>(int i, string what) where T : Component =>
        NeedComponent<T>(Transform.GetChild(i).SceneObject);
}
