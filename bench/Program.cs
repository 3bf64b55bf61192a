/*
 * Runs the benchmark named by the first argument; without one, or with a name it does not know, it
 * runs two of its own, StepCost for an idle frame and LoadTime for reading a scene. Names are
 * compared exactly, upper and lower case included, and each match returns before the default pair
 * is reached. Benchmarks with several options get the whole argument array and read from index 1,
 * the others get one argument or none. LoadTime loads from texts held in memory, the largest of
 * them written by BigScene, so no level files are needed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Platform;

namespace Bench;

/// <summary>Speed and memory figures of the engine core, run by hand: dotnet run -c Release --project bench.</summary>
internal static class Program
{
    private sealed class EmptyStep : Component
    {
        /// <summary>
        /// Does nothing on purpose: what StepCost measures is then the cost of calling it, not of
        /// work inside it.
        /// </summary>
        protected override void Update() { }
    }

    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "tweens")
        {
            TweensBench.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "frame")
        {
            FrameBench.Run(args.Length > 1 ? args[1] : null);
            return;
        }
        if (args.Length > 0 && args[0] == "transforms")
        {
            TransformBench.Run();
            return;
        }
        if (args.Length > 0 && args[0] == "pile")
        {
            PileBench.Run(args.Length > 1 ? args[1] : null);
            return;
        }
        if (args.Length > 0 && args[0] == "levels")
        {
            LevelsBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "mutate")
        {
            MutationBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            SoakBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "physics")
        {
            PhysicsBench.Run();
            return;
        }
        // LoadTime's JSON names component types by text, so types are registered before it runs.
        ComponentTypes.Register(typeof(Program).Assembly);
        StepCost(10_000, 2_000);
        LoadTime(2_000);
    }

    private static void StepCost(int components, int frames)
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("bench", _ =>
        {
            for (int i = 0; i < components; i++) new SceneObject("o" + i).AddComponent<EmptyStep>();
        });
        for (int i = 0; i < 300; i++) engine.Step(1.0 / 60.0); // starts, JIT and tiering

        // Best of several rounds, so tiered compilation and a stray collection do not count.
        var steps = engine.Steps;
        double stepNs = double.MaxValue, frameNs = double.MaxValue;
        long allocated = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < frames; i++) engine.Step(1.0 / 60.0);
            sw.Stop();
            // Overwritten each round, so the last round's bytes are printed while the times are
            // the best of five. The RunUpdate loop below lies outside this count.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Time per component per frame: 2,000 frames of 10,000 components are 20 million
            // calls, so a round of 100 ms gives 5 ns.
            frameNs = Math.Min(frameNs, sw.Elapsed.TotalNanoseconds / frames / components);

            sw.Restart();
            // Runs the update pass alone, without the rest of the frame, so the gap between the
            // two printed figures is what the rest of Step costs.
            for (int i = 0; i < frames; i++) steps.RunUpdate();
            sw.Stop();
            stepNs = Math.Min(stepNs, sw.Elapsed.TotalNanoseconds / frames / components);
        }

        Console.WriteLine($"{components} components, empty every-frame step:");
        Console.WriteLine($"  every-frame steps: {stepNs:0.00} ns per component per frame (goal <= 5)");
        Console.WriteLine($"  whole frame:       {frameNs:0.00} ns per component per frame");
        Console.WriteLine($"  allocated:         {(double)allocated / frames:0.##} bytes per steady frame (goal 0)");
    }

    private static void LoadTime(int objects)
    {
        // The keys act as file paths: build.json points to scenes/big.json, which includes
        // templates/t.json. Renaming a key means changing the text that refers to it.
        var files = new Dictionary<string, string>
        {
            ["build.json"] = """{ "scenes": [ { "name": "big", "file": "scenes/big.json" } ] }""",
            ["templates/t.json"] = """{ "templates": { "Post": { "components": [ { "type": "Spinner", "DegreesPerSecond": [0, 10, 0] } ], "children": [ { "name": "Cap", "position": [0, 2, 0] } ] } } }""",
            ["scenes/big.json"] = BigScene(objects),
        };
        // Warm the loader's code paths on another engine first, then time a fresh engine's load.
        var warm = new Engine();
        warm.Scenes.Source = new LevelSceneSource(files);
        warm.Scenes.LoadNow(0);

        var engine = new Engine();
        engine.Scenes.Source = new LevelSceneSource(files);
        var sw = Stopwatch.StartNew();
        engine.Scenes.LoadNow(0);
        sw.Stop();
        int count = 0;
        engine.Scenes.ActiveScene.ForEachObject(_ => count++);
        // The count comes from walking the loaded scene, template children included. The text is
        // plain ASCII, so its length in characters is its size in bytes.
        Console.WriteLine($"Loading a {count}-object scene file ({files["scenes/big.json"].Length / 1024} KB): {sw.Elapsed.TotalMilliseconds:0.0} ms (goal < 50)");
        sw.Restart();
        engine.Scenes.LoadNow(0);
        sw.Stop();
        Console.WriteLine($"  loaded again (templates built): {sw.Elapsed.TotalMilliseconds:0.0} ms");
    }

    /// <summary>Objects in groups of ten: a parent with a spinner, eight children, one template instance.</summary>
    private static string BigScene(int objects)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"include\": [\"templates/t.json\"], \"objects\": [\n");
        // made counts the objects the loader will create, not the JSON entries. A full group makes
        // 11: the parent, eight parts, and an instance that brings its Cap child. For 2,000
        // objects, 181 full groups make 1,991 and a last one with a parent and eight parts makes
        // up the remaining 9.
        int made = 0, group = 0;
        var inv = CultureInfo.InvariantCulture;
        while (made < objects)
        {
            if (group > 0) sb.Append(",\n");
            // The invariant culture keeps numbers valid JSON on any machine; doubled braces come
            // out as single ones.
            sb.Append(inv, $"{{ \"id\": \"g{group}\", \"name\": \"Group {group}\", \"position\": [{group}, 0, 0], \"euler\": [0, {group % 360}, 0], ");
            sb.Append("\"components\": [ { \"type\": \"Spinner\", \"DegreesPerSecond\": [0, 30, 0] } ], \"children\": [");
            made++;
            for (int c = 0; c < 8 && made < objects; c++, made++)
                sb.Append(inv, $"{(c > 0 ? ", " : "")}{{ \"name\": \"Part {c}\", \"position\": [0, {c}, 0], \"scale\": [1, 0.5, 1], \"tag\": \"Untagged\" }}");
            // An instance adds two objects, so it is written only when at least two are still
            // wanted; otherwise the total would overshoot.
            if (made < objects - 1)
            {
                // The override gives instances differing spin values, so the loader has to apply
                // it: group 73 gets 73 % 50 = 23 degrees.
                sb.Append(inv, $", {{ \"instance\": \"Post\", \"id\": \"p{group}\", \"position\": [0, 0, 1], \"overrides\": [ {{ \"component\": \"Spinner\", \"set\": {{ \"DegreesPerSecond\": [0, {group % 50}, 0] }} }} ] }}");
                made += 2;
            }
            sb.Append("] }");
            group++;
        }
        sb.Append("\n] }\n");
        return sb.ToString();
    }
}
