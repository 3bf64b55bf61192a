/*
 * Plays the fixture_catch level and measures on screen what a catch and a miss show. The first
 * test waits for a real catch, then follows the "+1" by advancing in fractions of CountFeedback's
 * own durations, so it keeps up when those are tuned. The second calls CountFeedback.Missed
 * directly with chosen world points. Chips finds the labels by their text and Centre turns their
 * rectangles into points to compare.
 */
using Game.Tests.Levels;
using Platform;
using Tavrin;

namespace Game.Tests.Hostages;

/// <summary>What the counter's changes look like on the shipped level UI: a "+1" from the catch to the counter, "MISS" where a figure was lost.</summary>
public sealed class CountFeedbackTests
{
    /// <summary>
    /// Inactive objects are searched too, which is why callers filter on ActiveInHierarchy. The
    /// parent's Image is returned, so positions are measured on the chip and not on its text.
    /// </summary>
    private static IEnumerable<Image> Chips(string text) =>
        SceneObject.FindObjectsOfType<Label>(true)
            .Where(l => l.Text == text && l.Transform.Parent?.SceneObject.GetComponent<Image>() is not null)
            .Select(l => l.Transform.Parent!.SceneObject.GetComponent<Image>()!);

    private static Vec2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void A_catch_sends_plus_one_from_the_link_to_the_counter_which_pops_when_it_arrives()
    {
        var engine = LevelFiles.Load("fixture_catch");
        engine.StepFrames(2);
        var counter = HostageCollectCount.Instance!;
        bool caught = false;
        counter.OnCollect.Subscribe(() => caught = true);
        SceneObject.FindFirstObjectOfType<ReadyScreen>()!.ReadyToStartGame();
        // Stepping single frames stops right at the catch, before the chip has travelled. The cap
        // of 1800 frames ends the wait if no catch comes.
        for (int i = 0; i < 60 * 30 && !caught; i++) engine.StepFrames(1);
        Assert.True(caught, "the fixture's hostage was never caught");
        engine.StepFrames(1);
        // The catching link is the one whose victim slot the catch set.
        var linkAt = SceneObject.FindObjectsOfType<Spawn>().First(s => s.SpawnNow).Transform.Position;

        var chip = Assert.Single(Chips("+1"), c => c.SceneObject.ActiveInHierarchy);
        var linkOnScreen = Camera.Main!.WorldToScreenPoint(linkAt);
        var start = Centre(chip.GetScreenRect());
        Assert.True(Vec2.Distance(start, new Vec2(linkOnScreen.X, linkOnScreen.Y)) < 40f, $"+1 starts at {start}, the link is at {linkOnScreen} on a {Screen.Width}x{Screen.Height} screen");
        var counterAt = Centre(counter.GetComponent<RectTransform>()!.GetScreenRect());

        // Three quarters into the flight the chip must have covered more than half of the way.
        engine.Advance(CountFeedback.FlySeconds * 0.75);
        Assert.True(Vec2.Distance(Centre(chip.GetScreenRect()), counterAt) < Vec2.Distance(start, counterAt) / 2,
            "the +1 is not on its way to the counter");

        // The last quarter of the flight brings the chip in, and half a pop more lands near the
        // peak of the counter's scale.
        engine.Advance(CountFeedback.FlySeconds * 0.25 + CountFeedback.PopSeconds / 2);
        Assert.False(chip.SceneObject.ActiveInHierarchy);
        Assert.True(counter.Transform.LocalScale.X > 1.2f, $"the counter does not pop: scale {counter.Transform.LocalScale.X}");

        engine.Advance(CountFeedback.PopSeconds);
        Assert.Equal(1f, counter.Transform.LocalScale.X, 3);
        Assert.Empty(engine.Console.Errors);
    }

    [Theory]
    [InlineData(0f, 5f)]     // in view
    [InlineData(0f, -60f)]   // far below the frame: the label stays on screen
    [InlineData(40f, 5f)]    // off to the side
    public void A_miss_shows_MISS_where_the_figure_went_kept_on_screen_and_shakes_the_counter(float x, float y)
    {
        var engine = LevelFiles.Load("fixture_catch");
        engine.StepFrames(2);
        SceneObject.FindFirstObjectOfType<ReadyScreen>()!.ReadyToStartGame();
        engine.StepFrames(2);
        var counter = HostageCollectCount.Instance!.GetComponent<RectTransform>()!;
        var home = counter.AnchoredPosition;
        var cam = Camera.Main!;
        var world = new Vec3(x, cam.Transform.Position.Y + y, 0f);

        // The point is relative to the camera's height, so the three cases keep their place in the
        // view wherever the camera starts.
        CountFeedback.Missed(world);
        engine.StepFrames(1);

        var chip = Assert.Single(Chips("MISS"), c => c.SceneObject.ActiveInHierarchy);
        var at = Centre(chip.GetScreenRect());
        Assert.InRange(at.X, 0f, Screen.Width);
        Assert.InRange(at.Y, 0f, Screen.Height);
        var wanted = cam.WorldToScreenPoint(world);
        // Closeness to the figure can only be asked for when its point is in view. For the other
        // cases the two range checks above are the whole test.
        if (wanted.Y > 0 && wanted.Y < Screen.Height && wanted.X > 0 && wanted.X < Screen.Width)
            Assert.InRange(Vec2.Distance(at, new Vec2(wanted.X, wanted.Y)), 0f, 40f);

        // The largest offset over 20 frames is kept because a shake passes through its home
        // position, where a single reading could miss it.
        float farthest = 0f;
        for (int i = 0; i < 20; i++)
        {
            engine.StepFrames(1);
            farthest = MathF.Max(farthest, Vec2.Distance(counter.AnchoredPosition, home));
        }
        Assert.True(farthest > 10f, $"the counter does not shake: {farthest}");

        engine.Advance(CountFeedback.MissSeconds);
        Assert.False(chip.SceneObject.ActiveInHierarchy);
        // Exact equality, so that no offset is left behind to add up over several misses.
        Assert.Equal(home, counter.AnchoredPosition);
        Assert.Empty(engine.Console.Errors);
    }
}
