/*
 * Checks how a component's methods, fields and events are found by name, both through
 * ComponentType itself and through the callers that take names: ButtonBinding, Invoke,
 * InvokeRepeating and level files. CallBase and CallProbe supply the candidates, among them pairs
 * that differ only in case, and count their calls so a test can tell which body ran. Live gives a
 * test a fresh engine with a probe that has already woken. The level-file tests build JSON that
 * names CallProbe as a component type and expect the load to throw.
 */
using Platform;
using Platform.Tests.Loading;

namespace Platform.Tests.Core;

/// <summary>
/// Holds Pings and Ping on a base type, so finding them through CallProbe shows that the lookup
/// reaches inherited public members.
/// </summary>
public class CallBase : Component
{
    public int Pings;
    public void Ping() => Pings++;
}

/// <summary>A game component with methods of every kind level data might try to call by name.</summary>
public sealed class CallProbe : CallBase
{
    public int Awakes, Destroys, Jumps, Hops;
    /// <summary>
    /// With this pair, "JUMPY" matches two fields and neither exactly, while either exact spelling
    /// still picks one.
    /// </summary>
    public float Jumpy;
    public float jumpy;
    public GameEvent Fired = new();
    protected override void Awake() => Awakes++;
    protected override void OnDestroy() => Destroys++;
    protected override void Update() { }
    public int Count() => Jumps;
    public void Add(int n) => Jumps += n;
    /// <summary>
    /// Adds 10 where jump adds 1, so the shared Hops counter still shows which of the two ran.
    /// </summary>
    private void Hidden() => Hops += 10;
    public void Jump() => Jumps++;
    public void jump() => Hops++;
}

public sealed class ComponentTypeTests
{
    public static TheoryData<string> NotCallable => new()
    {
        "RunOnDestroy", "RunAwake", "RunStart", "Awake", "OnDestroy", "Update", // the engine's steps and overrides of them
        "Count", "Add",                                                         // a result, a parameter
        "CancelInvoke", "StopAllCoroutines", "MarkDestroyed", "ToString",       // the engine's and .NET's own
        "JUMP",                                                                 // "Jump" and "jump" both match ignoring case
        "Missing",
    };

    /// <summary>
    /// Steps one frame so that Awake is over, then clears the console, so a test's error checks see
    /// only what the test itself causes. Awakes is therefore 1, not 0, when the probe is handed
    /// over.
    /// </summary>
    private static (Engine Engine, CallProbe Probe) Live()
    {
        var engine = new Engine();
        CallProbe probe = null!;
        engine.Scenes.LoadEmpty("calls", _ => probe = new SceneObject("Probe").AddComponent<CallProbe>());
        engine.StepFrames(1);
        engine.Console.Clear();
        return (engine, probe);
    }

    [Theory]
    [MemberData(nameof(NotCallable))]
    public void Name_of_an_engine_step_a_method_with_a_result_or_parameters_or_an_ambiguous_one_calls_nothing_anywhere(string name)
    {
        var (engine, probe) = Live();
        Assert.Null(ComponentType.Of(typeof(CallProbe)).Method(name));

        var click = new ButtonBinding(probe, name);
        Assert.Contains($"no parameterless method named \"{name}\"", click.Validate());
        Assert.False(click.Invoke());

        probe.Invoke(name, 0f);
        // Gives a zero-delay call several frames to run in, so a name wrongly accepted would show
        // up in the counters below.
        engine.Advance(0.1);
        Assert.Single(engine.Console.Errors, e => e.Contains($"\"{name}\""));

        Assert.Equal((1, 0, 0, 0, 0), (probe.Awakes, probe.Destroys, probe.Jumps, probe.Hops, probe.Pings));
        Assert.True(probe.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The numbers are the jumps, hops and pings one call adds. "Jump" and "jump" each have an
    /// exact match, which settles the choice before case is ignored; "hidden" and "PING" have none,
    /// but just one method matches each when case is ignored.
    /// </summary>
    [Theory]
    [InlineData("Jump", 1, 0, 0)]
    [InlineData("jump", 0, 1, 0)]
    [InlineData("Hidden", 0, 10, 0)]
    [InlineData("hidden", 0, 10, 0)]
    [InlineData("Ping", 0, 0, 1)]
    [InlineData("PING", 0, 0, 1)]
    public void Game_method_is_called_by_its_exact_name_or_its_one_case_insensitive_match(string name, int jumps, int hops, int pings)
    {
        var (engine, probe) = Live();
        new ButtonBinding(probe, name).Invoke();
        Assert.Equal((jumps, hops, pings), (probe.Jumps, probe.Hops, probe.Pings));

        probe.Invoke(name, 0f);
        engine.Advance(0.1);
        Assert.Empty(engine.Console.Errors);
        // The counters are not reset between the click and the delayed call, so each total
        // doubles: "Hidden" goes from 10 to 20.
        Assert.Equal((2 * jumps, 2 * hops, 2 * pings), (probe.Jumps, probe.Hops, probe.Pings));
    }

    [Theory]
    [InlineData("RunOnDestroy")]
    [InlineData("RunAwake")]
    [InlineData("Count")]
    [InlineData("JUMP")]
    public void Level_file_binding_a_click_to_a_name_that_is_not_callable_fails_to_load(string method)
    {
        // The two dollar signs make {{method}} the interpolated part, so the single braces stay
        // plain JSON. The binding targets object "a", which is the object that carries it.
        var files = LevelFixtures.Files(main: $$"""
            { "objects": [ { "id": "a", "name": "A", "components": [ { "type": "CallProbe" },
              { "type": "LevelProbe", "OnClick": [ { "target": { "ref": "a", "component": "CallProbe" }, "method": "{{method}}" } ] } ] } ] }
            """);
        var engine = LevelFixtures.NewEngine(files);
        var ex = Assert.Throws<LevelLoadException>(() => engine.Scenes.LoadNow(0));
        Assert.Contains($"CallProbe has no parameterless method \"{method}\"", ex.Message);
    }

    [Theory]
    [InlineData("Jumpy", "Jumpy")]
    [InlineData("jumpy", "jumpy")]
    [InlineData("Pings", "Pings")]
    [InlineData("pings", "Pings")]
    public void Level_field_is_found_by_its_exact_name_or_its_one_case_insensitive_match(string name, string found) =>
        Assert.Equal(found, ComponentType.Of(typeof(CallProbe)).Field(name)?.Name);

    [Fact]
    public void Level_field_named_ambiguously_fails_to_load_naming_both_fields()
    {
        var files = LevelFixtures.Files(main: """{ "objects": [ { "name": "A", "components": [ { "type": "CallProbe", "JUMPY": 1 } ] } ] }""");
        var engine = LevelFixtures.NewEngine(files);
        var ex = Assert.Throws<LevelLoadException>(() => engine.Scenes.LoadNow(0));
        Assert.Contains("field \"JUMPY\" is ambiguous", ex.Message);
        Assert.Contains("Jumpy, jumpy", ex.Message);
    }

    [Theory]
    [InlineData(typeof(SoundCue), "Play", true)]
    [InlineData(typeof(SoundCue), "play", true)]
    [InlineData(typeof(ParticleEffect), "Clear", true)]
    [InlineData(typeof(Rigidbody), "WakeUp", true)]
    [InlineData(typeof(Rigidbody), "MarkSynced", false)] // the engine's own workings
    [InlineData(typeof(SoundCue), "OnDisable", false)]
    [InlineData(typeof(SoundCue), "Start", false)]
    public void Engine_component_offers_its_public_methods_and_never_its_steps_or_workings(Type type, string name, bool callable) =>
        Assert.Equal(callable, ComponentType.Of(type).Method(name) is not null);

    /// <summary>
    /// The repeating call is first due after 0.05 seconds and is cancelled before any frame runs,
    /// so a cancel that missed it would leave several pings after 0.2 seconds.
    /// </summary>
    [Theory]
    [InlineData("Ping", "Ping")]
    [InlineData("Ping", "PING")]
    [InlineData("ping", "Ping")]
    public void Delayed_call_is_cancelled_and_asked_about_by_any_name_that_finds_its_method(string scheduled, string cancelled)
    {
        var (engine, probe) = Live();
        probe.InvokeRepeating(scheduled, 0.05f, 0.05f);
        Assert.True(probe.IsInvoking(cancelled));
        probe.CancelInvoke(cancelled);
        Assert.False(probe.IsInvoking(scheduled));
        engine.Advance(0.2);
        Assert.Equal(0, probe.Pings);
    }

    [Theory]
    [InlineData("Fired")]
    [InlineData("fired")]
    public void Event_is_found_by_the_same_naming_rule(string name)
    {
        var (_, probe) = Live();
        Assert.Same(probe.Fired, ComponentType.Of(typeof(CallProbe)).Event(probe, name));
        // A field that exists but is not an event gives null, just as an unknown name would.
        Assert.Null(ComponentType.Of(typeof(CallProbe)).Event(probe, "Pings"));
    }

    [Fact]
    public void Steps_a_type_overrides_are_the_ones_the_loop_runs()
    {
        // CallProbe also overrides Awake and OnDestroy, yet the flags equal Update alone, so those
        // two are not counted among the loop's steps.
        Assert.Equal(StepFlags.Update, ComponentType.Of(typeof(CallProbe)).Steps);
        Assert.Equal(StepFlags.None, ComponentType.Of(typeof(CallBase)).Steps);
    }
}
