using Desktop.Autoplay;
using Platform;

namespace EndToEnd.Tests;

/// <summary>
/// A careless player: plays like the automatic player until the hero's one web ball is spent, then drags the
/// hero into the path of the next walking venom creature, or puts a carried hostage (one hanging well off to
/// the side) into its path while the hero stays clear.
/// </summary>
internal sealed class CreatureChaser(Engine engine, bool hero) : IInputSource
{
    /// <summary>Units sideways a carried hostage must hang from the hero for the creature to pass the hero by.</summary>
    private const float PassesTheHero = 1.05f;
    private const float Gain = 0.5f, MaxDragPerFrame = 40f;

    private readonly AutoPlayer _player = new(engine);
    private double _shotSeenAt = -1;
    private bool _down;
    private Vec2 _finger;

    /// <summary>The creature it steers toward.</summary>
    public MovingEnemy? Target { get; private set; }

    public void Poll(InputFrame frame, float realDt)
    {
        if (_shotSeenAt < 0 && engine.Console.Lines.Any(l => l.Text == "vENOM")) _shotSeenAt = engine.Clock.Time;
        var heroObject = SceneObject.Find("Hero");
        if (Target is { } t && (t.Stopped || !Ahead(t, heroObject))) Target = null;
        Target ??= _shotSeenAt >= 0 && engine.Clock.Time > _shotSeenAt + 2.0
            ? SceneObject.FindObjectsOfType<MovingEnemy>().FirstOrDefault(c => !c.Stopped && Ahead(c, heroObject))
            : null;
        if (Target is null || heroObject is null || Camera.Main is not { } camera || !WantedHeroX(heroObject, out float wanted))
        {
            if (_down) { _down = false; frame.PointerDown = false; return; }
            _player.Poll(frame, realDt);
            return;
        }

        var heroPos = heroObject.Transform.Position;
        float perUnit = camera.WorldToScreenPoint(heroPos + new Vec3(1f, 0f, 0f)).X - camera.WorldToScreenPoint(heroPos).X;
        float dx = Math.Clamp((wanted - heroPos.X) * perUnit * Gain, -MaxDragPerFrame, MaxDragPerFrame);
        float w = Screen.Width;
        frame.PointerWarped = false;
        if (!_down || _finger.X + dx < 0.04f * w || _finger.X + dx > 0.96f * w)
        {
            // Put the finger down with room to drag the way it needs to go.
            _finger = new Vec2(w * (dx > 0 ? 0.3f : 0.7f), Screen.Height * 0.2f);
            _down = true;
            frame.PointerWarped = true;
        }
        else _finger = new Vec2(_finger.X + dx, _finger.Y);
        frame.PointerDown = true;
        frame.PointerPosition = _finger;
    }

    /// <summary>A creature that has not yet come down past the hero.</summary>
    private static bool Ahead(MovingEnemy creature, SceneObject? heroObject) =>
        heroObject is not null && creature.Transform.Position.Y > heroObject.Transform.Position.Y - 1.5f;

    /// <summary>Where the hero should be sideways: in the creature's path, or off it by a carried hostage's offset.</summary>
    private bool WantedHeroX(SceneObject heroObject, out float x)
    {
        float creature = Target!.Transform.Position.X;
        x = creature;
        if (hero) return true;
        float heroX = heroObject.Transform.Position.X, best = 0f;
        var carried = HostageCollector.Instance?.Carried;
        if (carried is null) return false;
        foreach (var h in carried)
        {
            if (h == null) continue;
            float offset = h.Transform.Position.X - heroX;
            float at = creature - offset;
            if (MathF.Abs(offset) >= PassesTheHero && MathF.Abs(at) <= 2f && MathF.Abs(offset) > MathF.Abs(best)) best = offset;
        }
        x = creature - best;
        return best != 0f;
    }
}
