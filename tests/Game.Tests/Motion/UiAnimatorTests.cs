/*
 * Checks the tweens for interface elements: TextBlinker on the colour of a Label or RichLabel, and
 * AnchorMover on a RectTransform's anchored position. Each scene is built in the LoadEmpty
 * callback. The starting value is asserted before time moves, then the engine is advanced and the
 * tweened value read.
 */
using Platform;
using Velkor;

namespace Game.Tests.Motion;

public sealed class UiAnimatorTests
{
    private static readonly Rgba Dim = new(1, 1, 1, 0.2f);
    private static readonly Rgba Bright = new(1, 0.5f, 0, 1);

    [Fact]
    public void TextBlinker_ResetsTheLabelAtCreation_AndTweensItToTheFinalColour()
    {
        var engine = new Engine();
        Label label = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var o = new SceneObject("praise");
            label = o.AddComponent<Label>();
            // Differs from both blinker colours, so finding Dim after the load proves that the
            // blinker wrote it.
            label.Color = Rgba.Black;
            var blinker = o.AddComponent<TextBlinker>();
            blinker.Text = label;
            blinker.Initial = Dim;
            blinker.Final = Bright;
            blinker.PlayOnEnable = true;
        });
        Assert.Equal(Dim, label.Color);
        engine.Advance(1.05);
        // Compared exactly: a finished tween must land on the final colour itself, not close to
        // it.
        Assert.Equal(Bright, label.Color);
    }

    [Fact]
    public void TextBlinker_FallsBackToTheRichLabel_AndWithNeitherAnimatesNothing()
    {
        var engine = new Engine();
        RichLabel rich = null!;
        TextBlinker bare = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var o = new SceneObject("rich");
            rich = o.AddComponent<RichLabel>();
            var blinker = o.AddComponent<TextBlinker>();
            blinker.TextRich = rich;
            blinker.Initial = Dim;
            blinker.Final = Bright;
            blinker.PlayOnEnable = true;

            // Has neither kind of label. It must stay idle even though it is asked to play on
            // enabling.
            bare = new SceneObject("bare").AddComponent<TextBlinker>();
            bare.PlayOnEnable = true;
        });
        Assert.Equal(Dim, rich.Color);
        Assert.False(bare.Tween.IsActive);
        // The only active tween is the one on the rich label.
        Assert.Equal(1, Tween.ActiveCount);
        engine.Advance(1.05);
        Assert.Equal(Bright, rich.Color);
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void AnchorMover_StartsFromTheAnchoredPositionItWasBuiltWith_EachTimeItIsEnabled()
    {
        var engine = new Engine();
        RectTransform rect = null!;
        AnchorMover mover = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            var o = new SceneObject("hint");
            rect = o.AddComponent<RectTransform>();
            rect.AnchoredPosition3D = new Vec3(0, -300, 0);
            mover = o.AddComponent<AnchorMover>();
            mover.FinalPosition = new Vec3(0, 200, 0);
            mover.PlayOnEnable = true;
            mover.Enabled = false;
        });
        engine.StepFrames(1);
        mover.Enabled = true;
        Assert.Equal(new Vec3(0, -300, 0), rect.AnchoredPosition3D);
        engine.Advance(0.5);
        // Halfway from -300 to 200 is -50. The hint moves about 8.3 units a frame, so a tolerance
        // of 1 catches an error of a single frame.
        Assert.Equal(-50f, rect.AnchoredPosition3D.Y, 1f);

        mover.Enabled = false;
        Assert.Equal(new Vec3(0, 200, 0), rect.AnchoredPosition3D);
        mover.Enabled = true;
        // Disabling left the hint at its final 200, so this shows that the start is the remembered
        // position, not the current one.
        Assert.Equal(new Vec3(0, -300, 0), rect.AnchoredPosition3D);
    }
}
