namespace EndToEnd.Tests;

/// <summary>Virtual screens started at the same moment never get the same display number.</summary>
public sealed class FreeDisplayTests
{
    [Fact]
    public void ClaimsTakenAtOnce_AreAllDifferent_AndAReleasedNumberIsFreeAgain()
    {
        var claims = new FreeDisplay[40];
        Parallel.For(0, claims.Length, i => claims[i] = FreeDisplay.Take());
        try
        {
            Assert.Equal(claims.Length, claims.Select(c => c.Number).Distinct().Count());
            // Nobody else can hold a number while it is claimed: the claim file exists only once.
            var path = Path.Combine(Path.GetTempPath(), $"skyline-display-{claims[0].Number}.claim");
            Assert.Throws<IOException>(() => new FileStream(path, FileMode.CreateNew).Dispose());
        }
        finally
        {
            foreach (var c in claims) c?.Dispose();
        }
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), $"skyline-display-{claims[0].Number}.claim")));
    }
}
