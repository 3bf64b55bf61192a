using System.Diagnostics;
using System.Globalization;
using Desktop;
using Platform;

namespace Bench;

/// <summary>
/// Every level of the build order played by the automatic player in a loop, headless, for a long stretch
/// of game time (an hour unless told), as one run: each level until it is left or has played two
/// minutes, then the next. Reports frames per wall second, the managed heap and the process's working
/// set at the start, the middle and the end, and the faults written.
/// Run: dotnet run -c Release --project bench -- soak [game seconds] [seed]
/// </summary>
internal static class SoakBench
{
    private const double MaxLevelSeconds = 120;

    public static void Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        double total = args.Length > 1 ? double.Parse(args[1], inv) : 3600;
        int seed = args.Length > 2 ? int.Parse(args[2], inv) : 1;
        var session = GameSession.Start(new RunOptions { Level = 0, Seed = seed, Headless = true, Autoplay = true, Mute = true, StartGiven = true }, echo: false);
        var engine = session.Engine;
        int levels = session.Source.BuildOrder.Count;
        Console.WriteLine($"Soak: {levels} levels in a loop for {total:0} s of game time, seed {seed}");
        Report("start", engine, Stopwatch.StartNew(), 0);

        var wall = Stopwatch.StartNew();
        long frames = 0;
        bool middleShown = false;
        int level = 0, played = 0;
        var scene = engine.Scenes.ActiveScene;
        double sceneStart = engine.Clock.Time;
        while (engine.Clock.Time < total)
        {
            engine.Step(engine.HeadlessFrameTime);
            frames++;
            bool left = !ReferenceEquals(engine.Scenes.ActiveScene, scene);
            if (!left && engine.Clock.Time - sceneStart >= MaxLevelSeconds)
            {
                // A level the player neither wins nor loses in time: on to the next one.
                engine.Scenes.LoadNow((level + 1) % levels);
                left = true;
            }
            if (left)
            {
                played++;
                scene = engine.Scenes.ActiveScene;
                level = Math.Max(0, scene.BuildIndex);
                sceneStart = engine.Clock.Time;
            }
            if (!middleShown && engine.Clock.Time >= total / 2)
            {
                middleShown = true;
                Report("middle", engine, wall, frames);
            }
        }
        Report("end", engine, wall, frames);
        Console.WriteLine($"  {played} levels played; {engine.Console.FaultCount} faults ({engine.Console.RepeatCount} repeats), {engine.Console.ErrorCount} error lines");
    }

    private static void Report(string when, Engine engine, Stopwatch wall, long frames)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        long workingSet = Environment.WorkingSet;
        double fps = frames / Math.Max(wall.Elapsed.TotalSeconds, 1e-9);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  {0,-6} at {1,7:0} s game time: managed heap {2:0.0} MB, working set {3:0.0} MB{4}",
            when, engine.Clock.Time, heap / 1048576.0, workingSet / 1048576.0,
            frames > 0 ? $", {frames} frames, {fps:0} frames a wall second" : ""));
    }
}
