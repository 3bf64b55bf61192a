using Platform;

namespace EndToEnd.Tests.Robustness;

/// <summary>Whatever a finger and a keyboard do, on any scene the game ships, no fault is written.</summary>
public sealed class RandomInputTests
{
    private static readonly double[] OddFrames = [0.0, 0.0005, 0.1, 1.0 / 3.0, 2.0];
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    /// <summary>
    /// Seeded nonsense: presses, releases, taps and drags anywhere (off the screen too), warps, held
    /// keys and extra fingers, with now and then a frame of no time or a long stall.
    /// </summary>
    internal static InputRecording Recording(int seed, string scene, double seconds)
    {
        var r = new Random(seed);
        var rec = new InputRecording { Seed = seed, Scene = scene };
        bool down = false;
        float x = 540, y = 960;
        ulong keys = 0;
        for (double t = 0; t < seconds;)
        {
            double dt = r.Next(25) == 0 ? OddFrames[r.Next(OddFrames.Length)] : 1.0 / 60.0;
            if (r.Next(6) == 0) down = !down;
            if (r.Next(30) == 0) (x, y) = (r.Next(-3000, 4000), r.Next(-3000, 5000));
            else (x, y) = (x + r.Next(-120, 121), y + r.Next(-120, 121));
            if (r.Next(20) == 0) keys ^= 1UL << (int)Keys[r.Next(Keys.Length)];
            rec.Frames.Add(new InputRecord
            {
                Dt = dt, Down = down, X = x, Y = y, Keys = keys,
                Warp = r.Next(50) == 0,
                Tap = !down && r.Next(15) == 0,
                Fingers = r.Next(40) == 0 ? [new FingerRecord { Id = 1 + r.Next(InputFrame.MaxExtraFingers), X = r.Next(1080), Y = r.Next(1920) }] : null,
            });
            t += Math.Min(dt, GameClock.MaxRealFrameTime);
        }
        return rec;
    }

    [Fact]
    public void SeededRandomInput_OnEveryShippedScene_WritesNoFaultLine()
    {
        var runs = ShippedScenes.All().SelectMany(scene => new[] { (scene, seed: 11), (scene, seed: 12) }).ToArray();
        var faults = new string?[runs.Length];
        Parallel.For(0, runs.Length, i =>
        {
            var (scene, seed) = runs[i];
            var engine = ShippedScenes.Load(scene, seed);
            var replay = new ReplayInput(Recording(seed, scene, 15.0));
            engine.GetSystem<InputSystem>().Source = replay;
            while (!replay.Finished) engine.Step(replay.NextDelta);
            if (engine.Console.ErrorCount > 0) faults[i] = $"{scene} (seed {seed}): {engine.Console.Errors.First()}";
        });
        Assert.True(faults.All(f => f is null), string.Join("\n", faults.Where(f => f is not null)));
    }
}
