using Platform;
using Tavrin;
using Game.Tests.Hero;
using Tessik;

namespace Game.Tests.Levels;

/// <summary>"level 3", the level without a net, loaded from its file and played headless.</summary>
public class LevelThreeTests
{
    private sealed class Run
    {
        public Engine Engine = null!;
        public Transform Rig = null!;
        public ball Ball = null!;
        public int Count => HostageCollectCount.Instance!.count;

        /// <summary>Steps until the counter reaches a value; false when it does not within the time.</summary>
        public bool Until(int count, double seconds)
        {
            double end = Engine.Clock.Time + seconds;
            while (Engine.Clock.Time < end)
            {
                Engine.StepFrames(1);
                if (Count >= count) return true;
            }
            return false;
        }

        /// <summary>The caught figure most recently parked on the ball.</summary>
        public Hostage LastCaught
        {
            get
            {
                var children = Ball.Transform.Children;
                return children[^1].SceneObject.GetComponent<Hostage>()!;
            }
        }
    }

    private static Run Start()
    {
        var run = new Run { Engine = LevelFiles.Load("level 3") };
        run.Engine.StepFrames(2);
        run.Ball = SceneObject.FindFirstObjectOfType<ball>()!;
        run.Rig = SceneObject.FindFirstObjectOfType<MainPlayer>()!.GetComponentInParent<Controller>()!.Transform;
        SceneObject.FindFirstObjectOfType<ReadyScreen>()!.ReadyToStartGame();
        run.Engine.Advance(0.5);   // the hero's opening slide of its rig is over
        return run;
    }

    private static void Place(Transform rig, float x)
    {
        var p = rig.LocalPosition;
        rig.LocalPosition = new Vec3(x, p.Y, p.Z);
    }

    [Fact]
    public void The_hero_catches_both_kinds_of_figure_onto_the_ball_and_each_counts_once()
    {
        var run = Start();
        Assert.True(Gamemanager.Instance!.NoNetScene);

        // The first window of the climb throws from the middle column.
        Place(run.Rig, 0f);
        Assert.True(run.Until(1, 12.0), "no catch under the first window");
        var first = run.LastCaught;
        Assert.Equal(0, first.id);
        Assert.Same(run.Ball.Transform, first.Transform.Parent);
        Assert.False(first.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(first.GetComponent<Rigidbody>()!.IsKinematic);
        run.Engine.Advance(0.6);
        RigPointTests.AssertEuler(new Vec3(-12.348f, 0f, 0f), first.Transform.LocalEulerAngles);
        Assert.True(first.WebNet!.ActiveSelf);
        Assert.Equal(1, run.Count);
        Assert.Contains(SceneObject.FindObjectsOfType<Label>(), l => l.Text == "1");

        // The turned kind comes from the left column further up.
        Place(run.Rig, -2f);
        Assert.True(run.Until(2, 12.0), "no catch under the left window");
        var second = run.LastCaught;
        Assert.Equal(2, second.id);
        Assert.Same(run.Ball.Transform, second.Transform.Parent);
        Assert.False(second.GetComponent<CapsuleCollider>()!.Enabled);
        run.Engine.Advance(0.6);
        var model = second.Transform.GetChild(0);
        RigPointTests.AssertNear(new Vec3(-0.16f, -1.7658f, 0.02f), model.LocalPosition);
        RigPointTests.AssertEuler(new Vec3(0f, -180f, 0f), model.LocalEulerAngles);
        RigPointTests.AssertEuler(new Vec3(180f, 0f, 0f), second.WebNet!.Transform.LocalEulerAngles);

        // Both ride up with the hero, and neither counts again.
        float heroY = run.Rig.Position.Y, firstY = first.Transform.Position.Y;
        run.Engine.Advance(1.0);
        Assert.Equal(run.Rig.Position.Y - heroY, first.Transform.Position.Y - firstY, 2);
        Assert.Equal(2, run.Count);
        Assert.Empty(run.Engine.Console.Errors);
    }

    // Each bay's rail has a stop where the bay's panel edge ends up at either end of its travel: the short
    // rails hold Controller2 bays, the long one the Controller1 bay, so the two reaches show.
    [Theory]
    [InlineData("Bay 6", nameof(Controller2), -0.73f, 0.73f)]
    [InlineData("Bay 18", nameof(Controller1), -0.73f, 2.41f)]
    [InlineData("Bay 34", nameof(Controller2), -0.73f, 0.73f)]
    public void Each_bay_slides_by_keys_and_by_drag_from_stop_to_stop_of_its_rail(string name, string variant, float min, float max)
    {
        var engine = LevelFiles.Load("level 3");
        var input = ScriptedInput.Attach(engine);
        engine.StepFrames(2);
        var bay = SceneObject.Find(name)!.Transform;
        Assert.Equal(variant, bay.SceneObject.GetComponent<LaneController>()!.GetType().Name);
        var rail = bay.Parent!;
        float halfPanel = bay.Find("Panel")!.LocalScale.X * 0.5f;
        float X() => bay.LocalPosition.X;

        input.SetKey(Key.D, true);
        engine.Advance(3.0);
        Assert.Equal(max, X(), 3);
        Assert.Equal(rail.Find("Stop R")!.LocalPosition.X, X() + halfPanel, 2);
        input.SetKey(Key.D, false);
        input.SetKey(Key.A, true);
        engine.Advance(3.0);
        Assert.Equal(min, X(), 3);
        Assert.Equal(rail.Find("Stop L")!.LocalPosition.X, X() - halfPanel, 2);
        input.SetKey(Key.A, false);
        engine.StepFrames(2);

        // A finger across the screen, then back: the bay follows it to each end.
        float y = Screen.Height * 0.7f;
        input.SetPointer(new Vec2(60f, y), true);
        engine.StepFrames(1);
        for (float x = 60f; x <= 480f; x += 20f) { input.SetPointer(new Vec2(x, y), true); engine.StepFrames(1); }
        Assert.Equal(max, X(), 3);
        for (float x = 480f; x >= 60f; x -= 20f) { input.SetPointer(new Vec2(x, y), true); engine.StepFrames(1); }
        Assert.Equal(min, X(), 3);
        input.SetPointer(new Vec2(60f, y), false);
        engine.StepFrames(1);
        Assert.Empty(engine.Console.Errors);
    }
}
