using Platform;

namespace EndToEnd.Tests.Robustness;

/// <summary>Seeded mistakes in the shipped level files end in a clear refusal or a game that plays on.</summary>
public sealed class LevelMutationTests
{
    public static string LevelsFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    internal static void RegisterGame()
    {
        ComponentTypes.Register(typeof(Gamemanager).Assembly);
        Sounds.GameSounds.Install(SoundLibrary.Shared);
    }

    [Fact]
    public void MutatedLevelSets_AreRefusedWithAMessage_OrPlayWithoutAFault()
    {
        RegisterGame();
        var mutator = new LevelMutator(LevelsFolder);
        var results = new MutationResult[300];
        Parallel.For(0, results.Length, n => results[n] = mutator.Run(seed: 1, n));

        var broke = results.Where(r => r.Outcome == MutationOutcome.Broke).ToList();
        Assert.True(broke.Count == 0, string.Join("\n", broke.Take(10).Select(r => $"case {r.Case}: {r.Change}\n    {r.Detail}")));
        // The series reaches both ends: mistakes the loader refuses and changes it rightly accepts.
        Assert.Contains(results, r => r.Outcome == MutationOutcome.Refused);
        Assert.Contains(results, r => r.Outcome == MutationOutcome.Played);
    }
}
