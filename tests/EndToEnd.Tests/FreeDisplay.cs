namespace EndToEnd.Tests;

/// <summary>
/// A display number for one virtual X server, held until disposed. A number is taken only when no X
/// server holds it (no lock file, no socket) and our own claim file for it can be created, which is
/// atomic: two programs on the machine never pick the same one. A server started by someone else at
/// the same moment can still win the number; the caller then tries another.
/// </summary>
internal sealed class FreeDisplay : IDisposable
{
    private const int First = 200;
    private const int Count = 600;
    private readonly FileStream _claim;
    private readonly string _claimPath;

    private FreeDisplay(int number, FileStream claim, string claimPath)
    {
        Number = number;
        _claim = claim;
        _claimPath = claimPath;
    }

    public int Number { get; }

    public static FreeDisplay Take()
    {
        // Start at a random number so parallel runs spread out instead of all trying the lowest first.
        int start = Random.Shared.Next(Count);
        for (int k = 0; k < Count; k++)
        {
            int n = First + (start + k) % Count;
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var path = Path.Combine(Path.GetTempPath(), $"skyline-display-{n}.claim");
            try
            {
                var claim = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
                return new FreeDisplay(n, claim, path);
            }
            catch (IOException)
            {
                // Claimed by another run of ours (or left by one that was killed: skip it).
            }
        }
        throw new InvalidOperationException($"no free X display number between {First} and {First + Count - 1}");
    }

    public void Dispose()
    {
        _claim.Dispose();
        File.Delete(_claimPath);
    }
}
