namespace Platform;

/// <summary>
/// One running game: clock, scenes, console, random source, routines, delayed calls and the systems,
/// stepped frame by frame. The engine of the current thread is <see cref="Current"/>, so tests may run
/// engines side by side on different threads.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private int _nextInstanceId;

    public Engine(int seed = 1)
    {
        _current = this;
        Clock = new GameClock();
        Console = new ConsoleSink();
        Random = new RandomSource(seed);
        Analytics = new AnalyticsService();
        Steps = new StepLists(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCallRunner(this);
        Destruction = new DestructionQueue(this);
        Scenes = new SceneManager(this);
        Reserve = new TemplateReserve(this);
    }

    /// <summary>Copies of templates made ahead for copies made in play.</summary>
    internal TemplateReserve Reserve { get; }

    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static Engine? CurrentOrNull => _current;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public GameClock Clock { get; }
    public ConsoleSink Console { get; }
    public RandomSource Random { get; }
    public AnalyticsService Analytics { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public DelayedCallRunner DelayedCalls { get; }
    public DestructionQueue Destruction { get; }
    internal StepLists Steps { get; }

    /// <summary>Frame time used by <see cref="StepFrames"/> and <see cref="Advance"/>.</summary>
    public double HeadlessFrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>
    /// While paused a frame reads no input and moves no time: no step, tween, routine or delayed call runs,
    /// and the game resumes exactly where it stopped. Systems get <see cref="EngineSystem.OnPausedFrame"/> only.
    /// </summary>
    public bool Paused { get; set; }

    internal int NextInstanceId() => ++_nextInstanceId;

    /// <summary>Stopwatch ticks spent in the frames' physics steps so far (for the share of a frame that physics takes).</summary>
    public long PhysicsTicks { get; private set; }

    /// <summary>The system of a type, created and registered on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T { Engine = this };
        _systemsByType[typeof(T)] = created;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= created.Order) i++;
        _systems.Insert(i, created);
        return created;
    }

    public T? FindSystem<T>() where T : EngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Step(double realDeltaTime)
    {
        _current = this;
        var clock = Clock;
        double real = Math.Clamp(realDeltaTime, 0.0, GameClock.MaxRealFrameTime);
        if (Paused)
        {
            RunSystems<PausedFrame>((float)real);
            return;
        }

        // 1. input
        clock.FrameRealDelta = real;
        RunSystems<FrameBegin>((float)real);

        // 2. time
        clock.FrameCount++;
        clock.RealDeltaTime = (float)real;
        clock.RealTime += real;
        double game = real * clock.TimeScale;
        clock.DeltaTime = (float)game;
        clock.Time += game;

        // 3. scene-start steps
        Steps.RunPendingStarts();

        // 4. physics steps at the fixed step
        clock.FixedAccumulator += game;
        double fixedDt = clock.StepDuration;
        int steps = 0;
        long physicsStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (clock.FixedAccumulator + 1e-9 >= fixedDt)
        {
            if (steps++ == MaxPhysicsStepsPerFrame)
            {
                DropPhysicsSteps(clock, fixedDt);
                break;
            }
            Steps.RunPendingStarts();
            clock.InFixedStep = true;
            clock.FixedTime += fixedDt;
            try
            {
                Steps.RunFixedUpdate();
                RunSystems<PhysicsStep>((float)fixedDt);
            }
            finally
            {
                clock.InFixedStep = false;
            }
            clock.FixedAccumulator -= fixedDt;
            fixedDt = clock.StepDuration;
        }
        PhysicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - physicsStart;

        // 5. every-frame steps
        Steps.RunPendingStarts();
        Steps.RunUpdate();

        // 6. routines, delayed calls, normal tweens and other systems
        Routines.Step();
        DelayedCalls.Step();
        RunSystems<UpdatePhase>(clock.DeltaTime);

        // 7. after-frame steps
        Steps.RunPendingStarts();
        Steps.RunLateUpdate();
        RunSystems<LateUpdatePhase>(clock.DeltaTime);

        // 8. deferred destruction, then a requested scene load, whose scene-start steps run before it
        // is drawn (a new scene's first frame never shows objects its start steps would hide)
        Destruction.Flush();
        if (Destruction.AnyDestroyedThisFrame)
        {
            Steps.Compact();
            Destruction.AnyDestroyedThisFrame = false;
        }
        if (Scenes.ApplyPendingLoad()) Steps.RunPendingStarts();
    }

    /// <summary>
    /// The game time a frame owes the physics past this many steps is dropped (a stalled frame, or a step
    /// made very short), so one slow frame cannot make the next ones slower still.
    /// </summary>
    public const int MaxPhysicsStepsPerFrame = 400;

    private bool _droppedStepsReported;

    private void DropPhysicsSteps(GameClock clock, double fixedDt)
    {
        if (!_droppedStepsReported)
        {
            _droppedStepsReported = true;
            Console.Write(ConsoleLevel.Warning,
                $"A frame needed more than {MaxPhysicsStepsPerFrame} physics steps of {fixedDt * 1000.0:0.###} ms: {clock.FixedAccumulator:0.###} s of physics time were dropped (said once).");
        }
        clock.FixedAccumulator = 0;
    }

    /// <summary>Runs frames of <see cref="HeadlessFrameTime"/>.</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step(HeadlessFrameTime);
    }

    /// <summary>
    /// Runs whole frames of <see cref="HeadlessFrameTime"/> (the last one shortened to land on the target)
    /// until the given number of game seconds has passed, to within a microsecond. It stops early, returning
    /// false, when the engine is paused (after one frame: no game time passes while paused) or when
    /// <paramref name="realSecondsLimit"/> of real time have passed first (a game whose time stands still).
    /// <paramref name="frameTime"/>, when given, turns each frame's wanted real duration into the one run
    /// (a replay's recorded frame times).
    /// </summary>
    public bool Advance(double gameSeconds, double realSecondsLimit = double.PositiveInfinity, Func<double, double>? frameTime = null)
    {
        double target = Clock.Time + gameSeconds;
        double realEnd = Clock.RealTime + realSecondsLimit;
        int guard = 10_000_000;
        while (Clock.Time + 1e-6 < target)
        {
            if (guard-- <= 0 || Clock.RealTime >= realEnd) return false;
            if (Paused) { Step(HeadlessFrameTime); return false; }
            double real = Clock.TimeScale > 0f ? Math.Min(HeadlessFrameTime, (target - Clock.Time) / Clock.TimeScale) : HeadlessFrameTime;
            Step(frameTime is null ? real : frameTime(real));
        }
        return true;
    }

    // The systems' phases: one specialised copy of the loop per phase, as the component steps have.
    private interface ISystemPhase
    {
        static abstract void Run(EngineSystem s, float dt);
        static abstract string Name { get; }
    }

    private struct FrameBegin : ISystemPhase
    {
        public static void Run(EngineSystem s, float dt) => s.OnFrameBegin(dt);
        public static string Name => "frame start";
    }

    private struct PhysicsStep : ISystemPhase
    {
        public static void Run(EngineSystem s, float dt) => s.OnPhysicsStep(dt);
        public static string Name => "physics step";
    }

    private struct UpdatePhase : ISystemPhase
    {
        public static void Run(EngineSystem s, float dt) => s.OnUpdate(dt);
        public static string Name => "update";
    }

    private struct LateUpdatePhase : ISystemPhase
    {
        public static void Run(EngineSystem s, float dt) => s.OnLateUpdate(dt);
        public static string Name => "late update";
    }

    private struct PausedFrame : ISystemPhase
    {
        public static void Run(EngineSystem s, float dt) => s.OnPausedFrame(dt);
        public static string Name => "paused frame";
    }

    /// <summary>Runs one phase of every system in order; a system that throws writes one error line and the rest go on.</summary>
    private void RunSystems<T>(float dt) where T : struct, ISystemPhase
    {
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                T.Run(systems[i], dt);
            }
            catch (Exception ex)
            {
                GameConsole.Exception(ex, systems[i], T.Name);
            }
        }
    }

    /// <summary>Runs one step of a component, writing one error line if it throws.</summary>
    internal static void Guard(Component c, Action<Component> step, string name)
    {
        try
        {
            step(c);
        }
        catch (Exception ex)
        {
            GameConsole.Exception(ex, c, name);
        }
    }

    internal void NotifySceneUnloading(Scene scene)
    {
        Console.EndScene(Clock.RealTime);
        foreach (var s in _systems.ToArray())
        {
            try { s.OnSceneUnloading(scene); }
            catch (Exception ex) { GameConsole.Exception(ex, s, "scene unloading"); }
        }
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        foreach (var s in _systems.ToArray())
        {
            try { s.OnSceneLoaded(scene); }
            catch (Exception ex) { GameConsole.Exception(ex, s, "scene loaded"); }
        }
    }

    // Runs after the old scene's objects were destroyed: what is still alive belongs to kept objects.
    internal void ResetForSceneLoad()
    {
        Routines.DropDestroyedOwners();
        DelayedCalls.DropDestroyedOwners();
        Destruction.DropDestroyedTargets();
        Steps.Compact();
        Reserve.Clear();
    }
}
