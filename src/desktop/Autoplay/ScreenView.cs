using Platform;

namespace Desktop.Autoplay;

/// <summary>What a thing on screen is to the automatic player.</summary>
internal enum SightKind { Hostage, Hazard, Window, Venom }

/// <summary>One thing the player sees moving on screen: where it is, and how it has been moving.</summary>
internal struct Sighting
{
    public int Id;
    public SightKind Kind;
    /// <summary>Window pixels, origin bottom left.</summary>
    public Vec2 Position;
    /// <summary>Pixels per real second.</summary>
    public Vec2 Velocity;
    /// <summary>Pixels per real second squared (vertical only: gravity and the climbing camera).</summary>
    public float AccelerationY;
    /// <summary>Frames in a row it has been seen; velocities mean something from 2, acceleration from 3.</summary>
    public int Frames;
}

/// <summary>
/// The automatic player's eyes: every frame it projects what is in the scene onto the screen through the
/// main camera, as a player sees it: the hero, the links of its web strand, falling hostages, open
/// windows, hazards (debris, fire), venom creatures and the hero's web balls, and follows each from frame to
/// frame to see how it moves. It reads positions only, never a component's state.
/// </summary>
internal sealed class ScreenView
{
    /// <summary>The hazards a player learns to avoid: falling debris and fire.</summary>
    private static readonly Type[] HazardTypes = [typeof(Debri), typeof(Fire)];

    private const string HeroTag = "Player", HostageTag = "Hostage", LinkTag = "Chain", VenomTag = "Venom", ShotTag = "Projectile";
    /// <summary>Open (broken) windows and jump marks: the places a hero climbs through and hostages come from.</summary>
    private const string OpeningTag = "Jump";

    // Room for a busy level from the start, so looking allocates nothing while the level fills up.
    private const int Room = 128;
    private readonly List<Sighting> _now = new(Room), _before = new(Room);
    private readonly Dictionary<int, int> _beforeIndex = new(Room);
    private readonly List<Vec2> _links = new(Room), _carried = new(Room);
    private readonly List<Vec2> _line = new(Room);
    private readonly List<Vec2> _arc = new(Room);
    private Vec2 _hero;
    private bool _heroSeen;
    private Scene? _scene;

    public IReadOnlyList<Sighting> Sightings => _now;

    /// <summary>The main camera was there this frame (without one the player sees no world).</summary>
    public bool HasCamera { get; private set; }

    /// <summary>The hero on screen, when seen.</summary>
    public bool HeroSeen => _heroSeen;
    public Vec2 Hero => _hero;

    /// <summary>The strand's links on screen this frame.</summary>
    public IReadOnlyList<Vec2> Links => _links;

    /// <summary>The hostages hanging from the strand on screen this frame.</summary>
    public IReadOnlyList<Vec2> Carried => _carried;

    /// <summary>The hero has shot a web ball in this scene (it shoots at the first creature it sees, once).</summary>
    public bool ShotSeen { get; private set; }

    /// <summary>
    /// The aiming arc drawn this frame, from its start: a drawn line that starts at the hero and rises
    /// (the web strand's line runs across); empty when none is drawn.
    /// </summary>
    public IReadOnlyList<Vec2> Arc => _arc;

    /// <summary>Looks at the scene; <paramref name="sinceLast"/> is the real time since the last look.</summary>
    public void Look(Engine engine, double sinceLast)
    {
        _before.Clear();
        _before.AddRange(_now);
        _beforeIndex.Clear();
        for (int i = 0; i < _before.Count; i++) _beforeIndex[_before[i].Id] = i;
        _now.Clear();
        _links.Clear();
        _carried.Clear();
        _arc.Clear();
        _heroSeen = false;
        var scene = engine.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene)) ShotSeen = false;
        _scene = scene;

        var camera = Camera.Main;
        HasCamera = camera is not null;
        if (camera is null) return;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], camera, false);
        FindArc(engine, camera);

        float dt = (float)sinceLast;
        if (dt <= 0f) return;
        for (int i = 0; i < _now.Count; i++)
        {
            var s = _now[i];
            if (!_beforeIndex.TryGetValue(s.Id, out int b)) continue;
            var old = _before[b];
            s.Frames = old.Frames + 1;
            var v = (s.Position - old.Position) / dt;
            // Light smoothing: frame-to-frame projections of tumbling figures jitter.
            s.Velocity = old.Frames >= 2 ? Vec2.Lerp(old.Velocity, v, 0.6f) : v;
            if (old.Frames >= 2) s.AccelerationY = Lerp(old.AccelerationY, (v.Y - old.Velocity.Y) / dt, 0.3f);
            _now[i] = s;
        }
    }

    private void Visit(SceneObject o, Camera camera, bool onStrand)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var tag = o.Tag;
        if (tag == HeroTag && !_heroSeen)
        {
            if (Project(camera, o, out var p)) { _hero = p; _heroSeen = true; }
        }
        else if (tag == LinkTag)
        {
            if (Project(camera, o, out var p)) _links.Add(p);
        }
        else if (tag == HostageTag)
        {
            // A figure is one thing, whatever its parts are tagged.
            Add(camera, o, SightKind.Hostage);
            if (onStrand && Project(camera, o, out var p)) _carried.Add(p);
            return;
        }
        else if (tag == VenomTag)
        {
            Add(camera, o, SightKind.Venom);
            return;
        }
        else if (tag == ShotTag)
        {
            if (Project(camera, o, out _)) ShotSeen = true;
            return;
        }
        else if (IsHazard(o))
        {
            Add(camera, o, SightKind.Hazard);
            return;
        }
        else if (tag == OpeningTag) Add(camera, o, SightKind.Window);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, camera, onStrand || tag == LinkTag);
    }

    private static bool IsHazard(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var type = comps[i].GetType();
            for (int k = 0; k < HazardTypes.Length; k++)
                if (type == HazardTypes[k]) return true;
        }
        return false;
    }

    private void Add(Camera camera, SceneObject o, SightKind kind)
    {
        if (!Project(camera, o, out var p)) return;
        _now.Add(new Sighting { Id = o.InstanceId, Kind = kind, Position = p, Frames = 1 });
    }

    private const float ArcStartReach = 160f, ArcRise = 30f;

    // The lines on screen, as drawn: the one that starts at the hero and rises is the aiming arc.
    private void FindArc(Engine engine, Camera camera)
    {
        if (!_heroSeen) return;
        var world = engine.FindSystem<RenderWorld>();
        if (world is null) return;
        var lines = world.LineRenderers;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.IsDestroyed || !line.IsActiveAndEnabled || line.PositionCount < 2) continue;
            _line.Clear();
            for (int k = 0; k < line.PositionCount; k++)
            {
                var sp = camera.WorldToScreenPoint(line.GetWorldPosition(k));
                if (sp.Z <= camera.NearClip) break;
                _line.Add(new Vec2(sp.X, sp.Y));
            }
            if (_line.Count < 2 || Vec2.Distance(_line[0], _hero) > ArcStartReach) continue;
            float rise = 0f;
            for (int k = 1; k < _line.Count; k++) rise = MathF.Max(rise, _line[k].Y - _line[0].Y);
            if (rise < ArcRise) continue;
            _arc.AddRange(_line);
            return;
        }
    }

    /// <summary>The object's screen point, if it is in front of the camera and near the window.</summary>
    private static bool Project(Camera camera, SceneObject o, out Vec2 point)
    {
        var s = camera.WorldToScreenPoint(o.Transform.Position);
        point = new Vec2(s.X, s.Y);
        if (s.Z <= camera.NearClip) return false;
        float w = Screen.Width, h = Screen.Height;
        return s.X > -0.25f * w && s.X < 1.25f * w && s.Y > -0.25f * h && s.Y < 1.25f * h;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
