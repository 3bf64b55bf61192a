using System.Diagnostics;
using System.Globalization;
using EndToEnd.Tests.Robustness;
using Platform;

namespace Bench;

/// <summary>
/// The level-file mutation series at scale: tens of thousands of seeded mistakes in the shipped level
/// files, each loaded and, when accepted, played for a second; prints how many were refused, played and
/// broke, and the first breaks. Run: dotnet run -c Release --project bench -- mutate [cases] [seed]
/// </summary>
internal static class MutationBench
{
    public static void Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int cases = args.Length > 1 ? int.Parse(args[1], inv) : 20_000;
        int seed = args.Length > 2 ? int.Parse(args[2], inv) : 1;
        ComponentTypes.Register(typeof(Gamemanager).Assembly);
        Sounds.GameSounds.Install(SoundLibrary.Shared);
        var mutator = new LevelMutator(Path.Combine(AppContext.BaseDirectory, "levels"));
        var results = new MutationResult[cases];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, cases, n => results[n] = mutator.Run(seed, n));
        var broke = results.Where(r => r.Outcome == MutationOutcome.Broke).ToList();
        Console.WriteLine($"{cases} mutated level sets (seed {seed}) in {sw.Elapsed.TotalSeconds:0} s: " +
            $"{results.Count(r => r.Outcome == MutationOutcome.Refused)} refused, {results.Count(r => r.Outcome == MutationOutcome.Played)} played, {broke.Count} broke");
        foreach (var r in broke.Take(int.Parse(Environment.GetEnvironmentVariable("SHOW") ?? "15", inv)))
            Console.WriteLine($"case {r.Case}: {r.Change}\n    {r.Detail.Split('\n')[0]}");
    }
}
