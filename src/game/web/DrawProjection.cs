using Platform;

/// <summary>
/// Draws the cannon's predicted flight every frame as a line: the drag-free arc from the shot point at the
/// cannon's power, cut at the first sample that comes within 2 units of scenery on the collidable layers.
/// Sampling runs while the flight time is below <see cref="numPoints"/> taken as seconds, so with the
/// defaults about 500 samples are tested and the first 50 are shown when nothing is met.
/// </summary>
public sealed class DrawProjection : Component
{
    private const float HitRadius = 2f;
    private const int MaxReservedSamples = 1 << 16;

    /// <summary>Source of shot point and power; the one on this object.</summary>
    public CannonController? cannonController;

    /// <summary>The drawn path; the one on this object.</summary>
    public LineRenderer? lineRenderer;

    /// <summary>Points the line shows when nothing is met; also the sampling bound in seconds.</summary>
    public int numPoints = 50;

    /// <summary>Seconds of flight between samples.</summary>
    public float timeBetweenPoints = 0.1f;

    /// <summary>The layers whose colliders end the path.</summary>
    public int CollidableLayers;

    private readonly List<Vec3> _points = new();

    protected override void Start()
    {
        cannonController = GetComponent<CannonController>();
        lineRenderer = GetComponent<LineRenderer>();
        MakeRoom();
    }

    /// <summary>Gives the path's point list and its line their room; the sling asks while the level loads, before the preview first shows.</summary>
    public void MakeRoom()
    {
        int samples = SampleBound();
        _points.EnsureCapacity(samples);
        // The line shows every sample up to a hit, or numPoints of them when nothing is met.
        GetComponent<LineRenderer>()?.EnsureCapacity(Math.Max(numPoints, samples));
    }

    // Samples the path can take before it ends unmet (one more for the float steps' rounding), so the
    // list has its room before the first long arc; a bad setting gets no room and grows as needed.
    private int SampleBound()
    {
        if (!(timeBetweenPoints > 0f) || numPoints < 1) return 0;
        float samples = MathF.Ceiling(numPoints / timeBetweenPoints) + 2f;
        return samples <= MaxReservedSamples ? (int)samples : 0;
    }

    protected override void Update()
    {
        var line = Need(lineRenderer);
        var cannon = Need(cannonController);
        line.PositionCount = numPoints;
        _points.Clear();
        var shotPoint = Need(cannon.ShotPoint);
        Vec3 p = shotPoint.Position;
        Vec3 v = shotPoint.Up * cannon.BlastPower;

        // A step that cannot advance would never end the loop: such a preview shows nothing.
        if (!(timeBetweenPoints > 0f)) line.PositionCount = 0;
        else if (numPoints >= 1)
        {
            for (float t = 0f; t < numPoints; t += timeBetweenPoints)
            {
                float g = Physics.Gravity.Y;
                var point = new Vec3(p.X + v.X * t, p.Y + v.Y * t + 0.5f * g * t * t, p.Z + v.Z * t);
                _points.Add(point);
                if (Physics.CheckSphere(point, HitRadius, CollidableLayers))
                {
                    line.PositionCount = _points.Count;
                    break;
                }
            }
        }

        int shown = Math.Min(line.PositionCount, _points.Count);
        for (int i = 0; i < shown; i++) line.SetPosition(i, _points[i]);
    }
}
