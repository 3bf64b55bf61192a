using Platform;
using Tavrin;
using Velkor;

namespace Game.Tests;

/// <summary>
/// The level spine built in code, for every test world: the game state hub with its sky and the
/// end-of-level trigger, and on request the rescue counter, the hostage carrier and the four screens.
/// Build it while a scene loads (inside <c>LoadEmpty</c> or a scene source).
/// </summary>
internal sealed class Spine
{
    public Gamemanager Hub = null!;
    public EolTrigger Eol = null!;
    public Material Sky = null!;
    public HostageCollectCount Counter = null!;
    public Label CountLabel = null!;
    public HostageCollector Carrier = null!;
    public SceneObject ReadyGroup = null!;
    public SceneObject StartGroup = null!;
    public ReadyScreen Ready = null!;
    public StartScene StartScreen = null!;
    public CompleteScreen Complete = null!;
    public FailUi Fail = null!;

    public static readonly Rgba DefaultSky = new(0.2f, 0.4f, 0.9f, 1f);
    public static readonly Rgba TargetSky = new(0.9f, 0.5f, 0.1f, 1f);

    public static Material NewSky() => new("sky") { ShaderName = "sky" };

    /// <summary>The hub (with a sky between two colours) and, unless told otherwise, the end-of-level trigger.</summary>
    public Spine WithHub(bool eol = true, bool noNet = false)
    {
        Sky = NewSky();
        if (eol) Eol = new SceneObject("EOL").AddComponent<EolTrigger>();
        var hubObject = new SceneObject("GameManager");
        Hub = hubObject.AddComponent<Gamemanager>();
        Hub.SkyBox = Sky;
        Hub.DefaultColor = DefaultSky;
        Hub.TargetColor = TargetSky;
        Hub.NoNetScene = noNet;
        return this;
    }

    /// <summary>The rescue counter with its label at "0".</summary>
    public Spine WithCounter()
    {
        var counter = new SceneObject("Counter");
        CountLabel = counter.AddComponent<Label>();
        CountLabel.Text = "0";
        Counter = counter.AddComponent<HostageCollectCount>();
        Counter.Set("_countText", CountLabel);
        return this;
    }

    /// <summary>The hostage carrier, under a rig object as in the levels.</summary>
    public Spine WithCarrier()
    {
        var rig = new SceneObject("Rig");
        var carrier = new SceneObject("Carrier");
        carrier.Transform.SetParent(rig.Transform);
        Carrier = carrier.AddComponent<HostageCollector>();
        return this;
    }

    /// <summary>The ready, start, complete and fail screens (and the analytics starter).</summary>
    public Spine WithScreens()
    {
        ReadyGroup = new SceneObject("ReadyUI");
        ReadyGroup.SetActive(false);
        Ready = new SceneObject("Ready").AddComponent<ReadyScreen>().Set("_readyUIGroup", ReadyGroup);

        StartGroup = new SceneObject("StartUI");
        StartScreen = new SceneObject("Start").AddComponent<StartScene>().Set("_startUiGroup", StartGroup);

        Complete = new SceneObject("CompleteUI").AddComponent<CompleteScreen>();

        var failObject = new SceneObject("FailUI");
        var scaler = failObject.AddComponent<Scaler>();
        scaler.FinalScale = Vec3.One;
        scaler.PlayOnEnable = true;
        scaler.Enabled = false;
        failObject.AddComponent<Image>().Enabled = false;
        Fail = failObject.AddComponent<FailUi>();

        new SceneObject("Analytics").AddComponent<Initialize>();
        return this;
    }
}

/// <summary>Sets and reads level members by name, the way the level loader does.</summary>
internal static class LevelData
{
    public static T Set<T>(this T component, string member, object? value) where T : Component
    {
        Member(component, member).Set(component, value);
        return component;
    }

    public static TValue Get<TValue>(this Component component, string member) => (TValue)Member(component, member).Get(component)!;

    private static LevelMember Member(Component component, string member) =>
        ComponentType.Of(component.GetType()).Field(member)
        ?? throw new ArgumentException($"{component.GetType().Name} has no level member '{member}'.");

    public static SceneObject Child(this SceneObject parent, string name, Vec3 localPosition = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
