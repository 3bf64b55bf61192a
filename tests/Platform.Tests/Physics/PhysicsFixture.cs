/*
 * Gives physics tests an engine with an empty scene, objects that carry one collider, and small
 * components that log, move or throw. A test calls NewEngine first, then Box or Ball, and passes
 * the object to Body only when it needs a rigidbody. The builders take no engine, so a test
 * holding two makes the right one current first.
 */
namespace Platform.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// The default step of 0.005 s gives 200 physics steps per simulated second.
    /// </summary>
    public static Engine NewEngine(float fixedStep = 0.005f)
    {
        var engine = new Engine();
        engine.Clock.FixedDeltaTime = fixedStep;
        engine.Scenes.LoadEmpty("physics");
        return engine;
    }

    public static SceneObject Box(string name, Vec3 position, Vec3? size = null, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        // A null size leaves the collider's own default, which the ray test expects to be one
        // unit: a box centred at 5 is hit at 4.5.
        if (size is { } s) box.Size = s;
        box.IsTrigger = trigger;
        return o;
    }

    public static Rigidbody Body(SceneObject o, bool kinematic = false, bool gravity = true)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    public static SceneObject Ball(string name, Vec3 position, float radius = 0.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }
}

/// <summary>Records trigger entries as "receiver<-other" lines.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Entries = new();

    /// <summary>
    /// Stores just the other collider's name, one entry per call, so tests can count entries by
    /// object.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => Entries.Add(other.Name);
}

/// <summary>Moves its object by a fixed step every frame, as a script or a tween would.</summary>
internal sealed class FrameMover : Component
{
    public Vec3 PerFrame;

    protected override void Update() => Transform.Position += PerFrame;
}

/// <summary>Throws from its trigger-entry step.</summary>
internal sealed class FaultyTriggerHandler : Component
{
    protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
}
