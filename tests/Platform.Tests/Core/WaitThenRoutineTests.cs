/*
 * Checks that a WaitThenRoutine, which can be started many times, lands on the same frames as the
 * same work written as an iterator coroutine. TwoRunners gives each test an engine and two Runner
 * components, which log the frame number at each step. The tests then compare the logs, the number
 * of runs made and the routines left in the engine.
 */
using System.Collections;
using Platform;

namespace Platform.Tests.Core;

public sealed class WaitThenRoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public readonly WaitThenRoutine<Runner> Reused;
        private readonly object? _wait;

        // What the next runner made waits (the tests of a class run one at a time).
        public static object? NextWait;

        public Runner()
        {
            _wait = NextWait;
            // The lambdas capture nothing: the runner they log to is the one handed to Start.
            Reused = new(static r => r.Note("first"), _wait, static r => r.Note("then"));
        }

        private void Note(string what) => Log.Add($"{what} {Time.FrameCount}");

        // The same routine written as an iterator, to compare with.
        public IEnumerator AsIterator()
        {
            Note("first");
            yield return _wait;
            Note("then");
        }
    }

    private static (Engine, Runner, Runner) TwoRunners(object? wait)
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        // Must be set before AddComponent, because the Runner constructor reads it; both runners
        // then hold the same wait object.
        Runner.NextWait = wait;
        var a = new SceneObject("a").AddComponent<Runner>();
        var b = new SceneObject("b").AddComponent<Runner>();
        engine.StepFrames(1);
        return (engine, a, b);
    }

    public static TheoryData<object?> Waits => new() { null, new WaitForSeconds(0.5f), new WaitForSecondsRealtime(0.25f) };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Runs_LandOnTheFramesOfTheSameIteratorRoutine_AlsoWhenTheyOverlapOrFollowInOneFrame(object? wait)
    {
        var (engine, reused, iterator) = TwoRunners(wait);
        // At half speed 0.5 scaled seconds last about 60 frames, so with that wait the run from
        // frame 0 is still waiting when the starts on frames 7 to 56 come.
        Time.TimeScale = 0.5f;
        for (int frame = 0; frame < 90; frame++)
        {
            // Starts that overlap (every 7th frame), and one more between them.
            if (frame % 7 == 0 || frame == 61)
            {
                reused.Reused.Start(reused, reused);
                iterator.StartCoroutine(iterator.AsIterator());
            }
            engine.StepFrames(1);
        }
        engine.Advance(3);
        Assert.NotEmpty(reused.Log);
        Assert.Equal(iterator.Log, reused.Log);
        // Starts fall on 0, 7, ... 84, which is 13, plus frame 61.
        Assert.True(reused.Reused.RunCount < 14, $"{reused.Reused.RunCount} runs for 14 starts: ended runs are not started again");
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void ARunEnds_WithItsOwnersObject_OrStopAllCoroutines_AndTheNextStartBeginsAfresh()
    {
        var (engine, a, _) = TwoRunners(new WaitForSeconds(0.5f));
        a.Reused.Start(a, a);
        a.SceneObject.SetActive(false);
        engine.StepFrames(1);
        a.SceneObject.SetActive(true);
        long f = Time.FrameCount;
        a.Reused.Start(a, a); // the ended run, started again from its beginning
        a.StopAllCoroutines();
        a.Reused.Start(a, a); // stopped this frame, its run is still listed: a second run is made
        engine.Advance(1);
        // The wait of 0.5 s is 30 frames here, and only the third start gets to its second step.
        Assert.Equal(new[] { "first 1", $"first {f}", $"first {f}", $"then {f + 30}" }, a.Log);
        Assert.Equal(2, a.Reused.RunCount);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void ARunIsOwnedByTheComponentItIsStartedFor()
    {
        var (engine, a, b) = TwoRunners(new WaitForSeconds(0.5f));
        // The owner comes first, then the object handed to the steps: destroying b ends the run
        // although a does the logging.
        a.Reused.Start(b, a);
        SceneObject.Destroy(b.SceneObject);
        engine.Advance(1);
        Assert.Equal(new[] { "first 1" }, a.Log);
        a.Reused.Start(a, a);
        engine.Advance(1);
        // The run that ended with b is used again, adding "first" and "then" to the one line
        // already there.
        Assert.Equal(3, a.Log.Count);
        Assert.Equal(1, a.Reused.RunCount);
    }
}
