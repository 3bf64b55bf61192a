using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform;

namespace Desktop;

/// <summary>
/// What steady play costs, frame by frame: the time a frame's engine step takes and the share of it in
/// physics, and the bytes the game thread allocates per frame once a scene has settled (its first 3 s of
/// game time, where loading and first spawns may allocate, do not count), with the worst such frame and
/// the garbage collections of the run. A window's frame is all the game thread does for it (the step, the
/// drawing, the window's own keys and overlays); headless, a frame is its step.
/// </summary>
internal sealed class PlayStats
{
    public const double SettleSeconds = 3.0;

    private readonly Engine _engine;
    private readonly List<float> _stepMs = new(1 << 16);
    private readonly int[] _collectionsAtStart = new int[3];
    private Scene? _scene;
    private double _sceneStart;
    private long _allocBefore, _ticksBefore, _physicsBefore, _physicsTicks, _stepTicks, _stepEndTicks;
    private bool _stepEnded;
    private int _collectionsBefore, _collectionsAtSettledEnd = -1;

    public PlayStats(Engine engine)
    {
        _engine = engine;
        _scene = engine.Scenes.ActiveScene;
        _sceneStart = engine.Clock.Time;
        for (int g = 0; g < 3; g++) _collectionsAtStart[g] = GC.CollectionCount(g);
    }

    /// <summary>Settled frames measured.</summary>
    public int SteadyFrames { get; private set; }
    public long SteadyBytes { get; private set; }
    public long WorstFrameBytes { get; private set; }
    /// <summary>Settled frames that allocated anything.</summary>
    public int AllocatingFrames { get; private set; }
    /// <summary>Game time at the worst frame, and the scene it was in.</summary>
    public double WorstFrameAt { get; private set; }

    public double BytesPerFrame => SteadyFrames == 0 ? 0 : (double)SteadyBytes / SteadyFrames;
    /// <summary>Mean time in physics steps per settled frame, in milliseconds.</summary>
    public double PhysicsMsPerFrame => SteadyFrames == 0 ? 0 : _physicsTicks * 1000.0 / Stopwatch.Frequency / SteadyFrames;

    public double PhysicsShare => _stepTicks == 0 ? 0 : (double)_physicsTicks / _stepTicks;

    /// <summary>
    /// Collections in play: during settled frames and between them (the window's drawing), not those of a
    /// scene's loading or its first seconds.
    /// </summary>
    public int SteadyCollections { get; private set; }

    private static int AllCollections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    public int Collections
    {
        get
        {
            int n = 0;
            for (int g = 0; g < 3; g++) n += GC.CollectionCount(g) - _collectionsAtStart[g];
            return n;
        }
    }

    public float StepPercentile(double p) => Rendering.FrameStats.Percentile(_stepMs, p);

    private bool _inFrame;

    /// <summary>
    /// A frame-time source for <see cref="Engine.Advance"/> that measures every frame it runs (each call
    /// ends the frame before and begins the next); <see cref="Finish"/> ends the last one.
    /// </summary>
    public Func<double, double> Measuring(Func<double, double>? frameTime) => real =>
    {
        if (_inFrame) EndFrame();
        BeginFrame();
        return frameTime is null ? real : frameTime(real);
    };

    public void Finish()
    {
        if (_inFrame) EndFrame();
    }

    /// <summary>Call as a frame begins: just before the engine steps it, or (a window) before anything else of the frame.</summary>
    public void BeginFrame()
    {
        _inFrame = true;
        _stepEnded = false;
        _physicsBefore = _engine.PhysicsTicks;
        _allocBefore = GC.GetAllocatedBytesForCurrentThread();
        _collectionsBefore = AllCollections();
        if (_collectionsAtSettledEnd >= 0) SteadyCollections += _collectionsBefore - _collectionsAtSettledEnd;
        _collectionsAtSettledEnd = -1;
        _ticksBefore = Stopwatch.GetTimestamp();
    }

    /// <summary>A frame that does more than step (a window's) marks where its step begins, for the step's time.</summary>
    public void BeginStep() => _ticksBefore = Stopwatch.GetTimestamp();

    /// <summary>... and where it ends; the frame's bytes go on counting until <see cref="EndFrame"/>.</summary>
    public void EndStep()
    {
        _stepEndTicks = Stopwatch.GetTimestamp();
        _stepEnded = true;
    }

    /// <summary>Call as the frame ends: just after the engine stepped it, or (a window) after it was drawn.</summary>
    public void EndFrame()
    {
        _inFrame = false;
        long ticks = (_stepEnded ? _stepEndTicks : Stopwatch.GetTimestamp()) - _ticksBefore;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocBefore;
        var scene = _engine.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            // A scene is loaded at the end of a frame: its time starts now.
            _scene = scene;
            _sceneStart = _engine.Clock.Time;
            return;
        }
        if (_engine.Clock.Time - _sceneStart < SettleSeconds) return;
        _stepTicks += ticks;
        _physicsTicks += _engine.PhysicsTicks - _physicsBefore;
        if (_stepMs.Count < _stepMs.Capacity) _stepMs.Add((float)(ticks * 1000.0 / Stopwatch.Frequency));
        SteadyFrames++;
        SteadyBytes += bytes;
        _collectionsAtSettledEnd = AllCollections();
        SteadyCollections += _collectionsAtSettledEnd - _collectionsBefore;
        if (bytes > 0) AllocatingFrames++;
        if (bytes > WorstFrameBytes)
        {
            WorstFrameBytes = bytes;
            WorstFrameAt = _engine.Clock.Time;
        }
    }

    /// <summary>The fields the run report's "stats" gains: allocation per settled frame, its worst frame, the collections.</summary>
    public void AppendJson(StringBuilder sb)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append("\"allocatedBytesPerFrame\": ").Append(BytesPerFrame.ToString("0.##", c))
          .Append(", \"allocatedBytesWorstFrame\": ").Append(WorstFrameBytes.ToString(c))
          .Append(", \"gcCollections\": ").Append(Collections.ToString(c))
          .Append(", \"gcCollectionsInPlay\": ").Append(SteadyCollections.ToString(c));
    }

    /// <summary>The headless run's "stats": the engine step's cost and physics share with the allocation figures.</summary>
    public string ToJson()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"frames\": ").Append(SteadyFrames.ToString(c))
          .Append(", \"stepMs\": {\"p50\": ").Append(StepPercentile(50).ToString("0.###", c))
          .Append(", \"p99\": ").Append(StepPercentile(99).ToString("0.###", c)).Append('}')
          .Append(", \"physicsShare\": ").Append(PhysicsShare.ToString("0.###", c)).Append(", ");
        AppendJson(sb);
        sb.Append('}');
        return sb.ToString();
    }

    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "{0} settled frames; step p50 {1:0.000} ms, p99 {2:0.000} ms, physics {3:0%}; allocated {4:0.#} bytes a frame ({5} frames allocated, worst {6} bytes at {7:0.0} s); {8} collections ({9} in play)",
        SteadyFrames, StepPercentile(50), StepPercentile(99), PhysicsShare, BytesPerFrame, AllocatingFrames, WorstFrameBytes, WorstFrameAt, Collections, SteadyCollections);
}
