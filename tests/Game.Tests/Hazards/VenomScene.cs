using Game.Tests.Hero;
using Game.Tests.Hostages;
using System.Reflection;
using Platform;

namespace Game.Tests.Hazards;

/// <summary>
/// A venom creature beside the hero side of a level: the hero under its rig, the carrier with hanging
/// victims on strand links, a main camera and the creature built like the level's template (model
/// with its animator, trail, hit effect, web net, and the bite object with the bitten hero, the bite
/// effect and two dummies). The creature starts far from everything, so only the contacts a test
/// makes reach it.
/// </summary>
internal sealed class VenomScene
{
    public HeroScene Hero = null!;
    public HostageCollector Carrier = null!;
    public Camera Camera = null!;
    public MovingEnemy Creature = null!;
    public Animator Anim = null!;
    public TrailRenderer Trail = null!;
    public ParticleEffect HitFx = null!;
    public SceneObject WebNet = null!;
    public VenomBite Bite = null!;
    public SceneObject Spidy = null!, BiteFx = null!;
    public SceneObject[] Dummies = [];
    public readonly List<SceneObject> Victims = new();
    public readonly List<SceneObject> Links = new();

    public Engine Engine => Hero.Level.Engine;
    public Collider CreatureCollider => Creature.GetComponent<Collider>()!;
    public IEnumerable<string> Errors => Engine.Console.Errors;

    public static readonly Vec3 Start = new(0f, 30f, 0f);

    /// <param name="victims">hanging victims carried from the start, with these <see cref="Identifier"/> ids.</param>
    /// <param name="withAnimator">false leaves the creature's animator unset.</param>
    public static VenomScene Build(int[]? victims = null, bool withAnimator = true, Action<VenomScene>? extra = null)
    {
        var v = new VenomScene();
        v.Hero = HeroScene.Build(extra: h =>
        {
            v.Hero = h;
            var cam = new SceneObject("Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vec3(0f, 5f, -10f);
            v.Camera = cam.AddComponent<Camera>();
            var carrierParent = new SceneObject("Rig parts");
            var carrier = carrierParent.Child("Carrier");
            v.Carrier = carrier.AddComponent<HostageCollector>();
            var strand = new SceneObject("Strand");
            strand.Transform.Position = new Vec3(-40f, 0f, 0f);
            foreach (int id in victims ?? [])
                v.Carrier.AddHostagesToList(v.Victim(strand, id));
            v.Creature = v.MakeCreature(withAnimator);
            extra?.Invoke(v);
        });
        v.Engine.Scenes.Source = new CodeSceneSource().Add("level 1", _ => new SceneObject("First level"));
        return v;
    }

    /// <summary>A hanging victim on its own strand link (a body the snatch makes heavy).</summary>
    public SceneObject Victim(SceneObject strand, int id)
    {
        var link = strand.Child("Link " + Links.Count, new Vec3(Links.Count * 3f, 0f, 0f));
        link.Tag = "Chain";
        var body = link.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 1f;
        Links.Add(link);
        var figure = HostageWorld.Figure("Victim " + Victims.Count).SceneObject;
        figure.Transform.SetParent(link.Transform, false);
        figure.GetComponent<Rigidbody>()!.IsKinematic = true;
        figure.AddComponent<Identifier>().id = id;
        Victims.Add(figure);
        return figure;
    }

    private MovingEnemy MakeCreature(bool withAnimator)
    {
        var o = new SceneObject("Venom") { Tag = "Venom" };
        o.Transform.Position = Start;
        o.Transform.LocalEulerAngles = new Vec3(-90f, 0f, 0f); // lying on the facade, head up
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        var model = o.Child("Model");
        Anim = TestAnimator.On(model); // no transitions: every trigger set stays readable
        Trail = o.Child("Trail").AddComponent<TrailRenderer>();
        Trail.Enabled = false;
        HitFx = o.Child("HitFx").AddComponent<ParticleEffect>();
        WebNet = o.Child("WebNet", new Vec3(0f, 1f, 0f));
        WebNet.Transform.LocalScale = new Vec3(0.2f);
        WebNet.SetActive(false);
        var biteObject = o.Child("Bite");
        Spidy = biteObject.Child("Bitten hero");
        BiteFx = biteObject.Child("Bite fx");
        BiteFx.SetActive(false);
        Dummies = [biteObject.Child("Dummy 0"), biteObject.Child("Dummy 1")];
        foreach (var d in Dummies) d.SetActive(false);
        Bite = biteObject.AddComponent<VenomBite>();
        Bite.Spidy = Spidy;
        Bite.Fx = BiteFx;
        Bite.Dummies = Dummies;
        var enemy = o.AddComponent<MovingEnemy>()
            .Set("_hitFx", HitFx)
            .Set("_webNet", WebNet)
            .Set("_moveSpeed", 2f)
            .Set("_anim", withAnimator ? Anim : null);
        enemy.diretion = new Vec3(0f, 0f, -1f);
        return enemy;
    }

    /// <summary>Something tagged as given touches the creature.</summary>
    public void Touch(SceneObject other) => Deliver(Creature, other.GetComponent<Collider>() ?? other.AddComponent<BoxCollider>());

    /// <summary>A trigger entry delivered as the physics world does, a fault logged as the engine logs it.</summary>
    public static void Deliver(Component receiver, Collider other)
    {
        try { Core.TriggerContact.Enter(receiver, other); }
        catch (TargetInvocationException ex) { GameConsole.Exception(ex.InnerException ?? ex, receiver, "OnTriggerEnter"); }
    }

    public SceneObject Shot()
    {
        var ball = new SceneObject("Web ball") { Tag = "Projectile" };
        ball.Transform.Position = new Vec3(60f, 0f, 0f);
        ball.AddComponent<SphereCollider>().IsTrigger = true;
        return ball;
    }
}
