using Platform;

namespace Desktop.Autoplay;

/// <summary>What the aimer wants the finger to do this frame.</summary>
internal enum AimMove { None, Lift, Press, Drag, Release }

/// <summary>
/// The automatic player's sling: while an aiming arc is drawn and a venom creature is on screen, it puts
/// a finger down, drags up or down until the arc, carried on past its drawn end the way it bends, crosses
/// the creature (leading it by the time the shot takes), sideways to keep the creature ahead of the arc's
/// start, and lifts the finger once the arc has held on the creature for a few frames. It reads only what
/// is drawn: the arc's points and the creature's place and motion on screen.
/// </summary>
internal sealed class ArcAimer
{
    /// <summary>Seconds the player leads a walking creature by (about the shot's flight).</summary>
    private const float LeadSeconds = 0.5f;
    /// <summary>How many of the arc's own steps it is carried on past its drawn end.</summary>
    private const int FollowSteps = 80;
    private const float HitTolerance = 12f, DragGain = 0.08f, MaxDrag = 6f;
    /// <summary>Pixels from the target within which a drawn arc that ends there has met it (the arc is cut where the shot lands).</summary>
    private const float EndTolerance = 60f;
    private const float AheadMin = 40f, AheadMax = 220f, SideGain = 0.15f, MaxSide = 6f;
    private const int SteadyFrames = 3;

    private bool _pressed;
    private int _steady;
    private Vec2 _step;

    /// <summary>The finger's move for the last <see cref="Plan"/>: its new place for a press or a drag.</summary>
    public Vec2 Step => _step;

    public AimMove Plan(ScreenView view, bool fingerDown, Vec2 finger)
    {
        var arc = view.Arc;
        if (arc.Count < 2 || !TryTarget(view, out var target))
        {
            _pressed = false;
            _steady = 0;
            return AimMove.None;
        }

        // The cannon only answers a finger put down while it is up.
        if (!_pressed)
        {
            if (fingerDown) return AimMove.Lift;
            _pressed = true;
            _steady = 0;
            _step = new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f);
            return AimMove.Press;
        }

        float error = HeightAt(arc, target.X) - target.Y;
        float ahead = target.X - arc[0].X;
        float side = ahead < AheadMin ? ahead - AheadMin : ahead > AheadMax ? ahead - AheadMax : 0f;
        bool endsOnTarget = Vec2.Distance(arc[^1], target) <= EndTolerance;
        bool onTarget = (MathF.Abs(error) <= HitTolerance || endsOnTarget) && side == 0f;
        _steady = onTarget ? _steady + 1 : 0;
        if (_steady >= SteadyFrames)
        {
            _pressed = false;
            _steady = 0;
            return AimMove.Release;
        }

        // Dragging down (toward the bottom, lower Y) adds power and lifts the arc where it meets the creature.
        float dy = Math.Clamp(error * DragGain, -MaxDrag, MaxDrag);
        float dx = Math.Clamp(side * SideGain, -MaxSide, MaxSide);
        _step = new Vec2(Math.Clamp(finger.X + dx, 4f, Screen.Width - 4f), Math.Clamp(finger.Y + dy, 4f, Screen.Height - 4f));
        return AimMove.Drag;
    }

    // The nearest venom creature on screen, where it will be when the shot arrives.
    private static bool TryTarget(ScreenView view, out Vec2 target)
    {
        target = default;
        bool found = false;
        float best = float.MaxValue;
        var sightings = view.Sightings;
        for (int i = 0; i < sightings.Count; i++)
        {
            var s = sightings[i];
            if (s.Kind != SightKind.Venom) continue;
            var at = s.Position + (s.Frames >= 2 ? s.Velocity * LeadSeconds : Vec2.Zero);
            float d = Vec2.DistanceSquared(at, view.Hero);
            if (d < best) { best = d; target = at; found = true; }
        }
        return found;
    }

    // The arc's screen height where it first reaches the target's X. Past the drawn end the arc is carried
    // on with its last step and the change between its last two steps (its points are evenly spaced in
    // flight time, so it bends the same way on). An arc that never gets there counts as far too low.
    private static float HeightAt(IReadOnlyList<Vec2> arc, float x)
    {
        for (int k = 1; k < arc.Count; k++)
            if (Crosses(arc[k - 1], arc[k], x, out float y)) return y;
        var at = arc[^1];
        var step = at - arc[^2];
        var bend = arc.Count >= 3 ? step - (arc[^2] - arc[^3]) : Vec2.Zero;
        for (int k = 0; k < FollowSteps; k++)
        {
            var next = at + step;
            if (Crosses(at, next, x, out float y)) return y;
            if (next.Y < -Screen.Height) break;
            at = next;
            step += bend;
        }
        return -Screen.Height;
    }

    private static bool Crosses(Vec2 a, Vec2 b, float x, out float y)
    {
        y = 0f;
        if ((a.X - x) * (b.X - x) > 0f || a.X == b.X) return false;
        float t = (x - a.X) / (b.X - a.X);
        y = a.Y + (b.Y - a.Y) * t;
        return true;
    }
}
