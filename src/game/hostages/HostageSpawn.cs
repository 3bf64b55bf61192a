using Platform;

/// <summary>
/// A drop point in a window: when the hero enters its trigger volume it pops one thing out of the
/// window (a hostage, the venom creature, debris) or, for a fire drop point, shows its fire from the
/// start of the level. A window about to break shatters first.
/// </summary>
public sealed class HostageSpawn : Component, ILevelChecked
{
    public enum DropType { Hostage = 0, Venom = 1, Debris = 2, Fire = 3 }

    [LevelField] private ParticleEffect? _bang;
    [LevelField] private SceneObject? _fire;
    [LevelField] private DropType _dropType;
    [LevelField] private SceneObject[] _ball = [];
    [LevelField] private SceneObject? _venom;
    [LevelField] private SceneObject? _debris;
    [LevelField] private Transform? _pos;
    [LevelField] private EaseCurve _ease;
    private Window? _window;

    private static readonly Vec3 BehindOpening = new(0f, 0f, 1.3f);
    private static readonly Vec3 VenomBelowOpening = new(0f, -1f, 1.3f);
    private static readonly Vec3 VenomDropPosition = new(-0.1130625f, -0.23f, -0.16f);
    private static readonly Vec3 VenomFlip = new(180f, 0f, 180f);
    private static readonly Vec3 VenomUpright = new(-90f, 0f, 0f);

    /// <summary>What each kind of drop needs from the level: caught at load, not at the drop.</summary>
    string? ILevelChecked.LevelProblem() => _dropType switch
    {
        DropType.Fire when _fire is null => "a fire drop point needs \"_fire\"",
        DropType.Hostage when _ball.Length > 0 && (_pos is null || Array.Exists(_ball, b => b is null)) => "a hostage drop point needs \"_pos\" and a figure in every \"_ball\" entry",
        DropType.Venom when _venom is null || _pos is null || _bang is null => "a venom drop point needs \"_venom\", \"_pos\" and \"_bang\"",
        DropType.Debris when _debris is null || _pos is null => "a debris drop point needs \"_debris\" and \"_pos\"",
        _ => null,
    };

    /// <summary>The window this drop point belongs to (found at scene start).</summary>
    public Window? Window => _window;

    protected override void Awake()
    {
        if (_fire != null) _fire.SetActive(false);
        ReserveDrop();
    }

    /// <summary>
    /// Drops a point keeps copies for. A point drops each time the hero enters it, and the hero often
    /// passes through an opening twice (in, then back through it on the way up); a third drop takes a
    /// copy another point of the same template did not need.
    /// </summary>
    public const int ReservedDrops = 2;

    // What this point drops is copied now, while the level loads, rather than at the drop. A point in
    // a window that never opens never drops, so it keeps nothing.
    private void ReserveDrop()
    {
        if (GetComponentInParent<Window>() is { Opens: false }) return;
        switch (_dropType)
        {
            case DropType.Hostage:
                for (int i = 0; i < _ball.Length; i++)
                    if (_ball[i] != null && Array.IndexOf(_ball, _ball[i]) == i)
                    {
                        SceneObject.Reserve(_ball[i], ReservedDrops);
                        _ball[i].GetComponentInChildren<Hostage>(true)?.ReserveCatchEffects();
                    }
                break;
            case DropType.Venom when _venom != null: SceneObject.Reserve(_venom, ReservedDrops); break;
            case DropType.Debris when _debris != null: SceneObject.Reserve(_debris, ReservedDrops); break;
        }
    }

    protected override void Start()
    {
        VenimDropPosFix();
        _window = GetComponentInParent<Window>();
        if (_dropType == DropType.Fire) Need(_fire).SetActive(true);
    }

    /// <summary>The venom creature comes out of a different spot in the opening.</summary>
    public void VenimDropPosFix()
    {
        if (_dropType == DropType.Venom) Need(_pos).LocalPosition = VenomDropPosition;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        var window = _window ?? throw new InvalidOperationException($"drop point '{Name}' is not in a window.");
        switch (window.windowStates)
        {
            case Window.WindowState.Broken:
                SpawnBall();
                break;
            case Window.WindowState.Break:
                window.WindowShatter();
                SpawnBall();
                break;
        }
    }

    /// <summary>Produces one drop of this point's type.</summary>
    public void SpawnBall()
    {
        switch (_dropType)
        {
            case DropType.Hostage: DropHostage(); break;
            case DropType.Venom: DropVenom(); break;
            case DropType.Debris: DropDebris(); break;
        }
    }

    // The figure slides out of the room into the opening, then falls.
    private void DropHostage()
    {
        if (_ball.Length == 0) return;
        var template = Need(_ball[GameRandom.Range(0, _ball.Length)]);
        Vec3 opening = Need(_pos).Position;
        var figure = Instantiate(template);
        figure.Transform.Position = opening + BehindOpening;
        var body = NeedComponent<Rigidbody>(figure);
        body.IsKinematic = true;
        Tween.Move(figure.Transform, opening, 0.3f).SetEase(_ease).OnComplete(body, static b => b.IsKinematic = false);
    }

    // The creature climbs out upside down, turns upright at the opening and drops.
    private void DropVenom()
    {
        var template = Need(_venom);
        Vec3 opening = Need(_pos).Position;
        var creature = Instantiate(template);
        creature.Transform.Position = opening + VenomBelowOpening;
        var body = NeedComponent<Rigidbody>(creature);
        body.IsKinematic = true;
        Tween.LocalRotate(creature.Transform.GetChild(0), VenomFlip, 0.2f);
        Need(_bang).Play();
        Tween.Move(creature.Transform, opening, 0.2f).SetEase(_ease).OnComplete(body, static b =>
        {
            Tween.LocalRotate(b.Transform, VenomUpright, 0.2f);
            b.IsKinematic = false;
        });
    }

    private void DropDebris()
    {
        var piece = Instantiate(Need(_debris));
        piece.Transform.Position = Need(_pos).Position;
        NeedComponent<Rigidbody>(piece).IsKinematic = false;
    }
}
