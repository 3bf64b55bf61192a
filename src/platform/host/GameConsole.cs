namespace Platform;

public enum ConsoleLevel { Info, Warning, Error }

public readonly record struct ConsoleLine(ConsoleLevel Level, string Text);

/// <summary>The console sink: information, warning and error lines that tests read and the executable prints.</summary>
public sealed class ConsoleSink
{
    /// <summary>Pending repeats of a fault are written at most this often (seconds of real time), and at each scene's end.</summary>
    public const double RepeatReportInterval = 5.0;
    private const int MaxTrackedFaults = 4096;

    // Room for a level's lines from the start, so writing them in play does not grow the list.
    private readonly List<ConsoleLine> _lines = new(256);
    private readonly Dictionary<string, int> _pendingRepeats = new(StringComparer.Ordinal);
    private double _lastRepeatReport;

    /// <summary>Print lines to standard output as they arrive.</summary>
    public bool Echo { get; set; }

    /// <summary>Keep at most this many lines (oldest dropped) so a long run's memory stays bounded.</summary>
    public int Capacity { get; set; } = 20000;

    public IReadOnlyList<ConsoleLine> Lines => _lines;
    public int ErrorCount { get; private set; }

    /// <summary>Distinct faults written (each fault line once).</summary>
    public int FaultCount { get; private set; }

    /// <summary>Times a fault already written happened again (counted, not written).</summary>
    public int RepeatCount { get; private set; }

    public void Write(ConsoleLevel level, string text)
    {
        if (level == ConsoleLevel.Error) ErrorCount++;
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, _lines.Count / 2);
        _lines.Add(new ConsoleLine(level, text));
        if (Echo)
        {
            var prefix = level switch { ConsoleLevel.Warning => "warning: ", ConsoleLevel.Error => "error: ", _ => "" };
            if (level == ConsoleLevel.Error) System.Console.Error.WriteLine(prefix + text);
            else System.Console.WriteLine(prefix + text);
        }
    }

    /// <summary>
    /// A fault caught at an engine entry point: written once as an error line; the same line again is
    /// counted, and the count written as "... (repeated N times)" every few seconds and at the scene's end.
    /// </summary>
    public void Fault(string line, double now)
    {
        if (_pendingRepeats.TryGetValue(line, out int pending))
        {
            _pendingRepeats[line] = pending + 1;
            RepeatCount++;
            if (now - _lastRepeatReport >= RepeatReportInterval) ReportRepeats(now);
            return;
        }
        // Past the bound (a fault whose text changes every time) every line is written, never stored.
        if (_pendingRepeats.Count < MaxTrackedFaults) _pendingRepeats[line] = 0;
        FaultCount++;
        Write(ConsoleLevel.Error, line);
    }

    /// <summary>Writes the counts of repeats not yet reported.</summary>
    public void ReportRepeats(double now)
    {
        _lastRepeatReport = now;
        if (RepeatCount == 0) return;
        List<string>? lines = null;
        foreach (var (line, n) in _pendingRepeats)
            if (n > 0) (lines ??= new()).Add(line);
        if (lines is null) return;
        foreach (var line in lines)
        {
            Write(ConsoleLevel.Warning, $"{line} (repeated {_pendingRepeats[line]} times)");
            _pendingRepeats[line] = 0;
        }
    }

    /// <summary>At a scene's end: reports what repeated and forgets the faults, so the next scene's are written anew.</summary>
    public void EndScene(double now)
    {
        ReportRepeats(now);
        _pendingRepeats.Clear();
    }

    public IEnumerable<string> Errors => _lines.Where(l => l.Level == ConsoleLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => _lines.Where(l => l.Level == ConsoleLevel.Info).Select(l => l.Text);
    public bool Contains(string text) => _lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
    public void Clear() { _lines.Clear(); _pendingRepeats.Clear(); ErrorCount = 0; FaultCount = 0; RepeatCount = 0; }
}

/// <summary>Console lines from game code, written to the running engine's sink.</summary>
public static class GameConsole
{
    private static ConsoleSink? Sink => Engine.CurrentOrNull?.Console;

    public static void Log(string text) => Sink?.Write(ConsoleLevel.Info, text);
    public static void Warning(string text) => Sink?.Write(ConsoleLevel.Warning, text);
    public static void Error(string text) => Sink?.Write(ConsoleLevel.Error, text);

    /// <summary>
    /// One fault line for an exception caught at an engine entry point: "Type on 'object' step: what
    /// failed". <paramref name="where"/> is the component (or object, or engine system) that was running.
    /// </summary>
    public static void Exception(Exception ex, object? where, string step)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Fault(where, step, $"{inner.GetType().Name}: {inner.Message}");
    }

    /// <summary>A fault line in the one format every entry point uses; a repeat is counted, not written.</summary>
    public static void Fault(object? where, string step, string problem)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null) return;
        engine.Console.Fault($"{Who(where)} {step}: {problem}", engine.Clock.RealTime);
    }

    /// <summary>"Type on 'object'" for a component, "object 'name'" for an object, the type for anything else.</summary>
    public static string Who(object? where) => where switch
    {
        Component c => $"{c.GetType().Name} on '{c.OwnerUnchecked?.Name ?? "?"}'",
        SceneObject o => $"object '{o.Name}'",
        null => "engine",
        _ => where.GetType().Name,
    };
}
