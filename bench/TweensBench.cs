/*
 * Measures running and creating tweens by calling TweenSystem.OnUpdate directly with a fixed step,
 * so the rest of the engine's frame stays out of the figures. FloatTweens and PositionTweens start
 * tweens too long to finish and hand their frame to Best, which warms it up and times it;
 * FloatTweens also times a plain loop as the floor to compare with. Creation has its own timing
 * loop, because it has to empty the tween system between rounds. Each benchmark makes its own
 * engine and loads a scene before it starts any tween.
 */
using System.Diagnostics;
using Platform;

namespace Bench;

/// <summary>
/// Tween library figures: running number tweens against a bare loop doing the same easing and writes,
/// running position tweens on transforms, and allocations of steady frames and of creation after warm-up.
/// Run with: dotnet run -c Release --project bench -- tweens
/// </summary>
internal static class TweensBench
{
    /// <summary>
    /// A class, so the tween's setter writes to the same object the array holds, and the object can
    /// be passed to static lambdas that capture nothing.
    /// </summary>
    private sealed class Cell
    {
        public float Value;
    }

    private const int Frames = 600;
    private const float Dt = 1f / 60f;

    public static void Run()
    {
        FloatTweens(64_000, EaseCurve.OutQuad);
        // Unset stands for a mix here: EaseFor gives item i curve number 1 + i % InOutFlash, so
        // numbering starts at 1 and Unset itself is not handed on.
        FloatTweens(64_000, EaseCurve.Unset);
        PositionTweens(50_000);
        Creation(64_000);
    }

    /// <summary>Eases for the tweens: one curve for all, or (Unset) a mix of every curve.</summary>
    private static EaseCurve EaseFor(EaseCurve curve, int i) =>
        curve != EaseCurve.Unset ? curve : (EaseCurve)(1 + i % (int)EaseCurve.InOutFlash);

    private static void FloatTweens(int count, EaseCurve curve)
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("bench");
        var system = engine.GetSystem<TweenSystem>();
        var cells = new Cell[count];
        for (int i = 0; i < count; i++)
        {
            cells[i] = new Cell();
            // Lasts a million seconds, while Best runs 200 + 5 x 600 = 3,200 frames, about 53
            // seconds, so no tween completes and the number running stays the same throughout. The
            // static lambdas need no new delegate per tween.
            Tween.To(cells[i], static c => c.Value, static (c, v) => c.Value = v, 1f, 1e6f).SetEase(EaseFor(curve, i));
        }

        // The floor: the same eases over the same state, writing the same floats.
        var bareCells = new Cell[count];
        // start and elapsed keep their zeros from creation, which matches cells that begin at 0
        // and tweens that have not run yet.
        var start = new float[count];
        var change = new float[count];
        var elapsed = new float[count];
        var duration = new float[count];
        var eases = new EaseCurve[count];
        for (int i = 0; i < count; i++)
        {
            bareCells[i] = new Cell();
            change[i] = 1f;
            duration[i] = 1e6f;
            // The same call with the same index as for the tweens, so both sides evaluate the same
            // curve for item i and the ratio compares like with like.
            eases[i] = EaseFor(curve, i);
        }

        void Bare()
        {
            for (int i = 0; i < count; i++)
            {
                // Time moves on first and the new value is used, so the first frame evaluates at
                // 1/60 and not at 0.
                float t = elapsed[i] += Dt;
                bareCells[i].Value = start[i] + change[i] * Easing.Evaluate(eases[i], t, duration[i], Easing.DefaultOvershoot, 0f);
            }
        }

        void Tweens() => system.OnUpdate(Dt);

        double tweenNs = Best(Tweens, count, out long tweenBytes);
        double bareNs = Best(Bare, count, out _);
        string label = curve == EaseCurve.Unset ? "every curve mixed" : curve.ToString();
        Console.WriteLine($"{count} running number tweens ({label}):");
        Console.WriteLine($"  tweens:    {tweenNs:0.00} ns each per frame (goal <= 15)");
        // A ratio of 1.5 means a tween costs half as much again as the bare easing and write.
        Console.WriteLine($"  bare loop: {bareNs:0.00} ns each per frame; ratio {tweenNs / bareNs:0.00} (goal <= 2)");
        Console.WriteLine($"  allocated: {(double)tweenBytes / Frames:0.##} bytes per steady frame (goal 0)");
    }

    private static void PositionTweens(int count)
    {
        var engine = new Engine();
        var transforms = new Transform[count];
        engine.Scenes.LoadEmpty("bench", _ =>
        {
            for (int i = 0; i < count; i++) transforms[i] = new SceneObject("o").Transform;
        });
        var system = engine.GetSystem<TweenSystem>();
        for (int i = 0; i < count; i++) Tween.Move(transforms[i], new Vec3(i, 1, 2), 1e6f);
        // The lambda captures system, but its delegate is made once, before Best starts counting,
        // so it does not show up in the bytes.
        double ns = Best(() => system.OnUpdate(Dt), count, out long bytes);
        Console.WriteLine($"{count} running position tweens on transforms:");
        Console.WriteLine($"  tweens:    {ns:0.00} ns each per frame (goal <= 40)");
        Console.WriteLine($"  allocated: {(double)bytes / Frames:0.##} bytes per steady frame (goal 0)");
    }

    private static void Creation(int count)
    {
        var engine = new Engine();
        var transforms = new Transform[count];
        engine.Scenes.LoadEmpty("bench", _ =>
        {
            for (int i = 0; i < count; i++) transforms[i] = new SceneObject("o").Transform;
        });
        var system = engine.GetSystem<TweenSystem>();
        var cells = new Cell[count];
        // Targets are made before the rounds, so the byte counts hold only what creating tweens
        // allocates.
        for (int i = 0; i < count; i++) cells[i] = new Cell();

        double numberNs = double.MaxValue, moveNs = double.MaxValue;
        long numberBytes = 0, moveBytes = 0;
        var sw = new Stopwatch();
        // Times are the best of six rounds, but the byte counts are overwritten and come from the
        // last one, when earlier rounds have already grown whatever storage the tweens reuse.
        for (int round = 0; round < 6; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < count; i++)
                Tween.To(cells[i], static c => c.Value, static (c, v) => c.Value = v, 1f, 1f).OnComplete(cells[i], static c => c.Value = 0f);
            sw.Stop();
            numberBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            numberNs = Math.Min(numberNs, sw.Elapsed.TotalNanoseconds / count);
            // Clearing up comes after the stopwatch and byte count are read, so it costs the
            // figures nothing. Both calls are needed: without the update the killed slots would
            // not be free, and the next batch would need new ones.
            system.KillAll();
            system.OnUpdate(Dt); // gives the killed slots back to the pool

            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < count; i++) Tween.Move(transforms[i], new Vec3(1, 2, 3), 1f).SetEase(EaseCurve.InOutSine);
            sw.Stop();
            moveBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            moveNs = Math.Min(moveNs, sw.Elapsed.TotalNanoseconds / count);
            system.KillAll();
            // The same clearing, so the next round's number tweens find free slots again.
            system.OnUpdate(Dt);
        }
        Console.WriteLine($"Creating {count} tweens after warm-up:");
        Console.WriteLine($"  number tween with target callback: {numberNs:0.00} ns, {(double)numberBytes / count:0.##} bytes each (goal 0)");
        Console.WriteLine($"  position tween:                    {moveNs:0.00} ns, {(double)moveBytes / count:0.##} bytes each (goal 0)");
    }

    /// <summary>Best of several rounds of <see cref="Frames"/> frames, in nanoseconds per item per frame.</summary>
    private static double Best(Action frame, int items, out long bytesOfBestRound)
    {
        // These frames run before any measurement, so first-call costs reach neither the time nor
        // the bytes.
        for (int i = 0; i < 200; i++) frame(); // JIT and tiering
        var sw = new Stopwatch();
        double best = double.MaxValue;
        bytesOfBestRound = 0;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < Frames; i++) frame();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // With 64,000 items, 600 frames are 38.4 million item updates, so a round of 384 ms
            // gives 10 ns.
            double ns = sw.Elapsed.TotalNanoseconds / Frames / items;
            // Time and bytes are taken together from the fastest round, so an allocation in a
            // slower round is not reported.
            if (ns < best) { best = ns; bytesOfBestRound = bytes; }
        }
        return best;
    }
}
