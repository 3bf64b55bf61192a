/*
 * Measures what it costs to move one transform and then read the world pose of the same or another
 * one. Run builds a lone object and a 66-object tree, then hands Report pairs of moved and read
 * transforms, so the cases differ in how far the change lies above the reader and how much hangs
 * below the moved one.
 */
using System.Diagnostics;
using Platform;

namespace Bench;

/// <summary>
/// Cost of reading a transform's world pose right after a local change, at the root of a figure-like
/// tree and deep inside it. Run: dotnet run -c Release --project bench -- transforms
/// </summary>
internal static class TransformBench
{
    private const int Reps = 200_000;

    public static void Run()
    {
        var engine = new Engine();
        // Filled in by the scene callback below; Report may use them only after that has run.
        Transform root = null!, deep = null!, leaf = null!, lone = null!;
        engine.Scenes.LoadEmpty("bench", _ =>
        {
            lone = new SceneObject("lone").Transform;
            // A figure: hips with a spine chain and four limbs of three bones, fifteen bones deep at most.
            root = new SceneObject("hero").Transform;
            var spine = root;
            for (int i = 0; i < 5; i++)
            {
                var s = new SceneObject("spine" + i).Transform;
                s.SetParent(spine, false);
                s.LocalPosition = new Vec3(0, 0.2f, 0);
                spine = s;
                for (int limb = 0; limb < 4; limb++)
                {
                    var b = spine;
                    for (int k = 0; k < 3; k++)
                    {
                        var bone = new SceneObject($"bone{i}_{limb}_{k}").Transform;
                        bone.SetParent(b, false);
                        bone.LocalPosition = new Vec3(0.1f * limb, -0.1f, 0);
                        b = bone;
                    }
                    // Each limb overwrites this, so it ends as the tip of the last limb on the
                    // fifth spine bone: 5 + 3 = 8 levels below root.
                    leaf = b;
                }
            }
            deep = spine;
        });
        engine.StepFrames(2);

        Report("root without children", lone, lone);
        Report("root of a 66-object figure", root, root);
        Report("spine bone 5 deep, figure moved", root, deep);
        Report("leaf bone 8 deep, figure moved", root, leaf);
        Report("leaf bone 8 deep, itself moved", leaf, leaf);
    }

    private static void Report(string what, Transform moved, Transform read)
    {
        double best = double.MaxValue;
        var sw = new Stopwatch();
        Vec3 sink = default;
        for (int round = 0; round < 5; round++)
        {
            sw.Restart();
            for (int i = 0; i < Reps; i++)
            {
                // The value differs on each pass, so a pose worked out on the pass before cannot
                // serve the reads that follow.
                moved.LocalPosition = new Vec3(i * 1e-4f, 1f, 0f);
                sink += read.Position;
                sink += Vector3.Transform(Vec3.UnitZ, read.Rotation);
            }
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / Reps);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { moved.LocalPosition = new Vec3(i, 0, 0); sink += read.Position; }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Testing sink uses the sums, so the JIT cannot drop the reads as dead code; at most it
        // adds a space to the line.
        Console.WriteLine($"  {what,-34} set + world read: {best,7:F1} ns   ({bytes} bytes / 1000){(sink.X == 12345f ? " " : "")}");
    }
}
