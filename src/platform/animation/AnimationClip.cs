namespace Platform;

/// <summary>A key of a curve: a time in seconds and a value (a local position, or local Euler angles in degrees).</summary>
public readonly record struct Vec3Key(float Time, Vec3 Value);

/// <summary>The keyed local position and local Euler rotation of one bone, named by its path below the animator's object.</summary>
public sealed class BoneCurve(string path)
{
    public string Path { get; } = path;
    public Vec3Key[] Position { get; internal set; } = [];
    public Vec3Key[] Rotation { get; internal set; } = [];

    /// <summary>Linear between keys, held before the first and after the last.</summary>
    public static Vec3 Sample(Vec3Key[] keys, float t)
    {
        int n = keys.Length;
        if (n == 0) return Vec3.Zero;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[n - 1].Time) return keys[n - 1].Value;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : Vec3.Lerp(a.Value, b.Value, (t - a.Time) / span);
    }
}

/// <summary>
/// What happens when a clip's playback passes a time: a parameterless method, by name, is called on the
/// components of a named object, and/or a named sound plays.
/// </summary>
public sealed class AnimationEvent(float time, string objectName, string method, string sound = "")
{
    public float Time { get; } = time;
    public string ObjectName { get; } = objectName;
    public string Method { get; } = method;
    public string Sound { get; } = sound;
}

/// <summary>
/// Keyframes of the local positions and rotations of named bones (child paths below the animated object;
/// "" is the object itself), looping or not, with events at clip times. A shared asset.
/// </summary>
public sealed class AnimationClip(string name)
{
    private readonly List<BoneCurve> _curves = new();
    private float? _length;

    public string Name { get; set; } = name;
    public bool Loop { get; set; }

    /// <summary>Duration in seconds: as set, or else the time of the last key or event.</summary>
    public float Length
    {
        get => _length ?? KeyedLength();
        set => _length = Math.Max(0f, value);
    }

    public IReadOnlyList<BoneCurve> Curves => _curves;
    public List<AnimationEvent> Events { get; } = new();

    public BoneCurve? GetCurve(string bonePath)
    {
        foreach (var c in _curves) if (c.Path == bonePath) return c;
        return null;
    }

    /// <summary>Sets the bone's local Euler rotation keys (degrees), sorted by time.</summary>
    public void SetRotationKeys(string bonePath, IEnumerable<Vec3Key> keys) => Curve(bonePath).Rotation = Sorted(keys);

    /// <summary>Sets the bone's local position keys, sorted by time.</summary>
    public void SetPositionKeys(string bonePath, IEnumerable<Vec3Key> keys) => Curve(bonePath).Position = Sorted(keys);

    public AnimationClip AddEvent(float time, string objectName, string method, string sound = "")
    {
        Events.Add(new AnimationEvent(time, objectName, method ?? "", sound ?? ""));
        return this;
    }

    private BoneCurve Curve(string path)
    {
        path ??= "";
        var c = GetCurve(path);
        if (c is null) _curves.Add(c = new BoneCurve(path));
        return c;
    }

    private static Vec3Key[] Sorted(IEnumerable<Vec3Key> keys)
    {
        var a = keys.ToArray();
        Array.Sort(a, static (x, y) => x.Time.CompareTo(y.Time));
        return a;
    }

    private float KeyedLength()
    {
        float len = 0f;
        foreach (var c in _curves)
        {
            if (c.Position.Length > 0) len = Math.Max(len, c.Position[^1].Time);
            if (c.Rotation.Length > 0) len = Math.Max(len, c.Rotation[^1].Time);
        }
        foreach (var e in Events) len = Math.Max(len, e.Time);
        return len;
    }
}
