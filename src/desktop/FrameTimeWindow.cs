namespace Desktop;

/// <summary>Frame times of the last few seconds of real time, with their 99th percentile; fixed buffers, no allocation.</summary>
internal sealed class FrameTimeWindow
{
    public const double Seconds = 3.0;
    private const int Capacity = 2048;

    private readonly float[] _ms = new float[Capacity];
    private readonly double[] _at = new double[Capacity];
    private readonly float[] _sorted = new float[Capacity];
    private int _first, _count;

    /// <summary>The latest frame's time in milliseconds.</summary>
    public float Last { get; private set; }

    public void Add(double now, float frameMs)
    {
        Last = frameMs;
        if (_count == Capacity) Drop();
        int i = (_first + _count) % Capacity;
        _ms[i] = frameMs;
        _at[i] = now;
        _count++;
        while (_count > 0 && now - _at[_first] > Seconds) Drop();
    }

    private void Drop()
    {
        _first = (_first + 1) % Capacity;
        _count--;
    }

    /// <summary>The frame time that 99 in 100 frames of the window stay within.</summary>
    public float P99()
    {
        if (_count == 0) return 0f;
        for (int k = 0; k < _count; k++) _sorted[k] = _ms[(_first + k) % Capacity];
        Array.Sort(_sorted, 0, _count);
        int i = (int)Math.Ceiling(0.99 * _count) - 1;
        return _sorted[Math.Clamp(i, 0, _count - 1)];
    }
}
