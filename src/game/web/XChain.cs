using System.Collections;
using Platform;
using Tavrin;

/// <summary>
/// The web strand that hangs the hero: its direct children are the links. Kept stiff and hidden during
/// the opening jump, shown at the hand-over, dragged back, tightened and let go by the sling shot, made
/// slack by a web anchor, and at the end of the level handed to the hero and hidden.
/// </summary>
public sealed class XChain : Component
{
    /// <summary>Position frozen along Y and Z: the strand swings sideways only.</summary>
    public const RigidbodyConstraints Stiff = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ;

    private RigidbodyConstraints _originalConstraints;
    public SceneObject[] points = [];
    [LevelField] private MainPlayer? _mp;
    [LevelField] private CharacterScript? _sc;

    private static readonly float DragTilt = -66.4f;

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
            NeedComponent<Rigidbody>(Need(points[i], $"Point {i}")).IsKinematic = true;
        var e = Transform.LocalEulerAngles;
        Tween.LocalRotate(Transform, new Vec3(DragTilt, e.Y, e.Z), 1f);
    }

    public void Pull() => Tween.ScaleX(Transform, 0.89f, 0.6f);

    /// <summary>The shot: the strand collapses through zero width and disappears.</summary>
    public void LetGo()
    {
        MakeTriggerf();
        Tween.ScaleX(Transform, -0.1f, 0.1f).OnComplete(this, static c => c.DisableMesh());
    }

    public void DisAbleDelay() => StartCoroutine(DisableRoutine());

    public IEnumerator DisableRoutine()
    {
        yield return new WaitForSeconds(0.6f);
        DisableMesh();
    }

    private void SetMeshes(bool on)
    {
        for (int i = 0; i < Transform.ChildCount; i++) LinkPart<MeshRenderer>(i, "mesh renderer").Enabled = on;
    }

    private Rigidbody LinkBody(int i) => LinkPart<Rigidbody>(i, "body");

    private T LinkPart<T>(int i, string what) where T : Component =>
        NeedComponent<T>(Transform.GetChild(i).SceneObject);
}
