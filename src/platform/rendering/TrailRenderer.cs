namespace Platform;

/// <summary>
/// A ribbon behind a moving object: its position is sampled every frame after the every-frame steps
/// (game time), and samples older than <see cref="Time"/> seconds drop off the tail.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>One sampled point of the trail.</summary>
    public readonly record struct TrailPoint(Vec3 Position, double BornAt);

    private TrailPoint[] _points = new TrailPoint[64];
    private int _head, _count; // ring buffer: oldest at _head

    /// <summary>Seconds a point stays on the trail.</summary>
    public float Time = 0.5f;
    public float StartWidth = 0.2f;
    public float EndWidth = 0f;
    public Rgba StartColor = Rgba.White;
    public Rgba EndColor = new(1, 1, 1, 0);

    /// <summary>New points are added only while emitting; old ones still age out.</summary>
    public bool Emitting = true;

    /// <summary>Smallest distance between two samples.</summary>
    public float MinVertexDistance = 0.05f;

    public int PointCount => _count;

    /// <summary>Point i, 0 being the oldest.</summary>
    public TrailPoint GetPoint(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        return _points[(_head + i) % _points.Length];
    }

    /// <summary>Age of point i in game seconds.</summary>
    public float AgeOf(int i) => (float)(Platform.Time.GameTimeExact - GetPoint(i).BornAt);

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    protected override void OnEnable() => RenderWorld.Of(this).TrailRenderers.Add(this);

    protected override void OnDisable()
    {
        RenderWorld.Remove(RenderWorld.Of(this).TrailRenderers, this);
        Clear();
    }

    protected override void LateUpdate() => Sample(Transform.Position, Platform.Time.GameTimeExact);

    internal void Sample(Vec3 position, double now)
    {
        // Age out the tail.
        while (_count > 0 && now - _points[_head].BornAt > Time)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        if (_count > 0)
        {
            ref var last = ref _points[(_head + _count - 1) % _points.Length];
            if (Vec3.DistanceSquared(last.Position, position) < MinVertexDistance * MinVertexDistance)
            {
                // Too close: keep the head of the trail on the object without adding a point.
                if (_count > 1) last = new TrailPoint(position, last.BornAt);
                return;
            }
        }
        if (_count == _points.Length) Grow();
        _points[(_head + _count) % _points.Length] = new TrailPoint(position, now);
        _count++;
    }

    private void Grow()
    {
        var bigger = new TrailPoint[_points.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = _points[(_head + i) % _points.Length];
        _points = bigger;
        _head = 0;
    }
}
