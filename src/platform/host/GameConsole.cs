namespace Platform;

public enum ConsoleLevel { Info, Warning, Error }

public readonly record struct ConsoleLine(ConsoleLevel Level, string Text);

/// <summary>The console sink: information, warning and error lines that tests read and the executable prints.</summary>
public sealed class ConsoleSink
{
    private readonly List<ConsoleLine> _lines = new();

    /// <summary>Print lines to standard output as they arrive.</summary>
    public bool Echo { get; set; }

    /// <summary>Keep at most this many lines (oldest dropped) so a long run's memory stays bounded.</summary>
    public int Capacity { get; set; } = 20000;

    public IReadOnlyList<ConsoleLine> Lines => _lines;
    public int ErrorCount { get; private set; }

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

    public IEnumerable<string> Errors => _lines.Where(l => l.Level == ConsoleLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => _lines.Where(l => l.Level == ConsoleLevel.Info).Select(l => l.Text);
    public bool Contains(string text) => _lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
    public void Clear() { _lines.Clear(); ErrorCount = 0; }
}

/// <summary>Console lines from game code, written to the running engine's sink.</summary>
public static class GameConsole
{
    private static ConsoleSink? Sink => Engine.CurrentOrNull?.Console;

    public static void Log(string text) => Sink?.Write(ConsoleLevel.Info, text);
    public static void Warning(string text) => Sink?.Write(ConsoleLevel.Warning, text);
    public static void Error(string text) => Sink?.Write(ConsoleLevel.Error, text);

    /// <summary>One error line for a fault caught at an engine entry point, naming the component and object.</summary>
    public static void Exception(Exception ex, Component? where, string step)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        string who = where is null ? "" : $"{where.GetType().Name} on '{where.OwnerUnchecked?.Name ?? "?"}' ";
        Error($"{who}{step}: {inner.GetType().Name}: {inner.Message}");
    }
}
