/*
 * Checks two kinds of single-instance component against scene loads, duplicates and a change of
 * engine. CustomSingleton knows only an instance that has registered itself, and gives null when
 * there is none. Singleton.Singleton looks for one in the scene when asked and creates it if none
 * is found. The instances are reached through static properties, so the tests also check that
 * nothing stays registered from an earlier scene or engine.
 */
using Platform;
using Tavrin;

namespace Game.Tests;

public sealed class SceneSingletonTests
{
    private sealed class Director : CustomSingleton<Director>
    {
        /// <summary>
        /// Counts the OnAwakeEvent calls, which tells an accepted instance (1) from a rejected
        /// duplicate (0).
        /// </summary>
        public int Registered;
        protected override void OnAwakeEvent() => Registered++;
    }

    private sealed class Store : Singleton.Singleton<Store>;

    [Fact]
    public void CustomSingleton_RegistersTheFirst_AndDestroysASecondWithItsObject()
    {
        var engine = new Engine();
        Director? first = null;
        engine.Scenes.LoadEmpty("t", _ => first = new SceneObject("a").AddComponent<Director>());
        Assert.Same(first, Director.Instance);
        var second = new SceneObject("b");
        var extra = second.AddComponent<Director>();
        // The duplicate's object is checked after a frame, which gives its destruction time to
        // take effect.
        engine.StepFrames(1);
        // Uses the engine's own equality, under which a destroyed object equals null. The C#
        // reference itself is still set, so Assert.Null would fail here.
        Assert.True(second == null);
        Assert.Same(first, Director.Instance);
        Assert.Equal((1, 0), (first!.Registered, extra.Registered));
        Assert.Contains("There's more than one Director in the scene.", engine.Console.Errors);
    }

    [Fact]
    public void ADuplicateHub_RunsNoStepAfterItsErrorLine()
    {
        var engine = new Engine();
        var level = new Spine();
        var secondSky = Spine.NewSky();
        engine.Scenes.LoadEmpty("t", _ =>
        {
            level.WithHub();
            // Given a different sky, so that a duplicate which went on with its set-up would show
            // in RenderSettings.
            new SceneObject("GameManager 2").AddComponent<Gamemanager>().SkyBox = secondSky;
        });
        engine.StepFrames(2);

        Assert.Same(level.Sky, RenderSettings.Skybox);
        Assert.Equal(1, level.Eol.EolStart.Count);
        Assert.Equal(["There's more than one Gamemanager in the scene."], engine.Console.Errors);
    }

    [Fact]
    public void CustomSingleton_IsNone_OnceDestroyed_OrInAnotherEngine()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t", _ => new SceneObject("a").AddComponent<Director>());
        Assert.NotNull(Director.Instance);
        engine.Scenes.LoadEmpty("next");
        Assert.Null(Director.Instance);

        engine.Scenes.LoadEmpty("again", _ => new SceneObject("b").AddComponent<Director>());
        Assert.Empty(engine.Console.Errors); // the old scene's instance left no registration behind
        var other = new Engine();
        other.Scenes.LoadEmpty("t");
        Assert.Null(Director.Instance);
        // Added outside a load callback, it is registered as soon as AddComponent returns. The
        // Director left in the first engine does not make it a duplicate.
        var fresh = new SceneObject("c").AddComponent<Director>();
        Assert.Same(fresh, Director.Instance);
        Assert.Empty(other.Console.Errors);
    }

    [Fact]
    public void Singleton_FindsOrCreatesLazily_AndSurvivesLoadsWhenAsked()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        // Asking IsInstanceNull must not create anything, which the empty root list confirms. Only
        // reading Instance does.
        Assert.True(Store.IsInstanceNull);
        Assert.Empty(engine.Scenes.ActiveScene.Roots);
        var created = Store.Instance!;
        Assert.Equal("[Singleton] " + typeof(Store).FullName, created.SceneObject.Name);
        Assert.Same(created, Store.Instance);
        Assert.Contains(engine.Console.Lines, l => l.Text.StartsWith("[Singleton] An instance of", StringComparison.Ordinal));

        // Has to come before the next load, which would otherwise destroy the instance and let the
        // newly placed one take over.
        created.setDontDestroyOnLoad();
        engine.Scenes.LoadEmpty("next", _ => new SceneObject("dup").AddComponent<Store>());
        engine.StepFrames(1);
        Assert.Same(created, Store.Instance);
        Assert.Null(SceneObject.Find("dup"));
    }

    [Fact]
    public void Singleton_PlacedInTheScene_IsFoundRatherThanCreated()
    {
        var engine = new Engine();
        Store? placed = null;
        engine.Scenes.LoadEmpty("t", _ => placed = new SceneObject("placed").AddComponent<Store>());
        Assert.Same(placed, Store.Instance);
        // The placed object is still the only root, so reading Instance made no second one.
        Assert.Single(engine.Scenes.ActiveScene.Roots);
        engine.Scenes.LoadEmpty("next");
        // Without setDontDestroyOnLoad the instance goes away with its scene.
        Assert.True(Store.IsInstanceNull);
    }
}
