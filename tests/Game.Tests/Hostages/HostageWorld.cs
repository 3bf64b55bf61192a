using System.Reflection;
using Platform;
using Tavrin;

namespace Game.Tests.Hostages;

/// <summary>
/// A small level for hostage tests on the code-built spine (hub, end-of-level trigger, rescue counter,
/// carrier), plus helpers to set private level fields, make contacts and build figures, links and victims.
/// </summary>
internal sealed class HostageWorld
{
    private static readonly MethodInfo TriggerEnter =
        typeof(Component).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public Engine Engine { get; } = new();
    public EolTrigger Eol { get; private set; } = null!;
    public HostageCollectCount Counter { get; private set; } = null!;
    public Label CountLabel { get; private set; } = null!;
    public HostageCollector Carrier { get; private set; } = null!;
    public Gamemanager Manager { get; private set; } = null!;

    public HostageWorld(Action<HostageWorld>? build = null)
    {
        Engine.Scenes.LoadEmpty("hostages", _ =>
        {
            var spine = new Spine().WithHub().WithCounter().WithCarrier();
            Manager = spine.Hub;
            Eol = spine.Eol;
            Counter = spine.Counter;
            CountLabel = spine.CountLabel;
            Carrier = spine.Carrier;
            build?.Invoke(this);
        });
        Engine.StepFrames(1);
    }

    /// <summary>True when the rotation equals the Euler angles, however they are written.</summary>
    public static bool Turned(Vec3 euler, Quat rotation) =>
        MathF.Abs(Quat.Dot(EulerAngles.ToQuaternion(euler), rotation)) > 0.9999f;

    public IEnumerable<string> Errors => Engine.Console.Errors;

    /// <summary>Sets a level member by name, as the level loader does.</summary>
    public static void Set(Component c, string member, object? value) => c.Set(member, value);

    public static T Get<T>(Component c, string member) => c.Get<T>(member);

    /// <summary>Delivers a trigger contact to every component of the receiver's object, failing like the engine does.</summary>
    public static void Touch(SceneObject receiver, SceneObject other)
    {
        var collider = other.GetComponent<Collider>() ?? other.AddComponent<BoxCollider>();
        foreach (var c in receiver.GetComponents<Component>())
        {
            try { TriggerEnter.Invoke(c, [collider]); }
            catch (TargetInvocationException ex) { GameConsole.Exception(ex, c, "trigger entry"); }
        }
    }

    public static SceneObject Tagged(string name, string tag, Vec3 position = default)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A figure built like the hostage template: main collider, two limbs with bodies, hands, trail, animator.</summary>
    public static Hostage Figure(string name = "Figure", int id = 0, Vec3 position = default, bool template = false)
    {
        var root = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        root.Tag = "Hostage";
        root.Transform.Position = position;
        root.AddComponent<Rigidbody>();
        var main = root.AddComponent<CapsuleCollider>();
        var model = Child(root, "Model");
        var animator = model.AddComponent<Animator>();
        animator.Controller = HostageAnimations.Controller;
        model.AddComponent<RagdollBlend>();
        var body = Child(model, "Body");
        foreach (var limb in new[] { "ArmL", "ArmR" })
        {
            var l = Child(body, limb);
            l.AddComponent<Rigidbody>();
            l.AddComponent<BoxCollider>();
        }
        var trail = Child(root, "Trail");
        trail.AddComponent<TrailRenderer>();
        var h = root.AddComponent<Hostage>();
        h.id = id;
        h.Hand1 = Child(body, "Hand1");
        h.Hand2 = Child(body, "Hand2");
        h.Hand3 = Child(body, "Hand3");
        var fx = Child(root, "HitFx").AddComponent<ParticleEffect>();
        h.HitFx = fx;
        h._animator = animator;
        Set(h, "_collider", main);
        Set(h, "_trail", trail);
        return h;
    }

    public static SceneObject Child(SceneObject parent, string name, Vec3 localPosition = default)
    {
        var o = parent.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A strand link with its victim slot (one victim template) below the given strand object.</summary>
    public static Spawn Link(SceneObject strand, string name, Vec3 localPosition, params SceneObject[] victims)
    {
        var link = Child(strand, name, localPosition);
        link.Tag = "Chain";
        link.AddComponent<Rigidbody>();
        link.AddComponent<BoxCollider>();
        link.AddComponent<MeshRenderer>();
        var slot = link.AddComponent<Spawn>();
        slot.Hostage = victims;
        return slot;
    }

    /// <summary>A hanging victim template: a figure whose animator object carries the ragdoll blend.</summary>
    public static SceneObject Victim(string name = "Victim")
    {
        var victim = Figure(name, template: true).SceneObject;
        victim.GetComponent<Rigidbody>()!.IsKinematic = true; // it hangs from its link
        return victim;
    }
}
