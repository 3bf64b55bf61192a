using Platform;

namespace Game.Tests.Hero;

/// <summary>
/// A headless level on the code-built spine (the game state hub with its sky and the end-of-level
/// trigger) that every hero-side component subscribes to. The caller builds the rest; one frame runs
/// the scene-start steps.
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
            var spine = new Spine().WithHub(withEolTrigger, noNet);
            level.Hub = spine.Hub;
            level.Eol = withEolTrigger ? spine.Eol : null;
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
