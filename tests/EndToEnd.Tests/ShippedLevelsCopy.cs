using Desktop;

namespace EndToEnd.Tests;

/// <summary>The shipped levels folder copied to a folder of its own, for tests that edit level files.</summary>
internal sealed class ShippedLevelsCopy : IDisposable
{
    public ShippedLevelsCopy()
    {
        Directory = Path.Combine(Path.GetTempPath(), $"skyline-levels-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var from = GameSession.DefaultLevelsDirectory;
        foreach (var file in System.IO.Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Directory, Path.GetRelativePath(from, file));
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public string Directory { get; }

    public string PathOf(string relative) => Path.Combine(Directory, relative);

    /// <summary>Replaces the first occurrence of <paramref name="text"/> in a level file; the text must be there.</summary>
    public void Edit(string relative, string text, string replacement)
    {
        var path = PathOf(relative);
        var content = File.ReadAllText(path);
        int at = content.IndexOf(text, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{relative} has no \"{text}\"");
        File.WriteAllText(path, content[..at] + replacement + content[(at + text.Length)..]);
    }

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
    }
}
