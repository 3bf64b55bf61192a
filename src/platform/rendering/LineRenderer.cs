namespace Platform;

/// <summary>
/// A polyline drawn as a flat ribbon facing the camera, its width and colour running from start to end.
/// With an outline it is drawn over a wider ribbon of the outline colour, so a light line still reads
/// against a light background (and a dark one against a dark background).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vec3[] _points = [];
    private int _count;

    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Rgba StartColor = Rgba.White;
    public Rgba EndColor = Rgba.White;
    /// <summary>World units the outline shows on each side of the line; 0 draws none.</summary>
    public float OutlineWidth;
    public Rgba OutlineColor = new(0f, 0f, 0f, 0.8f);

    /// <summary>Positions are world coordinates when true, else local to this object.</summary>
    public bool UseWorldSpace = true;

    [LevelField]
    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = Vec3.Zero;
            _count = value;
        }
    }

    /// <summary>Makes room for <paramref name="count"/> points ahead, so a line that will grow to it grows nothing in play.</summary>
    public void EnsureCapacity(int count)
    {
        if (count > _points.Length) Array.Resize(ref _points, count);
    }

    /// <summary>The points as level data lists them.</summary>
    [LevelField]
    public Vec3[] Positions
    {
        get => _points.AsSpan(0, _count).ToArray();
        set => SetPositions(value ?? []);
    }

    public void SetPosition(int index, Vec3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"Line point {index} is outside 0..{_count - 1}.");
        _points[index] = position;
    }

    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"Line point {index} is outside 0..{_count - 1}.");
        return _points[index];
    }

    public void SetPositions(Vec3[] positions)
    {
        PositionCount = positions.Length;
        Array.Copy(positions, _points, positions.Length);
    }

    /// <summary>The point in world coordinates.</summary>
    public Vec3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    protected override void OnEnable() => RenderWorld.Of(this).LineRenderers.Add(this);
    protected override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(this).LineRenderers, this);
}
