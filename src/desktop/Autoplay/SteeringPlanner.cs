using Platform;

namespace Desktop.Autoplay;

/// <summary>Where the automatic player wants its web strand: the steering error in screen pixels.</summary>
internal readonly struct SteeringPlan(bool active, float error)
{
    /// <summary>Something on screen is worth moving for (a falling hostage, an oncoming hazard).</summary>
    public bool Active { get; } = active;

    /// <summary>Pixels the strand's centre should move to the right (negative: to the left).</summary>
    public float Error { get; } = error;
}

/// <summary>
/// Decides where to hold the strand, from what the screen shows: each falling hostage, oncoming hazard and
/// open window ahead is followed to the moment it reaches the strand's (or the hero's) height, and the
/// strand's centre is scored at positions across the screen: a hostage it would catch in time counts for
/// it, the sooner the more; an open window the hero would climb through counts for it a little (hostages
/// come out of those); a hazard it would meet counts against it, more strongly; moving far costs a little. The best
/// position wins, ties going to the nearer one.
/// </summary>
internal sealed class SteeringPlanner
{
    /// <summary>Seconds ahead the player looks.</summary>
    private const float Horizon = 2.5f;
    private const int Candidates = 48;
    private const float HazardRadius = 36f;
    /// <summary>How far below the links carried hostages hang, as a share of the screen height.</summary>
    private const float HangingDepth = 0.11f;

    private float _center, _half, _strandY, _bandTop, _bandBottom, _width, _heroOffset, _heroY;

    public SteeringPlan Plan(ScreenView view)
    {
        if (!view.HasCamera || !MeasureStrand(view)) return default;

        float best = _center, bestScore = Score(view, _center, out bool anyInterest);
        if (!anyInterest) return default;
        for (int k = 0; k <= Candidates; k++)
        {
            float c = _width * (0.04f + 0.92f * k / Candidates);
            float s = Score(view, c, out _);
            if (s > bestScore + 1e-4f || (MathF.Abs(s - bestScore) <= 1e-4f && MathF.Abs(c - _center) < MathF.Abs(best - _center)))
            {
                best = c;
                bestScore = s;
            }
        }
        return new SteeringPlan(true, best - _center);
    }

    /// <summary>The strand's span on screen (the hero alone when there is no strand).</summary>
    private bool MeasureStrand(ScreenView view)
    {
        _width = Screen.Width;
        float height = Screen.Height;
        var links = view.Links;
        if (links.Count > 0)
        {
            float min = float.MaxValue, max = float.MinValue, y = 0f;
            for (int i = 0; i < links.Count; i++)
            {
                min = MathF.Min(min, links[i].X);
                max = MathF.Max(max, links[i].X);
                y += links[i].Y;
            }
            _center = (min + max) * 0.5f;
            _half = MathF.Max((max - min) * 0.5f, 20f);
            _strandY = y / links.Count;
        }
        else if (view.HeroSeen)
        {
            _center = view.Hero.X;
            _half = 0.06f * _width;
            _strandY = view.Hero.Y;
        }
        else return false;
        float heroY = view.HeroSeen ? view.Hero.Y : _strandY;
        _heroY = heroY;
        _heroOffset = view.HeroSeen ? view.Hero.X - _center : 0f;
        _bandTop = MathF.Max(heroY, _strandY) + 0.04f * height;
        _bandBottom = MathF.Min(heroY, _strandY) - HangingDepth * height;
        return true;
    }

    private float Score(ScreenView view, float c, out bool anyInterest)
    {
        anyInterest = false;
        float score = -0.05f * MathF.Abs(c - _center) / _width;
        float reach = MathF.Max(0f, MathF.Abs(c - _center) - _half * 0.3f) / (1.2f * _width);
        var seen = view.Sightings;
        for (int i = 0; i < seen.Count; i++)
        {
            var s = seen[i];
            if (s.Frames < 2) continue;
            if (s.Kind == SightKind.Hostage)
            {
                if (s.Position.Y < _strandY - 4f || !Arrival(s, _strandY, out float t)) continue;
                anyInterest = true;
                float land = s.Position.X + s.Velocity.X * t;
                if (reach <= t + 0.05f && MathF.Abs(land - c) <= _half * 0.8f) score += 1f / (0.5f + t);
            }
            else if (s.Kind == SightKind.Window)
            {
                // The drop point lies a little below the window: seek it until the window has come down to the hero.
                if (s.Position.Y < _heroY || !Arrival(s, _heroY + _half * 0.6f, out float t)) continue;
                anyInterest = true;
                if (reach <= t + 0.05f && MathF.Abs(c + _heroOffset - s.Position.X) <= _half * 0.25f) score += 0.5f / (0.5f + t);
            }
            else
            {
                float t;
                if (s.Position.Y <= _bandTop && s.Position.Y >= _bandBottom) t = 0f;
                else if (s.Position.Y < _bandBottom || !Arrival(s, _bandTop, out t)) continue;
                anyInterest = true;
                float at = s.Position.X + s.Velocity.X * t;
                if (MathF.Abs(at - c) <= _half + HazardRadius) score -= 2.5f / (0.3f + t);
            }
        }
        return score;
    }

    /// <summary>When a thing coming down the screen reaches a height, within the horizon.</summary>
    private static bool Arrival(in Sighting s, float y, out float t)
    {
        t = 0f;
        float dy = y - s.Position.Y; // negative: it is above
        float v = s.Velocity.Y;
        float a = s.Frames >= 3 ? MathF.Min(s.AccelerationY, 0f) : 0f;
        if (dy >= 0f) return true;
        if (MathF.Abs(a) < 1f)
        {
            if (v >= -1f) return false;
            t = dy / v;
        }
        else
        {
            // 0.5 a t^2 + v t - dy = 0, the positive root.
            float disc = v * v + 2f * a * dy;
            if (disc < 0f) return false;
            t = (-v - MathF.Sqrt(disc)) / a;
        }
        return t >= 0f && t <= Horizon;
    }
}
