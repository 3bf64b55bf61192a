/*
 * Checks how Controller slides a child object sideways and tilts its visual, once for touch
 * steering and once for keyboard steering. Build loads a test level with a root, a child and a
 * model, sets the controller's level fields by name and returns a Rig with the transforms to read.
 * Rig.Pointer feeds one pointer sample and steps one frame, while keys are held over a stretch of
 * engine time. Positions are read as local X of the child and tilts as a signed Z angle of the
 * model.
 */
using Game.Tests.Hero;
using Platform;
using Tessik;

namespace Game.Tests.Controllers;

public class SteeringTests
{
    private sealed class Rig
    {
        public TestLevel Level = null!;
        public ScriptedInput Input = null!;
        public Controller Controller = null!;
        public Transform Child = null!;
        public Transform Visual = null!;

        public float ChildX => Child.LocalPosition.X;
        /// <summary>
        /// Wrapped so that a tilt to the other side reads as -10 instead of 350 and can be compared
        /// directly.
        /// </summary>
        public float TiltZ => EulerAngles.Wrap180(Visual.LocalEulerAngles.Z);

        public void Pointer(float x, bool down)
        {
            Input.SetPointer(new Vec2(x, 400f), down);
            Level.Engine.StepFrames(1);
        }
    }

    /// <summary>
    /// The child starts at 0.4, which is neither the centre nor an edge nor the value 1 that a
    /// first drag starts from, so any unwanted movement shows in ChildX.
    /// </summary>
    private static Rig Build(ControllerTypes type, float childX = 0.4f, float range = 2f)
    {
        var rig = new Rig();
        // The scripted input is attached in the beforeStart hook, so it is in place before the
        // level starts.
        rig.Level = TestLevel.Load(_ =>
        {
            var root = new SceneObject("Rig");
            var child = root.Child("Hero", new Vec3(childX, 0.5f, 0.25f));
            var visual = child.Child("Model");
            // The field names are plain strings, so renaming a field in Controller is not caught
            // by the compiler and has to be repeated here.
            rig.Controller = root.AddComponent<Controller>()
                .Set("_controllerTypes", type)
                .Set("_playerChild", child.Transform)
                .Set("_playerVisual", visual.Transform)
                .Set("_horizontalMovementRange", range);
            rig.Child = child.Transform;
            rig.Visual = visual.Transform;
        }, beforeStart: e => rig.Input = ScriptedInput.Attach(e));
        return rig;
    }

    // At 1/60 s frames on a 540 px wide screen, a drag of dx pixels moves the child by dx * 0.06 * 60 / 540 = dx / 150.
    [Fact]
    public void First_drag_starts_from_local_x_one_wherever_the_child_stood()
    {
        var rig = Build(ControllerTypes.Mobile, childX: -0.7f);
        rig.Pointer(100f, true);
        Assert.True(rig.Controller.IsTouching);
        Assert.Equal(-0.7f, rig.ChildX, 4);

        rig.Pointer(130f, true);
        Assert.Equal(1.2f, rig.ChildX, 3);
        Assert.Equal(0.5f, rig.Child.LocalPosition.Y, 4);
        Assert.Equal(0.25f, rig.Child.LocalPosition.Z, 4);
    }

    /// <summary>
    /// The clamped value is what the next move starts from. From 700 to 1300 is another 4 units
    /// that are dropped, so 60 px back, or 0.4, lands on 2 - 0.4 = 1.6 at once.
    /// </summary>
    [Fact]
    public void Drag_stops_at_the_range_and_does_not_accumulate_past_it()
    {
        var rig = Build(ControllerTypes.Mobile);
        rig.Pointer(100f, true);
        rig.Pointer(700f, true);   // 4 units to the right: clamped
        Assert.Equal(2f, rig.ChildX, 4);
        rig.Pointer(1300f, true);  // further right changes nothing
        Assert.Equal(2f, rig.ChildX, 4);
        rig.Pointer(1240f, true);  // the first move back counts from the edge
        Assert.Equal(1.6f, rig.ChildX, 3);
        rig.Pointer(-2000f, true);
        Assert.Equal(-2f, rig.ChildX, 4);
    }

    /// <summary>
    /// The frame time changes after the level has loaded and before the first sample. The same 30
    /// px in one frame must give 0.2 units, whether that frame lasts 1/30 or 1/144 s.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 144.0)]
    public void A_drag_moves_the_hero_as_far_at_any_frame_rate(double frameTime)
    {
        var rig = Build(ControllerTypes.Mobile);
        rig.Level.Engine.HeadlessFrameTime = frameTime;
        rig.Pointer(100f, true);
        rig.Pointer(130f, true); // 30 px in one frame, as at 60 frames a second
        Assert.Equal(1.2f, rig.ChildX, 3);
    }

    /// <summary>
    /// A range of -1.5 gives the bounds -1.5 and 1.5, and the empty error list shows that the sign
    /// causes no failure. Both kinds of input are applied in both cases, since each type reacts
    /// only to its own: the drag asks for 1 + 4 = 5 units and the key is held for a second, and
    /// either ends at 1.5.
    /// </summary>
    [Theory]
    [InlineData(ControllerTypes.Mobile)]
    [InlineData(ControllerTypes.Keyboard)]
    public void A_negative_range_counts_as_its_size(ControllerTypes type)
    {
        var rig = Build(type, range: -1.5f);
        rig.Pointer(100f, true);
        rig.Pointer(700f, true);
        rig.Input.SetKey(Key.D, true);
        rig.Level.Engine.Advance(1.0);
        Assert.Equal(1.5f, rig.ChildX, 4);
        Assert.Empty(rig.Level.Engine.Console.Errors);
    }

    /// <summary>
    /// Under touch the tilt has the opposite sign to the drag. Each 0.2 s wait is long enough for
    /// the tilt to reach its target, and the angle then holds until a larger move or the release.
    /// </summary>
    [Fact]
    public void Touch_tilts_against_the_drag_and_levels_out_on_release()
    {
        var rig = Build(ControllerTypes.Mobile);
        rig.Pointer(100f, true);
        rig.Pointer(130f, true);              // right: tilt to -10
        rig.Level.Engine.Advance(0.2);
        Assert.Equal(-10f, rig.TiltZ, 2);

        rig.Pointer(90f, true);               // left: tilt to +10
        rig.Level.Engine.Advance(0.2);
        Assert.Equal(10f, rig.TiltZ, 2);

        rig.Pointer(91f, true);               // a 1 px move starts no tilt
        rig.Level.Engine.Advance(0.2);
        Assert.Equal(10f, rig.TiltZ, 2);

        rig.Pointer(91f, false);
        Assert.False(rig.Controller.IsTouching);
        rig.Level.Engine.Advance(0.2);
        Assert.Equal(0f, rig.TiltZ, 2);
    }

    /// <summary>
    /// Here the tilt has the same sign as the motion, the reverse of touch steering.
    /// </summary>
    [Fact]
    public void Keyboard_slides_with_the_smoothed_axis_tilts_toward_the_motion_and_clamps()
    {
        var rig = Build(ControllerTypes.Keyboard);
        rig.Input.SetKey(Key.D, true);
        rig.Level.Engine.Advance(0.1);
        Assert.True(rig.ChildX > 0.4f);
        // The bound is the distance at full axis: 0.1 s at 10 * 0.3 = 3 units per second is 0.3,
        // so X must stay below 0.7 plus a small tolerance.
        Assert.True(rig.ChildX < 0.4f + 0.1f * 10f * 0.3f + 1e-3f, "the smoothed axis ramps up, it does not jump to 1");
        rig.Level.Engine.Advance(0.2);
        Assert.Equal(10f, rig.TiltZ, 2);

        rig.Level.Engine.Advance(1.0);
        Assert.Equal(2f, rig.ChildX, 4);

        rig.Input.SetKey(Key.D, false);
        rig.Input.SetKey(Key.Left, true);
        rig.Level.Engine.Advance(0.3);
        Assert.Equal(-10f, rig.TiltZ, 2);
        // Crossing from 2 to -2 is 4 units, about 1.3 s at full speed, so the wait leaves time for
        // the axis to change over.
        rig.Level.Engine.Advance(2.0);
        Assert.Equal(-2f, rig.ChildX, 4);

        // Releasing the key levels the tilt but leaves the child at the edge; there is no return
        // to the centre.
        rig.Input.SetKey(Key.Left, false);
        rig.Level.Engine.Advance(0.5);
        Assert.Equal(0f, rig.TiltZ, 2);
        Assert.Equal(-2f, rig.ChildX, 4);
    }

    /// <summary>
    /// If touch reached the keyboard rig, the 100 px drag would carry the child from 1 to about
    /// 1.67, and D would push the touch rig's child to the right. Both stay at 0.4.
    /// </summary>
    [Fact]
    public void Keyboard_steering_ignores_touch_and_touch_steering_ignores_keys()
    {
        var keyboard = Build(ControllerTypes.Keyboard);
        keyboard.Pointer(100f, true);
        keyboard.Pointer(200f, true);
        Assert.Equal(0.4f, keyboard.ChildX, 4);

        var touch = Build(ControllerTypes.Mobile);
        touch.Input.SetKey(Key.D, true);
        touch.Level.Engine.Advance(0.5);
        Assert.Equal(0.4f, touch.ChildX, 4);
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so a value that matches neither kind of steering can
    /// reach the controller. It must then leave both position and tilt alone.
    /// </summary>
    [Fact]
    public void Unknown_controller_type_does_not_steer()
    {
        var rig = Build((ControllerTypes)2);
        rig.Input.SetKey(Key.D, true);
        rig.Pointer(100f, true);
        rig.Pointer(200f, true);
        rig.Level.Engine.Advance(0.5);
        Assert.Equal(0.4f, rig.ChildX, 4);
        Assert.Equal(0f, rig.TiltZ, 4);
    }

    /// <summary>
    /// The end-of-level event disables the component itself, so a later drag of 100 px does not
    /// reach the child.
    /// </summary>
    [Fact]
    public void Steering_switches_off_for_good_at_the_end_of_the_level()
    {
        var rig = Build(ControllerTypes.Mobile);
        rig.Level.RaiseEol();
        Assert.False(rig.Controller.Enabled);
        rig.Pointer(100f, true);
        rig.Pointer(200f, true);
        Assert.Equal(0.4f, rig.ChildX, 4);
    }
}
