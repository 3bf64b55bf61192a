using Desktop.Autoplay;
using Platform;

namespace EndToEnd.Tests.Robustness;

/// <summary>The same seed and input play the same game, down to the last bit of every pose.</summary>
public sealed class DeterminismTests
{
    /// <summary>Plays the scene for the given game time, hashing the whole scene at each full game second.</summary>
    private static List<ulong> Play(string scene, int seed, double seconds, IInputSource? input, out InputRecording recording)
    {
        var engine = ShippedScenes.Load(scene, seed);
        var system = engine.GetSystem<InputSystem>();
        system.Source = input ?? new AutoPlayer(engine);
        recording = InputRecording.Attach(engine);
        var hashes = new List<ulong>();
        var replay = input as ReplayInput;
        while (engine.Clock.Time < seconds && replay is not { Finished: true })
        {
            double before = engine.Clock.Time;
            engine.Step(replay?.NextDelta ?? engine.HeadlessFrameTime);
            if (Math.Floor(engine.Clock.Time) > Math.Floor(before)) hashes.Add(SceneHash.Of(engine));
        }
        return hashes;
    }

    [Theory]
    [InlineData("level 1", 3)]
    [InlineData("main 2", 5)]
    public void TwoAutoplayRunsAndAReplay_HashTheSameSceneEverySecond(string scene, int seed)
    {
        var first = Play(scene, seed, 25, null, out var recording);
        var second = Play(scene, seed, 25, null, out _);
        var replayed = Play(scene, seed, 25, new ReplayInput(recording), out _);

        Assert.True(first.Count >= 24, $"{first.Count} seconds played");
        Assert.True(first.Distinct().Count() > first.Count / 2, "the hash follows the game as it moves");
        Assert.Equal(first, second);
        Assert.Equal(first, replayed);
    }
}
