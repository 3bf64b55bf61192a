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
/// come out of those); a hazard it would meet counts against it, more strongly; moving far costs a little. A venom
/// creature walking down the wall counts against the positions that would put the hero (most strongly) or a
/// carried hostage in its way; until the hero has shot its one web ball, a creature still far above is
/// worth standing under instead, from the moment it shows, since the hero shoots the first creature it sees. The best position wins,
/// ties going to the nearer one.
/// </summary>
internal sealed class SteeringPlanner
{
    /// <summary>Seconds ahead the player looks.</summary>
    private const float Horizon = 2.5f;
    private const int Candidates = 48;
    private const float HazardRadius = 36f;
    /// <summary>How far below the links carried hostages hang, as a share of the screen height.</summary>
    private const float HangingDepth = 0.11f;
    /// <summary>Half the strand's length in scene units: the player's ruler for sizes on screen.</summary>
    private const float StrandHalfUnits = 1.8f;
    /// <summary>Units, sideways, within which a creature gets the hero, a carried hostage, and the hero's shot gets it.</summary>
    private const float VenomReachHero = 0.95f, VenomReachCarried = 0.75f, ShotReach = 0.45f;
    /// <summary>A creature that comes down faster than this (units a second) is falling in its net or leaping away.</summary>
    private const float WalkingAtMost = 5f;
    /// <summary>Units above the hero beyond which an unshot creature is worth standing under.</summary>
    private const float ShotRange = 3.8f;
    /// <summary>Share of the screen's width the hero may stray from the middle when nothing needs it.</summary>
    private const float MiddleSlack = 0.15f;

    private float _center, _half, _strandY, _bandTop, _bandBottom, _width, _heroOffset, _heroY;

    public SteeringPlan Plan(ScreenView view)
    {
        if (!view.HasCamera || !MeasureStrand(view)) return default;

        float best = _center, bestScore = Score(view, _center, out bool anyInterest);
        if (!anyInterest) return BackToMiddle();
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

    /// <summary>
    /// With nothing to move for, the hero drifts back to the middle of the screen, as a player keeps it
    /// where every window is in reach (and a climb stop finds it in the middle, not at an edge).
    /// </summary>
    private SteeringPlan BackToMiddle()
    {
        float error = _width * 0.5f - (_center + _heroOffset);
        return MathF.Abs(error) > MiddleSlack * _width ? new SteeringPlan(true, error) : default;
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
            else if (s.Kind == SightKind.Venom)
            {
                if (ScoreVenom(view, s, c, ref score)) anyInterest = true;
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

    /// <summary>A venom creature's part of a position's score; false when the creature is no concern.</summary>
    private bool ScoreVenom(ScreenView view, in Sighting s, float c, ref float score)
    {
        float unit = _half / StrandHalfUnits;
        float heroX = c + _heroOffset;
        float above = s.Position.Y - _bandTop;
        if (!view.ShotSeen && above > ShotRange * unit)
        {
            // The hero shoots straight up, half a second after the first creature shows, even while it is
            // still climbing out of its window: be under it from the moment it is seen. One walking along a
            // ledge is not coming down the wall at the hero.
            if (s.Frames < 2 || MathF.Abs(s.Velocity.X) > 0.2f * unit) return false;
            float off = MathF.Abs(s.Position.X - heroX) / (ShotReach * unit);
            if (off < 1f) score += 3f * (1f - off);
            return true;
        }
        if (s.Frames < 3) return false;
        // Walking, it comes down the screen steadily (the climb adds to its pace); caught or leaping, it goes fast.
        if (s.Velocity.Y < -WalkingAtMost * unit || s.Velocity.Y > 0.5f * unit) return false;
        float t;
        if (s.Position.Y <= _bandTop && s.Position.Y >= _bandBottom) t = 0f;
        else if (s.Position.Y < _bandBottom || !Arrival(s, _bandTop, out t)) return false;
        float at = s.Position.X + s.Velocity.X * t;
        if (MathF.Abs(at - heroX) <= VenomReachHero * unit) score -= 6f / (0.3f + t);
        var carried = view.Carried;
        for (int k = 0; k < carried.Count; k++)
            if (MathF.Abs(at - (c + carried[k].X - _center)) <= VenomReachCarried * unit) score -= 1.5f / (0.3f + t);
        return true;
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
