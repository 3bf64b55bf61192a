using Platform;
using Tavrin;

/// <summary>
/// A web strand link's victim slot. A caught figure writes <see cref="index"/> and sets
/// <see cref="SpawnNow"/>; on the link's next frame the link hangs that victim, hands it to the carrier
/// and never hangs another. The link also hangs a web rope from the hand-over until the end run.
/// </summary>
[NeedsInScene(typeof(EolTrigger))]
public sealed class Spawn : Component
{
    /// <summary>Victim templates; a caught figure's id picks one.</summary>
    public SceneObject[] Hostage = [];
    public bool played;
    public int index;
    [LevelField] private SceneObject? _spideyRope;
    /// <summary>Set by the catch; stays set once the victim hangs.</summary>
    public bool SpawnNow;
    public SceneObject? rope;

    private static readonly Vec3 VictimPosition = new(20.77f, -0.31f, -2.58f);
    private static readonly Vec3 VictimEuler = new(-27.156f, -166.917f, -88.14f);
    private static readonly Vec3 VictimScale = new(10f, 10f, 10f);

    // A link hangs one victim at most and a rope at the hand-over: their copies are made while the level
    // loads (one of each victim template, one rope).
    protected override void Awake()
    {
        for (int i = 0; i < Hostage.Length; i++)
            if (Hostage[i] != null && Array.IndexOf(Hostage, Hostage[i]) == i) SceneObject.Reserve(Hostage[i]);
        if (_spideyRope != null) SceneObject.Reserve(_spideyRope);
        Transform.EnsureChildCapacity(Transform.ChildCount + HungChildren);
    }

    // What may hang on a link at once: a caught figure and its three hands, the victim, the rope.
    private const int HungChildren = 6;

    protected override void Start()
    {
        var chain = GetComponentInParent<XChain>()
            ?? throw new InvalidOperationException($"chain link '{Name}' is not below a web strand.");
        Need(chain.characterScript).CharacterReachedTop.Subscribe(Webmesh);
        Need(EolTrigger.Instance).EolStart.Subscribe(DestroyRope);
    }

    protected override void Update()
    {
        if (SpawnNow) SpawnVictim();
    }

    /// <summary>Hangs the web rope on the link.</summary>
    public void Webmesh()
    {
        rope = Instantiate(Need(_spideyRope), Transform);
        var t = rope.Transform;
        t.LocalPosition = Vec3.Zero;
        t.LocalEulerAngles = new Vec3(0f, -90f, 90f);
        t.LocalScale = new Vec3(2.4f, 4.7f, 4f);
    }

    public void DestroyRope()
    {
        if (rope != null) Destroy(rope);
    }

    /// <summary>Hangs the requested victim from the link and hands it to the carrier; once per link.</summary>
    public void SpawnVictim()
    {
        if (played) return;
        if ((uint)index >= (uint)Hostage.Length || Hostage[index] == null)
        {
            // A bad id in the level data: say so once and drop the request instead of failing every frame.
            GameConsole.Error($"chain link '{Name}' has no victim template for hostage id {index} ({Hostage.Length} templates); no victim hangs.");
            SpawnNow = false;
            return;
        }

        var carrier = HostageCollector.Instance;
        if (carrier is null)
        {
            // Without a carrier the victim could never be handed over: say so once instead of copying every frame.
            GameConsole.Error($"chain link '{Name}' has no hostage carrier in the scene; no victim hangs.");
            SpawnNow = false;
            return;
        }

        // The link may sag in the strand's plane but not turn: the hung victim moves its centre of mass
        // off the link, so a free turn would swing the link's point down and kink the strand there.
        NeedComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var e = Transform.LocalEulerAngles;
        Tween.LocalRotate(Transform, new Vec3(e.X, -24.806f, 2f), 0.05f);

        var victim = Instantiate(Hostage[index], Transform);
        Tween.Scale(victim.Transform, VictimScale, 0.2f);
        Tween.LocalMove(victim.Transform, VictimPosition, 0.1f);
        victim.Transform.LocalEulerAngles = VictimEuler;
        carrier.AddHostagesToList(victim);
        played = true;
    }
}
