/*
 * Runs one routine in two forms, as an iterator and as numbered steps inside a ResettableRoutine,
 * and requires identical logs. Each note carries the frame number, so equal logs mean equal timing
 * as well as equal order. Both runners live in one engine, get the same starts and the same
 * StopEarly flag, and are stepped together until no routine is left.
 */
using System.Collections;
using Platform;

namespace Platform.Tests.Core;

public sealed class ResettableRoutineTests
{
    private sealed class Runner : Component
    {
        private static readonly WaitForSeconds Short = new(0.2f), Long = new(0.5f);
        public readonly List<string> Log = new();
        public readonly ResettableRoutine Reused;
        public bool StopEarly;

        /// <summary>
        /// The factory builds a further run when one is needed; each run is bound to this runner,
        /// so they all write to its log.
        /// </summary>
        public Runner() => Reused = new(() => new TwoWaits(this));

        private void Note(string what) => Log.Add($"{what} {Time.FrameCount}");

        // The same routine as an iterator, to compare with: two waits, and a way out after the first.
        public IEnumerator AsIterator()
        {
            Note("a");
            yield return Short;
            Note("b");
            if (StopEarly) yield break;
            yield return null;
            Note("c");
            yield return Long;
            Note("d");
        }

        private sealed class TwoWaits(Runner r) : RoutineSteps
        {
            protected override bool Step(int step)
            {
                switch (step)
                {
                    case 0: r.Note("a"); return WaitFor(Short);
                    // Waiting on null matches "yield return null", and returning false ends the
                    // run. StopEarly is read here, when the first wait is over, not when the run
                    // starts.
                    case 1: r.Note("b"); return !r.StopEarly && WaitFor(null);
                    case 2: r.Note("c"); return WaitFor(Long);
                    case 3: r.Note("d"); return false;
                    default: return false;
                }
            }
        }
    }

    [Fact]
    public void Runs_StartFromTheirBeginning_AndLandOnTheFramesOfTheSameIterator_AlsoWhenTheyOverlap()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var reused = new SceneObject("a").AddComponent<Runner>();
        var iterator = new SceneObject("b").AddComponent<Runner>();
        engine.StepFrames(1);
        for (int frame = 0; frame < 120; frame++)
        {
            if (frame == 60) reused.StopEarly = iterator.StopEarly = true;
            // Overlapping starts (every 13th frame) and one more; those after frame 60 stop after their first wait.
            if (frame % 13 == 0 || frame == 95)
            {
                reused.Reused.Start(reused);
                iterator.StartCoroutine(iterator.AsIterator());
            }
            engine.StepFrames(1);
        }
        // Gives the late runs time to finish, so that the logs are complete and the routine count
        // can be zero.
        engine.Advance(2);
        Assert.Contains(reused.Log, l => l.StartsWith('d'));
        Assert.Equal(iterator.Log, reused.Log);
        // Starts fall on frames 0, 13, 26 and so on to 117, which is ten, plus frame 95. Fewer
        // than 11 runs means that at least one was used again.
        Assert.True(reused.Reused.RunCount < 11, $"{reused.Reused.RunCount} runs for 11 starts: ended runs are not started again");
        Assert.Equal(0, engine.Routines.Count);
    }
}
