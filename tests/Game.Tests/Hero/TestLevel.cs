using Platform;

namespace Game.Tests.Hero;

/// <summary>
/// A headless level with the scene singletons every hero-side component subscribes to: the game state
/// hub (with a sky) and the end-of-level trigger. The caller builds the rest; one frame runs the
/// scene-start steps.
/// </summary>
internal sealed class TestLevel
{
    private TestLevel(Engine engine) => Engine = engine;

    public Engine Engine { get; }
    public Gamemanager Hub { get; private set; } = null!;
    public EolTrigger? Eol { get; private set; }

    public double Now => Engine.Clock.Time;

    public static TestLevel Load(Action<TestLevel> build, bool noNet = false, bool withEolTrigger = true, Action<Engine>? beforeStart = null)
    {
        var level = new TestLevel(new Engine());
        beforeStart?.Invoke(level.Engine);
        level.Engine.Scenes.LoadEmpty("test", _ =>
        {
            var hub = new SceneObject("Game").AddComponent<Gamemanager>();
            hub.SkyBox = new Material("sky", "sky");
            hub.NoNetScene = noNet;
            level.Hub = hub;
            if (withEolTrigger) level.Eol = new SceneObject("Eol").AddComponent<EolTrigger>();
            build(level);
        });
        level.Engine.StepFrames(1);
        return level;
    }

    public void RaiseEol() => Eol!.StartEol();

    /// <summary>Game times at which an event was raised.</summary>
    public static List<double> Record(GameEvent e)
    {
        var times = new List<double>();
        e.Subscribe(() => times.Add(Time.GameTimeExact));
        return times;
    }
}

/// <summary>Sets level members the way the level loader does, by name.</summary>
internal static class LevelData
{
    public static T Set<T>(this T component, string member, object? value) where T : Component
    {
        var m = ComponentFields.Find(component.GetType(), member)
            ?? throw new ArgumentException($"{component.GetType().Name} has no level member '{member}'.");
        m.Set(component, value);
        return component;
    }

    public static SceneObject Child(this SceneObject parent, string name, Vec3 localPosition = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
