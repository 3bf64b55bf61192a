namespace Platform;

/// <summary>
/// A level file that cannot be loaded. The message names the file, the place in it (object path,
/// component and field) and what is wrong, so one line is enough to fix the data.
/// </summary>
public sealed class LevelLoadException : Exception
{
    public LevelLoadException(string file, string? place, string problem)
        : base(string.IsNullOrEmpty(place) ? $"{file}: {problem}" : $"{file}: {place}: {problem}")
    {
        File = file;
        Place = place ?? "";
        Problem = problem;
    }

    /// <summary>The file, relative to the levels folder.</summary>
    public string File { get; }

    /// <summary>Object path, component and field, or empty for a problem with the file as a whole.</summary>
    public string Place { get; }

    public string Problem { get; }
}
