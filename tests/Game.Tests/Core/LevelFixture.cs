/*
 * Creates the objects of a level in the scene that is being loaded and keeps references to them
 * for the test. Both With methods return the fixture, so they can be chained inside a scene
 * callback, and either can be used alone to get a level that lacks the other half. A field stays
 * null until the method that fills it has run.
 */
using Platform;
using Tavrin;
using Velkor;

namespace Game.Tests.Core;

/// <summary>The level spine a test scene needs: hub with its sky, end-of-level trigger, and the four screens.</summary>
internal sealed class LevelFixture
{
    public Gamemanager Hub = null!;
    public EolTrigger Eol = null!;
    public Material Sky = null!;
    public SceneObject ReadyGroup = null!;
    public SceneObject StartGroup = null!;
    public ReadyScreen Ready = null!;
    public StartScene StartScreen = null!;
    public CompleteScreen Complete = null!;
    public FailUi Fail = null!;

    public static readonly Rgba DefaultSky = new(0.2f, 0.4f, 0.9f, 1f);
    public static readonly Rgba TargetSky = new(0.9f, 0.5f, 0.1f, 1f);

    public static Material NewSky() => new("sky") { ShaderName = "sky" };

    /// <summary>Builds the hub and the end-of-level trigger into the scene being loaded.</summary>
    public LevelFixture WithHub()
    {
        Sky = NewSky();
        Eol = new SceneObject("EOL").AddComponent<EolTrigger>();
        var hubObject = new SceneObject("GameManager");
        Hub = hubObject.AddComponent<Gamemanager>();
        Hub.SkyBox = Sky;
        Hub.DefaultColor = DefaultSky;
        Hub.TargetColor = TargetSky;
        return this;
    }

    /// <summary>Builds the ready, start, complete and fail screens (and the analytics starter).</summary>
    public LevelFixture WithScreens()
    {
        ReadyGroup = new SceneObject("ReadyUI");
        // Starts hidden while the start group below stays active, the reverse of what a started
        // level shows, so tests can see the screens change both.
        ReadyGroup.SetActive(false);
        Ready = new SceneObject("Ready").AddComponent<ReadyScreen>();
        SetPrivate(Ready, "_readyUIGroup", ReadyGroup);

        StartGroup = new SceneObject("StartUI");
        StartScreen = new SceneObject("Start").AddComponent<StartScene>();
        SetPrivate(StartScreen, "_startUiGroup", StartGroup);

        Complete = new SceneObject("CompleteUI").AddComponent<CompleteScreen>();

        var failObject = new SceneObject("FailUI");
        var scaler = failObject.AddComponent<Scaler>();
        scaler.FinalScale = Vec3.One;
        scaler.PlayOnEnable = true;
        // Disabled together with PlayOnEnable, so the scaling waits until something enables the
        // component.
        scaler.Enabled = false;
        failObject.AddComponent<Image>().Enabled = false;
        Fail = failObject.AddComponent<FailUi>();

        new SceneObject("Analytics").AddComponent<Initialize>();
        return this;
    }

    /// <summary>
    /// Sets a level field by name where the test has no direct access. A misspelt or renamed field
    /// throws here and names the type and field, instead of leaving a null to surface later.
    /// </summary>
    public static void SetPrivate(Component c, string field, object? value)
    {
        var member = ComponentFields.Find(c.GetType(), field) ?? throw new InvalidOperationException($"{c.GetType().Name} has no level field {field}");
        member.Set(c, value);
    }
}
