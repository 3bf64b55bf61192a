/*
 * Drives two LaneController variants with scripted pointer, finger and key input in a headless
 * engine and checks the local X at which the steered object ends up. Build loads a small scene
 * with the object under a parent and returns a Lane, which bundles engine, input, controller and
 * object. Lane.Pointer sets one pointer sample and steps one frame, so a drag is a row of such
 * calls: the first sample with the pointer down sets the reference, and later ones move the object
 * by their distance from the sample before.
 */
using Platform;
using Tessik;

namespace Game.Tests.Controllers;

public class LaneControllerTests
{
    // At 1/60 s frames on a 540 px wide screen, with the default gain 0.5, a finger moving m pixels to the
    // right moves the object m * 0.5 * 60 / 540 = m / 18 units to the right.
    private const float PixelsPerUnit = 18f;

    /// <summary>
    /// The fields are filled by Build, Controller and Prop only inside its scene callback, so a
    /// Lane is usable once Build has returned.
    /// </summary>
    private sealed class Lane
    {
        public Engine Engine = null!;
        public ScriptedInput Input = null!;
        public LaneController Controller = null!;
        public SceneObject Prop = null!;

        /// <summary>
        /// Local rather than world X, because the bounds under test are expressed relative to the
        /// parent.
        /// </summary>
        public float X => Prop.Transform.LocalPosition.X;

        /// <summary>
        /// Exactly one frame follows each sample, so the controller sees the whole change in x as
        /// one frame's movement. The height stays at 400, which leaves x as the only thing that
        /// varies.
        /// </summary>
        public void Pointer(float x, bool down)
        {
            Input.SetPointer(new Vec2(x, 400f), down);
            Engine.StepFrames(1);
        }
    }

    /// <summary>
    /// With computerSpeed at its default of 0 a held key moves nothing, so drag tests see the drag
    /// alone. Tests of the keyboard pass a speed, and withBody: false leaves out the body that the
    /// keyboard step needs.
    /// </summary>
    private static Lane Build<T>(float startX = 0f, float computerSpeed = 0f, bool withBody = true, double frameTime = 1.0 / 60.0)
        where T : LaneController, new()
    {
        var lane = new Lane { Engine = new Engine { HeadlessFrameTime = frameTime } };
        lane.Input = ScriptedInput.Attach(lane.Engine);
        lane.Engine.Scenes.LoadEmpty("lanes", _ =>
        {
            var street = new SceneObject("Street");
            // The parent is raised by 3, so local and world height differ (0.7 against 3.7) and a
            // mix-up of the two spaces would show in the check of local Y.
            street.Transform.Position = new Vec3(0f, 3f, 0f);
            lane.Prop = new SceneObject("Prop");
            lane.Prop.Transform.SetParent(street.Transform, false);
            lane.Prop.Transform.LocalPosition = new Vec3(startX, 0.7f, 0.3f);
            if (withBody) lane.Prop.AddComponent<Rigidbody>().IsKinematic = true;
            lane.Controller = lane.Prop.AddComponent<T>();
            lane.Controller.computerSpeed = computerSpeed;
        });
        return lane;
    }

    /// <summary>
    /// Lets theories choose the variant by name, since inline data cannot carry a type parameter
    /// through to Build&lt;T&gt;. Any name other than Controller1 gives Controller2.
    /// </summary>
    private static Lane Build(string variant, float startX = 0f) =>
        variant == nameof(Controller1) ? Build<Controller1>(startX) : Build<Controller2>(startX);

    /// <summary>
    /// The first frame clamps the start position without any input: 5 becomes 2.41 for Controller1,
    /// -3 becomes -0.73 for Controller2, and 1 is already inside. Holding D for half a second then
    /// changes nothing, as the keyboard speed is 0, and Y and Z keep their start values.
    /// </summary>
    [Theory]
    [InlineData(nameof(Controller1), 5f, 2.41f)]
    [InlineData(nameof(Controller2), -3f, -0.73f)]
    [InlineData(nameof(Controller1), 1f, 1f)]
    public void Without_touches_or_keyboard_speed_the_object_stays_but_is_pulled_inside_its_bounds(string variant, float startX, float expected)
    {
        var lane = Build(variant, startX);
        lane.Engine.StepFrames(1);
        Assert.Equal(expected, lane.X, 4);
        lane.Input.SetKey(Key.D, true);
        lane.Engine.Advance(0.5);
        Assert.Equal(expected, lane.X, 4);
        Assert.Equal(0.7f, lane.Prop.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.3f, lane.Prop.Transform.LocalPosition.Z, 4);
    }

    /// <summary>
    /// Both variants stop at -0.73 on the left, but on the right Controller1 reaches 2.41 and
    /// Controller2 only 0.73.
    /// </summary>
    [Theory]
    [InlineData(nameof(Controller1), 2.41f, -0.73f)]
    [InlineData(nameof(Controller2), 0.73f, -0.73f)]
    public void Each_variant_drags_within_its_own_range(string variant, float right, float left)
    {
        var lane = Build(variant);
        lane.Pointer(270f, true);
        lane.Pointer(270f + 9f, true);               // half a unit to the right, inside every range
        Assert.Equal(0.5f, lane.X, 3);
        // From 279 to 540 is 261 px, or 14.5 units, so one sample already runs far past either
        // right bound; the next one pushes further and must not move the object.
        lane.Pointer(540f, true);
        lane.Pointer(1000f, true);
        Assert.Equal(right, lane.X, 4);
        lane.Pointer(-1000f, true);
        Assert.Equal(left, lane.X, 4);
    }

    /// <summary>
    /// Controller1 bounds its drag value more widely than the position it shows. Five units of drag
    /// are held at 4 while the object stands at 2.41; one unit back gives 3, still shown as 2.41,
    /// and the next gives 2, which is inside the bounds and visible.
    /// </summary>
    [Fact]
    public void Controller1_overshoots_so_a_reversed_drag_first_takes_up_the_overshoot()
    {
        var lane = Build<Controller1>();
        lane.Pointer(100f, true);
        lane.Pointer(100f + 5f * PixelsPerUnit, true);  // drag value 4 (its bound); shown at 2.41
        // positionX has the opposite sign to the object's X, so a drag to the right makes it
        // negative.
        Assert.Equal(-4f, lane.Controller.positionX, 3);
        Assert.Equal(2.41f, lane.X, 4);

        lane.Pointer(100f + 4f * PixelsPerUnit, true);  // one unit back: still past 2.41
        Assert.Equal(2.41f, lane.X, 4);
        lane.Pointer(100f + 3f * PixelsPerUnit, true);  // another: the overshoot is used up
        Assert.Equal(2f, lane.X, 3);

        var other = Build<Controller2>();
        other.Pointer(100f, true);
        other.Pointer(100f + 5f * PixelsPerUnit, true);
        Assert.Equal(0.73f, other.X, 4);
        // One unit back from the edge gives 0.73 - 1 = -0.27.
        other.Pointer(100f + 4f * PixelsPerUnit, true); // no overshoot: a reversed drag moves at once
        Assert.Equal(-0.27f, other.X, 3);
    }

    /// <summary>
    /// The reference passes to whichever finger moved last. Finger 1 lands at 110 and changes
    /// nothing; its move to 118 is measured from finger 0's 100, giving 18 px or one unit, and
    /// makes finger 1 the reference.
    /// </summary>
    [Fact]
    public void A_second_finger_is_ignored_when_it_touches_down_but_its_moves_still_steer()
    {
        var lane = Build<Controller1>();
        lane.Pointer(100f, true);
        Assert.True(lane.Controller.touching);

        lane.Input.SetFinger(1, new Vec2(110f, 300f), true);
        lane.Engine.StepFrames(1);
        Assert.Equal(0, lane.Controller.initTouch.FingerId);   // the held finger stays the reference
        Assert.Equal(100f, lane.Controller.initTouch.Position.X);
        Assert.Equal(0f, lane.X, 4);

        lane.Input.SetFinger(1, new Vec2(118f, 300f), true);   // 18 px right of the reference
        lane.Engine.StepFrames(1);
        Assert.Equal(1f, lane.X, 3);
        Assert.Equal(1, lane.Controller.initTouch.FingerId);

        // 109 - 118 = -9 px, half a unit to the left, so X goes from 1 to 0.5.
        lane.Pointer(109f, true);                              // the first finger, measured against the second
        Assert.Equal(0.5f, lane.X, 3);

        // Lifting the finger that is now the reference ends the touch and resets initTouch, even
        // though the first finger is still down.
        lane.Input.SetFinger(1, default, false);
        lane.Engine.StepFrames(1);
        Assert.False(lane.Controller.touching);
        Assert.Equal(default, lane.Controller.initTouch);
    }

    /// <summary>
    /// A movement that is not zero but stays below the threshold keeps the previous direction, and
    /// only a frame with no movement at all returns it to middle. So 105 to 105.5 stays right, the
    /// repeated 105.5 gives middle, 100 gives left, and 99.5 stays left. The pointer is up
    /// throughout, so the direction does not depend on a touch.
    /// </summary>
    [Fact]
    public void Pointer_direction_needs_more_than_a_tenth_and_exactly_no_movement_is_middle()
    {
        var lane = Build<Controller2>();
        lane.Engine.StepFrames(1);
        Assert.Equal(Controller2.State.middle, ((Controller2)lane.Controller).direction);
        var seen = new List<Controller2.State>();
        // "Mouse X" is the pointer's movement in pixels times 0.1: 5 px is 0.5, half a pixel is 0.05.
        foreach (float x in new[] { 105f, 105.5f, 105.5f, 100f, 99.5f })
        {
            lane.Pointer(x, false);
            seen.Add(((Controller2)lane.Controller).direction);
        }
        Assert.Equal(new[]
        {
            Controller2.State.right, Controller2.State.right, Controller2.State.middle,
            Controller2.State.left, Controller2.State.left,
        }, seen);
    }

    /// <summary>
    /// At 2 units per second a full axis would cover 1 unit in the first half second; the upper
    /// limit of 0.9 shows that it started lower. The later waits are long enough to reach each
    /// bound: the way from 2.41 to -0.73 is 3.14 units, about 1.6 s at full speed.
    /// </summary>
    [Fact]
    public void The_keyboard_moves_the_object_at_its_speed_within_the_shown_bounds()
    {
        var lane = Build<Controller1>(computerSpeed: 2f);
        lane.Input.SetKey(Key.D, true);
        lane.Engine.Advance(0.5);
        Assert.InRange(lane.X, 0.1f, 0.9f);   // the smoothed axis ramps up
        lane.Engine.Advance(2.0);
        Assert.Equal(2.41f, lane.X, 4);
        lane.Input.SetKey(Key.D, false);
        lane.Input.SetKey(Key.A, true);
        lane.Engine.Advance(3.0);
        Assert.Equal(-0.73f, lane.X, 4);
    }

    /// <summary>
    /// The drag covers 36 px, which is 2 units at 18 px per unit, spread over a different number of
    /// frames in each case. The total must not depend on how the movement is cut up.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 144.0)]
    public void A_drag_moves_as_far_at_any_frame_rate_as_at_sixty(double frameTime)
    {
        var lane = Build<Controller1>(frameTime: frameTime);
        lane.Input.Press(new Vec2(100f, 400f), 0.05).MoveTo(new Vec2(136f, 400f), 0.05, 0.3).Release(0.5);
        lane.Engine.Advance(0.6);
        Assert.Equal(2f, lane.X, 2);
    }

    /// <summary>
    /// The drag's result survives although the keyboard step reports the missing body. The line is
    /// logged without a key being held and with a keyboard speed of 0.
    /// </summary>
    [Fact]
    public void Without_a_rigid_body_the_drag_still_steers_and_the_keyboard_step_fails_with_a_clear_line()
    {
        var lane = Build<Controller2>(withBody: false);
        lane.Pointer(100f, true);
        lane.Pointer(109f, true);
        Assert.Equal(0.5f, lane.X, 3);
        Assert.Contains(lane.Engine.Console.Lines, l => l.Text.Contains("has no rigid body", StringComparison.Ordinal));
    }
}
