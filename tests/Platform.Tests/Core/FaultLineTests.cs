/*
 * Makes components and engine systems throw on purpose and checks what reaches the engine's
 * console. Thrower picks its entry point from Via, set while the scene is built, and every route
 * ends in the same exception, so the lines differ only in the step they name. Faulty throws in one
 * chosen phase but counts all its phases, while Counter shows that another system keeps updating.
 */
using System.Collections;
using Platform;

namespace Platform.Tests.Core;

/// <summary>A fault from any entry point is one line in one format naming the component, its object and the step.</summary>
public sealed class FaultLineTests
{
    private sealed class Thrower : Component
    {
        public readonly GameEvent Ping = new();
        public string Via = "";

        protected override void Start()
        {
            switch (Via)
            {
                case "tween": Tween.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(Boom); break;
                case "routine": StartCoroutine(Routine()); break;
                case "delayed call": Invoke(nameof(Boom), 0.1f); break;
                // Raised inside Start, yet the expected line names the event callback and not
                // Start: the fault is reported at the handler, and no second line follows for
                // Start.
                case "event": Ping.Subscribe(Boom); Ping.Raise(); break;
            }
        }

        protected override void Update()
        {
            if (Via == "update") Boom();
        }

        private IEnumerator Routine()
        {
            yield return null;
            Boom();
        }

        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData("update", "Update")]
    [InlineData("tween", "tween completion callback")]
    [InlineData("routine", "routine")]
    [InlineData("delayed call", "delayed call Boom")]
    [InlineData("event", "event callback Boom")]
    public void FaultFromEveryEntryPoint_IsOneLine_NamingComponentObjectAndStep(string via, string step)
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t", _ => new SceneObject("Crate").AddComponent<Thrower>().Via = via);
        // Thirty frames leave room for the 0.1 second tween and delayed call to end; the update
        // case throws in every one of them and still gives one line.
        engine.StepFrames(30);
        Assert.Equal([$"Thrower on 'Crate' {step}: InvalidOperationException: boom"], engine.Console.Errors);
    }
}

/// <summary>A system's fault names the system and its phase; its other phases and the other systems go on.</summary>
public sealed class SystemFaultTests
{
    private sealed class Faulty : EngineSystem
    {
        public string Phase = "";
        public readonly Dictionary<string, int> Calls = new();
        public override int Order => -1;
        public override void OnFrameBegin(float dt) => Run("frame start");
        public override void OnPhysicsStep(float dt) => Run("physics step");
        public override void OnUpdate(float dt) => Run("update");
        public override void OnLateUpdate(float dt) => Run("late update");
        public override void OnPausedFrame(float dt) => Run("paused frame");
        private void Run(string phase)
        {
            // Counted before the throw, so a faulting call is counted too.
            Calls[phase] = Calls.GetValueOrDefault(phase) + 1;
            if (phase == Phase) throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : EngineSystem
    {
        public int Updates;
        public override void OnUpdate(float dt) => Updates++;
    }

    [Theory]
    [InlineData("frame start", false)]
    [InlineData("physics step", false)]
    [InlineData("update", false)]
    [InlineData("late update", false)]
    [InlineData("paused frame", true)]
    public void Fault_in_a_system_phase_is_one_line_naming_the_phase(string phase, bool paused)
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var faulty = engine.GetSystem<Faulty>();
        faulty.Phase = phase;
        var counter = engine.GetSystem<Counter>();
        engine.StepFrames(3);
        engine.Paused = paused;
        engine.StepFrames(3);
        var line = Assert.Single(engine.Console.Errors);
        Assert.Contains($"{phase}: InvalidOperationException: boom", line);
        // Three frames run before the pause is set. Unpaused, three more make 6; paused, the
        // normal phases stay at 3 and the paused phase gets the other 3.
        int running = paused ? 3 : 6;
        // The paused key is missing when that phase never ran, hence the default of 0.
        Assert.Equal((running, running, running, paused ? 3 : 0), (faulty.Calls["frame start"], faulty.Calls["update"], faulty.Calls["late update"], faulty.Calls.GetValueOrDefault("paused frame")));
        Assert.Equal(running, counter.Updates);
    }
}
