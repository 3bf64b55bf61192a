/*
 * Builds a small scene whose contents can be counted by hand, steps it, and compares the tally
 * from EngineCounts.Of with those figures. Waiter supplies the routine and the delayed call, but
 * only where its Start runs, so the inactive and the disabled holder add components without adding
 * pending work. The tally must come after the frames, because Start runs in them.
 */
using System.Collections;
using Platform.Tests.Physics;

namespace Platform.Tests.Core;

/// <summary>The figures the frame overlay shows, on a small scene whose contents are known.</summary>
public sealed class EngineCountsTests
{
    private sealed class Waiter : Component
    {
        protected override void Start()
        {
            StartCoroutine(Wait());
            // Ten seconds outlasts the three frames stepped, so the call is still pending when
            // counted.
            Invoke(nameof(Later), 10f);
        }

        private IEnumerator Wait()
        {
            while (true) yield return null;
        }

        public void Later() { }
    }

    [Fact]
    public void CountsObjectsComponentsBodiesTriggerPairsTweensRoutinesAndCalls()
    {
        var engine = PhysicsFixture.NewEngine();
        var volume = PhysicsFixture.Box("volume", Vec3.Zero, new Vec3(4, 4, 4), trigger: true);
        volume.AddComponent<TriggerLog>();
        var ball = PhysicsFixture.Ball("ball", Vec3.Zero);
        PhysicsFixture.Body(ball, kinematic: true);
        var off = new SceneObject("off");
        off.Transform.SetParent(volume.Transform, false);
        off.AddComponent<Waiter>();
        off.SetActive(false);
        var kept = new SceneObject("kept");
        kept.AddComponent<Waiter>().Enabled = false;
        SceneObject.DontDestroyOnLoad(kept);
        new SceneObject("busy").AddComponent<Waiter>();
        Tween.Move(ball.Transform, new Vec3(0, 1, 0), 5f);
        engine.StepFrames(3);

        var n = EngineCounts.Of(engine);

        Assert.Equal(5, n.Objects);
        // volume: box and log; ball: sphere and body; off: waiter (inactive); kept: waiter (disabled); busy: waiter.
        Assert.Equal((7, 5), (n.Components, n.ActiveComponents));
        // The ball sits at the centre of the trigger box, which gives the one pair.
        Assert.Equal((1, 1), (n.Bodies, n.TriggerPairs));
        Assert.Equal((1, 1, 1), (n.Tweens, n.Routines, n.DelayedCalls));
    }
}
