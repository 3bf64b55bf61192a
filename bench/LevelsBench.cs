using System.Globalization;
using Desktop;
using Platform;

namespace Bench;

/// <summary>
/// Every level of the build order played headless by the automatic player, one after the other, each
/// from a fresh start until it ends or its time is up: what a frame costs (engine step p50/p99, physics
/// share) and what steady play allocates (bytes a frame once the level has played 3 s, the worst frame,
/// collections), after a first play of each level that warms its code paths. Run: dotnet run -c Release --project bench -- levels [seconds per level] [seed]
/// </summary>
internal static class LevelsBench
{
    public static void Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        double seconds = args.Length > 1 ? double.Parse(args[1], inv) : 90;
        int seed = args.Length > 2 ? int.Parse(args[2], inv) : 1;
        int? only = args.Length > 3 ? int.Parse(args[3], inv) : null;
        var first = Start(0, seed);
        int levels = first.Source.BuildOrder.Count;
        // The sounds are made up front, as the window makes them at start-up.
        first.Engine.GetSystem<AudioSystem>().Library.Prepare();
        Console.WriteLine($"{levels} levels, automatic player, seed {seed}, up to {seconds} s of game time each");
        // A first round plays each level as long as the measured one, so every path the level takes has run
        // once (JIT, tiering, a static lambda's cached delegate, a call site's first binding) and the figures
        // are those of a running game. What that first play allocated is shown beside them.
        var firstPlay = new PlayStats?[levels];
        for (int i = 0; i < levels; i++) if (only is null || only == i) firstPlay[i] = Play(i, seed, seconds, out _);
        for (int i = 0; i < levels; i++)
        {
            if (only is not null && only != i) continue;
            var stats = Play(i, seed, seconds, out var session);
            var scene = session.Report.Scenes[0];
            Console.WriteLine(string.Format(inv,
                "{0} \"{1}\": {2:0.0} s {3}; step p50 {4:0.000} ms, p99 {5:0.000} ms, physics {6:0%} ({13:0.000} ms a frame); {7:0.#} bytes a frame over {8} frames ({9} allocated, worst {10} bytes at {11:0.0} s); {12} collections ({15} in play); {14} faults; first play in the process {16:0.#} bytes a frame",
                i, scene.Name, scene.GameSeconds, scene.Outcome, stats.StepPercentile(50), stats.StepPercentile(99), stats.PhysicsShare,
                stats.BytesPerFrame, stats.SteadyFrames, stats.AllocatingFrames, stats.WorstFrameBytes, stats.WorstFrameAt,
                stats.Collections, stats.PhysicsMsPerFrame, session.Engine.Console.FaultCount, stats.SteadyCollections,
                firstPlay[i]!.BytesPerFrame));
        }
    }

    private static GameSession Start(int level, int seed) => GameSession.Start(
        new RunOptions { Level = level, Seed = seed, Headless = true, Autoplay = true, Mute = true, StartGiven = true }, echo: false);

    /// <summary>Plays one level until another scene is loaded (it was won or lost and left) or the time is up.</summary>
    private static PlayStats Play(int level, int seed, double seconds, out GameSession session)
    {
        session = Start(level, seed);
        var engine = session.Engine;
        var scene = engine.Scenes.ActiveScene;
        var stats = new PlayStats(engine);
        double end = engine.Clock.Time + seconds;
        while (engine.Clock.Time < end && ReferenceEquals(engine.Scenes.ActiveScene, scene))
        {
            stats.BeginFrame();
            engine.Step(engine.HeadlessFrameTime);
            stats.EndFrame();
        }
        session.Report.Close();
        return stats;
    }
}
