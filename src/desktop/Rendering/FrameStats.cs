/*
 * Collects three figures per frame and reduces them on request to a line of text or a JSON object.
 * Add appends to all three lists together, so they stay equally long and the frame count can come
 * from any of them. Both reports get their percentiles from Percentile, which leaves the recorded
 * order untouched.
 */
using System.Globalization;
using System.Text;

namespace Desktop.Rendering;

/// <summary>Frame times and draw calls of a window run, summarised as percentiles.</summary>
internal sealed class FrameStats
{
    /// <summary>
    /// Room for 16384 frames up front, so shorter runs never regrow the lists while being measured.
    /// </summary>
    private readonly List<float> _frameMs = new(1 << 14);
    private readonly List<float> _workMs = new(1 << 14);
    private readonly List<int> _drawCalls = new(1 << 14);

    public int Frames => _frameMs.Count;

    /// <summary>One frame: the time since the previous one, the time spent stepping and drawing, and its draw calls.</summary>
    public void Add(float frameMs, float workMs, int drawCalls)
    {
        _frameMs.Add(frameMs);
        _workMs.Add(workMs);
        _drawCalls.Add(drawCalls);
    }

    public static float Percentile(List<float> values, double p)
    {
        // Lets ToJson report zeros for a run without frames.
        if (values.Count == 0) return 0f;
        // Sorting a copy costs a full sort per percentile asked for.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // Nearest rank, without interpolation: p50 of five values gives 2.5, rounded up to rank 3,
        // index 2. The clamp covers p = 0, which would give index -1.
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public string Summary()
    {
        // Average and Max throw on an empty list.
        if (Frames == 0) return "no frames drawn";
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "{0} frames; frame time p50 {1:0.00} ms, p95 {2:0.00} ms, p99 {3:0.00} ms; work p99 {4:0.00} ms; draw calls {5:0.#} a frame (max {6})",
            Frames, Percentile(_frameMs, 50), Percentile(_frameMs, 95), Percentile(_frameMs, 99), Percentile(_workMs, 99), _drawCalls.Average(), _drawCalls.Max());
    }

    /// <summary>The window run's "stats", with the allocation figures of its whole frames (see <see cref="PlayStats"/>).</summary>
    public string ToJson(PlayStats play)
    {
        // The invariant culture keeps the decimal point a point, as JSON requires.
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"frames\": ").Append(Frames.ToString(c));
        Append(sb, "frameMs", _frameMs);
        Append(sb, "workMs", _workMs);
        sb.Append(", \"drawCalls\": {\"mean\": ").Append((Frames == 0 ? 0 : _drawCalls.Average()).ToString("0.##", c))
          .Append(", \"max\": ").Append((Frames == 0 ? 0 : _drawCalls.Max()).ToString(c)).Append("}, ");
        // The comma is already written, so AppendJson has to continue with a member of the same
        // object.
        play.AppendJson(sb);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Starts with a comma, so it must follow an earlier member; the name is written unescaped.
    /// </summary>
    private static void Append(StringBuilder sb, string name, List<float> v)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append(", \"").Append(name).Append("\": {\"p50\": ").Append(Percentile(v, 50).ToString("0.###", c))
          .Append(", \"p95\": ").Append(Percentile(v, 95).ToString("0.###", c))
          .Append(", \"p99\": ").Append(Percentile(v, 99).ToString("0.###", c)).Append('}');
    }
}
