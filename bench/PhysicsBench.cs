/*
 * Times one game second of a scene built twice, once through the engine and once in a bare Jitter2
 * world, and prints how much the engine adds. In each of seven rounds Run builds both scenes anew,
 * lets each take an untimed first step, and keeps the lowest time of each side. The position
 * helpers and the constants feed both builders, but radii, joints and the hero's path are written
 * out in each, so a change to one scene has to be repeated in the other. A last engine scene
 * serves only to count allocated bytes.
 */
using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Platform;

namespace Bench;

/// <summary>
/// Physics figures, run by hand: a level-like scene (200 static trigger volumes, 60 bodies falling
/// through them, a 20-link jointed strand, a kinematic hero moved every frame) stepped for one game
/// second at 0.005 s, against the same bodies in a bare library world, and the bytes a steady step
/// allocates. Run: dotnet run -c Release --project bench -- physics
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Both the engine's fixed step and the bare world's step. One second is 1 / 0.005 = 200 steps,
    /// and that 200 is written out in Run's loop and in the printed texts, so they have to change
    /// with it.
    /// </summary>
    private const float Step = 0.005f;
    private const int Volumes = 200, Falling = 60, Links = 20;

    private sealed class HeroMover : Component
    {
        private float _t;
        protected override void Update()
        {
            _t += Platform.Time.DeltaTime;
            // Sweeps x from -10 towards 10 once a second and then jumps back: _t = 0.25 and _t =
            // 1.25 both give x = -5. Run repeats this formula for the bare world's hero.
            Transform.Position = new Vec3(-10f + 20f * (_t % 1f), 2f, 0.5f);
        }
    }

    private sealed class EntryCounter : Component
    {
        /// <summary>
        /// One total for all the volumes, and it outlives an engine, so Run sets it to zero before
        /// each timed stretch.
        /// </summary>
        public static int Count;
        protected override void OnTriggerEnter(Platform.Collider other) => Count++;
    }

    /// <summary>
    /// Two layers of 100, at y = 2 and y = -2, each 20 wide in x and 5 deep in z, 1.5 apart. Volume
    /// 47 has column 7 and row 2, so it stands at (-4.5, 2, 0), and volume 147 is right below it at
    /// y = -2.
    /// </summary>
    private static Vec3 VolumePosition(int i) => new((i % 20) * 1.5f - 15f, i < 100 ? 2f : -2f, ((i / 20) % 5) * 1.5f - 3f);
    /// <summary>
    /// Three rows of 20 above the volume columns, each row 1.2 higher than the last and 0.3 off the
    /// column's centre in x. Body 25 starts at (-7.2, 7.2, 0), over the volumes at x = -7.5.
    /// </summary>
    private static Vec3 FallingPosition(int i) => new((i % 20) * 1.5f - 15f + 0.3f, 6f + (i / 20) * 1.2f, (i / 20) * 1.5f - 1.5f);

    private static Engine BuildEngineScene()
    {
        var engine = new Engine();
        engine.Clock.FixedDeltaTime = Step;
        engine.Scenes.LoadEmpty("bench", _ =>
        {
            for (int i = 0; i < Volumes; i++)
            {
                var v = new SceneObject("volume" + i);
                v.Transform.Position = VolumePosition(i);
                v.AddComponent<BoxCollider>().IsTrigger = true;
                v.AddComponent<EntryCounter>();
            }
            for (int i = 0; i < Falling; i++)
            {
                var b = new SceneObject("body" + i);
                b.Transform.Position = FallingPosition(i);
                b.AddComponent<SphereCollider>().Radius = 0.3f;
                b.AddComponent<Platform.Rigidbody>();
            }
            var top = new SceneObject("strandTop");
            top.Transform.Position = new Vec3(20, 10, 0);
            var previous = top.AddComponent<Platform.Rigidbody>();
            previous.IsKinematic = true;
            for (int i = 1; i <= Links; i++)
            {
                var link = new SceneObject("link" + i);
                link.Transform.Position = new Vec3(20, 10 - 0.3f * i, 0);
                link.AddComponent<SphereCollider>().Radius = 0.1f;
                var rb = link.AddComponent<Platform.Rigidbody>();
                var joint = link.AddComponent<CharacterJoint>();
                // The anchor is relative to the link: 0.3 above link i is the place of the body
                // before it, so the joint starts without any stretch. The links run from y = 9.7
                // down to y = 4.
                joint.Anchor = new Vec3(0, 0.3f, 0);
                joint.ConnectedBody = previous;
                previous = rb;
            }
            var hero = new SceneObject("hero");
            hero.Transform.Position = new Vec3(-10, 2, 0.5f);
            hero.AddComponent<CapsuleCollider>();
            hero.AddComponent<Platform.Rigidbody>().IsKinematic = true;
            hero.AddComponent<HeroMover>();
        });
        return engine;
    }

    /// <summary>The same bodies in a bare library world; trigger pairs are dropped without a test.</summary>
    private sealed class DropTriggers(HashSet<RigidBody> volumes) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false makes Jitter drop the pair, so bodies pass through the volumes at no
        /// contact cost. Either side may be the volume, hence both tests; a proxy that is not a
        /// body's shape matches neither.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is RigidBodyShape sa && volumes.Contains(sa.RigidBody)) && !(b is RigidBodyShape sb && volumes.Contains(sb.RigidBody));
    }

    private static (World world, RigidBody hero) BuildBareWorld()
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        // Ten years, far beyond the run, so that no moving body falls asleep and makes the bare
        // world look cheaper than it is.
        var neverSleep = TimeSpan.FromDays(3650);
        var volumes = new HashSet<RigidBody>();
        for (int i = 0; i < Volumes; i++)
        {
            var b = world.CreateRigidBody();
            b.Position = VolumePosition(i);
            b.MotionType = MotionType.Static;
            b.AddShape(new BoxShape(1f));
            volumes.Add(b);
        }
        world.BroadPhaseFilter = new DropTriggers(volumes);
        for (int i = 0; i < Falling; i++)
        {
            var b = world.CreateRigidBody();
            b.Position = FallingPosition(i);
            b.AddShape(new SphereShape(0.3f));
            // Has to follow AddShape, which works out a mass from the shape and would overwrite
            // the 1.
            b.SetMassInertia(1f);
            b.DeactivationTime = neverSleep;
        }
        var previous = world.CreateRigidBody();
        previous.Position = new JVector(20, 10, 0);
        previous.MotionType = MotionType.Kinematic;
        previous.DeactivationTime = neverSleep;
        for (int i = 1; i <= Links; i++)
        {
            var link = world.CreateRigidBody();
            link.Position = new JVector(20, 10 - 0.3f * i, 0);
            link.AddShape(new SphereShape(0.1f));
            link.SetMassInertia(1f);
            link.DeactivationTime = neverSleep;
            var socket = world.CreateConstraint<BallSocket>(link, previous);
            // Unlike the engine joint's anchor this point is in world space, but it is the same
            // place: the position of the body above.
            socket.Initialize(link.Position + new JVector(0, 0.3f, 0));
            previous = link;
        }
        var hero = world.CreateRigidBody();
        hero.Position = new JVector(-10, 2, 0.5f);
        hero.MotionType = MotionType.Kinematic;
        hero.DeactivationTime = neverSleep;
        hero.AddShape(new CapsuleShape(0.5f, 1f));
        return (world, hero);
    }

    public static void Run()
    {
        Console.WriteLine("physics: one game second at 0.005 s (200 physics steps, 60 frames)");
        double engineMs = double.MaxValue, bareMs = double.MaxValue;
        int entries = 0;
        // The lowest of seven is kept, as JIT work, collections and other processes can only add
        // time to a round.
        for (int round = 0; round < 7; round++)
        {
            var engine = BuildEngineScene();
            engine.StepFrames(1); // registration and the first build of the library world
            // Cleared after the first frame, so only entries made in the timed second are counted.
            // The printed figure is that of the last round.
            EntryCounter.Count = 0;
            var sw = Stopwatch.StartNew();
            engine.Advance(1.0);
            sw.Stop();
            engineMs = Math.Min(engineMs, sw.Elapsed.TotalMilliseconds);
            entries = EntryCounter.Count;

            var (world, hero) = BuildBareWorld();
            world.Step(Step, false);
            sw.Restart();
            for (int i = 0; i < 200; i++)
            {
                float t = (i + 1) * Step;
                var target = new JVector(-10f + 20f * (t % 1f), 2f, 0.5f);
                // The bare hero is moved by the velocity that reaches the target in exactly one
                // step: from x = -10 to -9.9 is 0.1 / 0.005 = 20 units a second. It gets a new
                // target every step, the engine's hero only every frame.
                hero.Velocity = (target - hero.Position) * (1f / Step);
                world.Step(Step, false);
            }
            sw.Stop();
            bareMs = Math.Min(bareMs, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"  engine scene:   {engineMs,7:F2} ms  ({entries} trigger entries)   goal <= 50 ms");
        Console.WriteLine($"  bare library:   {bareMs,7:F2} ms");
        Console.WriteLine($"  our layer adds: {(engineMs / bareMs - 1) * 100,6:F1} %   goal <= 25 %");

        // Steady stepping: bodies resting in the volumes, the hero still moving.
        var steady = BuildEngineScene();
        steady.Advance(3.0);
        // Counting starts after three seconds, which keeps start-up allocations out. The counter
        // covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        steady.Advance(1.0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  steady second allocates {bytes} bytes (200 steps)   goal 0");
    }
}
