/*
 * Exercises UI layout, hit testing and button input on small scenes built in code. Each test
 * passes a build callback to Scene, which sets the window size, creates an engine and loads the
 * scene; objects captured by the callback are then inspected directly. Layout and hit tests query
 * the result without stepping a frame, while the input tests script the pointer by frame number
 * and then step the engine. At the default 540x960 window one reference unit covers half a pixel.
 */
using Platform;

namespace Platform.Tests.Ui;

public sealed class UiLayoutAndHitTests
{
    /// <summary>
    /// Target for button bindings that records its calls in order. Retry is private, so the press
    /// test also proves that a binding finds non-public methods by name.
    /// </summary>
    private sealed class Screens : Component
    {
        public readonly List<string> Calls = new();
        public void StartGame() => Calls.Add("start");
        private void Retry() => Calls.Add("retry");
    }

    /// <summary>
    /// Builds a child with its whole rectangle set. Anchors and pivot are fractions, while size and
    /// position are in reference units, so a size of 200 measures 100 pixels in the default window.
    /// </summary>
    private static SceneObject Element(string name, Transform parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 size, Vec2 pos)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return o;
    }

    /// <summary>
    /// The screen size is static state, so it is set before each engine is created rather than left
    /// over from another test. The build callback has run by the time this returns, which lets
    /// callers use the variables it assigned.
    /// </summary>
    private static Engine Scene(Action build, int width = 540, int height = 960)
    {
        Screen.Width = width;
        Screen.Height = height;
        var engine = new Engine();
        engine.Scenes.LoadEmpty("ui", _ => build());
        return engine;
    }

    private static Canvas NewCanvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// In the second row the top-right anchor sits at (540, 960); the offset of (-20, -40) units
    /// moves the pivot to (530, 940), and subtracting the 100x50 pixel size gives (430, 890). In
    /// the fourth row the anchors span the parent, so size is added to the parent's: (1080 - 100) /
    /// 2 = 490 wide.
    /// </summary>
    public static TheoryData<float[], float[]> Placements => new()
    {
        // anchorMin, anchorMax, pivot, size, position (reference units)  ->  screen rect x, y, w, h (pixels at 540x960)
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0], [220, 455, 100, 50] },
        { [1, 1, 1, 1, 1, 1, 200, 100, -20, -40], [430, 890, 100, 50] },
        { [0, 0, 0, 0, 0, 0, 300, 80, 40, 60], [20, 30, 150, 40] },
        { [0, 0, 1, 1, 0.5f, 0.5f, -100, -200, 0, 0], [25, 50, 490, 860] },
        { [0, 1, 1, 1, 0.5f, 1, 0, 150, 0, 0], [0, 885, 540, 75] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_Pivot_SizeAndPosition_AreScaledFromTheReferenceToTheWindow(float[] p, float[] expected)
    {
        RectTransform rt = null!;
        Scene(() =>
        {
            var canvas = NewCanvas("Canvas");
            rt = Element("e", canvas.Transform, new(p[0], p[1]), new(p[2], p[3]), new(p[4], p[5]), new(p[6], p[7]), new(p[8], p[9]))
                .GetComponent<RectTransform>()!;
        });
        var r = rt.GetScreenRect();
        Assert.Equal(expected, new[] { r.X, r.Y, r.Width, r.Height });
    }

    [Fact]
    public void Children_LayOutInTheirParent_AndLocalScaleScalesAboutThePivot()
    {
        RectTransform inner = null!;
        SceneObject panel = null!;
        Scene(() =>
        {
            var canvas = NewCanvas("Canvas");
            panel = Element("panel", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 400), Vec2.Zero);
            inner = Element("inner", panel.Transform, new(1, 1), new(1, 1), new(1, 1), new(100, 100), Vec2.Zero).GetComponent<RectTransform>()!;
        });
        // The panel covers x 170 to 370 and y 380 to 580, and the inner element hangs from its
        // top-right corner.
        Assert.Equal(new Rect(320, 530, 50, 50), inner.GetScreenRect());
        // Doubling the scale about the central pivot (270, 480) moves that corner to (470, 680)
        // and doubles the child's size to 100 pixels.
        panel.Transform.LocalScale = new Vec3(2, 2, 1);
        Assert.Equal(new Rect(370, 580, 100, 100), inner.GetScreenRect());
        // The insets go left, bottom, right, top: from the panel's corner (70, 280), x is 70 + 10,
        // y is 280 + 20, and the width is 400 - 10 - 30 = 360.
        inner.Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(80, 300, 360, 340), inner.GetScreenRect()); // insets of 10, 20, 30, 40 units at one pixel per unit
    }

    [Fact]
    public void HitTest_FindsTheTopmostControl_LaterSiblingsAndHigherCanvasesFirst()
    {
        Button back = null!, front = null!, overlay = null!;
        Image blocker = null!, decor = null!;
        Label caption = null!;
        Scene(() =>
        {
            var low = NewCanvas("Low", sortOrder: 5);
            var high = NewCanvas("High", sortOrder: 10);
            var a = Element("back", low.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 400), Vec2.Zero);
            a.AddComponent<Image>();
            back = a.AddComponent<Button>();
            var b = Element("front", low.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 200), new(100, 0));
            b.AddComponent<Image>();
            front = b.AddComponent<Button>();
            var text = Element("caption", b.Transform, Vec2.Zero, Vec2.One, new(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
            caption = text.AddComponent<Label>();
            var top = Element("overlay", high.Transform, new(0, 0), new(0, 0), new(0, 0), new(200, 200), Vec2.Zero);
            overlay = top.AddComponent<Button>();
            var block = Element("blocker", high.Transform, new(1, 1), new(1, 1), new(1, 1), new(300, 300), Vec2.Zero);
            blocker = block.AddComponent<Image>();
            var deco = Element("decor", high.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(1080, 1920), Vec2.Zero);
            decor = deco.AddComponent<Image>();
            // This image covers the entire window as the last sibling on the higher canvas, so as
            // a raycast target it would hide everything else from the hit tests.
            decor.RaycastTarget = false;
        });
        var ui = Engine.Current.GetSystem<UiSystem>();
        // In pixels, back spans x 170 to 370 and y 380 to 580, and front spans x 270 to 370 and y
        // 430 to 530. The point (200, 480) is therefore on back alone, and (320, 480) is on both.
        Assert.Same(back, ui.FindButtonAt(new Vec2(200, 480)));     // only the back button there
        Assert.Same(caption, ui.HitTest(new Vec2(320, 480)));       // the label on the front button is on top...
        Assert.Same(front, ui.FindButtonAt(new Vec2(320, 480)));    // ...and reaches its button
        Assert.Same(overlay, ui.FindButtonAt(new Vec2(50, 50)));    // a button with no graphic is hit by its rect
        Assert.Same(blocker, ui.HitTest(new Vec2(500, 900)));       // a plain image stops the pointer
        Assert.Null(ui.FindButtonAt(new Vec2(500, 900)));
        Assert.Null(ui.HitTest(new Vec2(10, 500)));                 // the non-raycast decor is not hit

        // Deactivating the object takes its caption child out too, so neither appears in the draw
        // list below. That list runs from the lower canvas to the higher, and still includes
        // decor, since ignoring the pointer doesn't stop drawing.
        front.SceneObject.SetActive(false);
        Assert.Same(back, ui.FindButtonAt(new Vec2(320, 480)));
        var list = new List<Graphic>();
        ui.CollectDrawList(list);
        Assert.Equal(new[] { "back", "blocker", "decor" }, list.Select(g => g.Name).ToArray());
    }

    [Fact]
    public void PressAndReleaseOverAButton_CallsItsBindingsByName_ElsewhereNothing()
    {
        Screens screens = null!;
        Button start = null!;
        var engine = Scene(() =>
        {
            var canvas = NewCanvas("Canvas");
            screens = canvas.SceneObject.AddComponent<Screens>();
            var b = Element("start", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), Vec2.Zero);
            b.AddComponent<Image>();
            start = b.AddComponent<Button>();
            start.OnClick.Add(new ButtonBinding(screens, "StartGame"));
            start.OnClick.Add(new ButtonBinding(screens, "Retry"));
        });
        int raised = 0;
        start.Clicked.Subscribe(() => raised++);
        var input = ScriptedInput.Attach(engine);
        input.TapAtFrame(new Vec2(270, 480), 1);                                 // a tap on the button
        input.PressAtFrame(new Vec2(270, 480), 4).MoveAtFrame(new Vec2(10, 10), 5).ReleaseAtFrame(6); // slid off
        input.TapAtFrame(new Vec2(10, 10), 8);                                   // a tap beside it
        engine.StepFrames(12);
        Assert.Equal(new[] { "start", "retry" }, screens.Calls);
        // Three presses were scripted, but only the one pressed and released on the button raises
        // the event.
        Assert.Equal(1, raised);

        start.Interactable = false;
        // Twelve frames have already run, so frame 13 falls within the next three. The call count
        // stays at the two entries left by the first tap.
        input.TapAtFrame(new Vec2(270, 480), 13);
        engine.StepFrames(3);
        Assert.Equal(2, screens.Calls.Count);
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void AHeldButton_ShrinksWhileHeld_AndTakesItsScaleBackOnReleaseOnOrOffIt()
    {
        Button start = null!;
        var engine = Scene(() =>
        {
            var canvas = NewCanvas("Canvas");
            var b = Element("start", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 200), Vec2.Zero);
            b.AddComponent<Image>();
            b.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1f);
            start = b.AddComponent<Button>();
        });
        // The resting scale is 1.5 rather than 1, so the checks below would catch a release that
        // reset the scale to one instead of restoring it.
        var rest = start.Transform.LocalScale;
        var input = ScriptedInput.Attach(engine);
        input.PressAtFrame(new Vec2(270, 480), 1).ReleaseAtFrame(4);                                  // held on it
        input.PressAtFrame(new Vec2(270, 480), 6).MoveAtFrame(new Vec2(10, 10), 7).ReleaseAtFrame(8); // slid off

        // The steps add up to 3, 5, 7 and 10 frames, which fall during the first hold, after its
        // release at 4, during the second hold, and after its release at 8.
        engine.StepFrames(3);
        Assert.True(start.IsHeld);
        Assert.Equal(rest * start.PressedScale, start.Transform.LocalScale);
        engine.StepFrames(2);
        Assert.Equal((false, rest), (start.IsHeld, start.Transform.LocalScale));
        engine.StepFrames(2);
        Assert.True(start.IsHeld);
        engine.StepFrames(3);
        Assert.Equal((false, rest), (start.IsHeld, start.Transform.LocalScale));
        Assert.Empty(engine.Console.Errors);
    }

    [Fact]
    public void BindingToAMissingMethod_IsReportedWhenTheButtonLoads()
    {
        var engine = Scene(() =>
        {
            var canvas = NewCanvas("Canvas");
            var s = canvas.SceneObject.AddComponent<Screens>();
            var b = canvas.SceneObject.AddComponent<Button>();
            // One binding names a method that Screens lacks, and the next has a valid name but no
            // target. Both errors are logged during loading, in binding order, with no click or
            // frame step needed.
            b.OnClick.Add(new ButtonBinding(s, "StartGaem"));
            b.OnClick.Add(new ButtonBinding(null, "StartGame"));
        });
        var errors = engine.Console.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("Screens has no parameterless method named \"StartGaem\"", errors[0]);
        Assert.Contains("no target", errors[1]);
    }
}
