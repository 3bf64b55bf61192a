/*
 * Checks the line drawn from one knot through the strand's links to the other knot. World builds a
 * strand of three links with a knot at each side and steps one frame; the tests raise the
 * hand-over or end-run event, step again and read the line's points in world space. Visibility and
 * shape are both checked, because the line has to follow the links while they are shown yet
 * disappear before them in the end run.
 */
using Game.Tests.Hostages;
using Platform;

namespace Game.Tests.Web;

public sealed class StrandLineTests
{
    private sealed class LineWorld
    {
        public HostageWorld W = null!;
        public XChain Chain = null!;
        public CharacterScript Opening = null!;
        public LineRenderer Line = null!;
        public MeshRenderer Knot = null!;
        public SceneObject From = null!, To = null!;
        public SceneObject[] Links = [];
    }

    private static LineWorld World()
    {
        var s = new LineWorld();
        s.W = new HostageWorld(_ =>
        {
            s.Chain = StrandFixture.Strand(out s.Opening);
            HostageWorld.Set(s.Chain, "_mp", new SceneObject("Hero").AddComponent<MainPlayer>());
            // With the strand at height 3 and links at local X -1, 0 and 1, the links lie evenly
            // between the knots at X -2 and 2.
            s.Chain.Transform.Position = new Vec3(0f, 3f, 0f);
            s.Links = new SceneObject[3];
            for (int i = 0; i < 3; i++)
                s.Links[i] = HostageWorld.Link(s.Chain.SceneObject, "Link " + i, new Vec3(i - 1, 0f, 0f)).SceneObject;
            s.Chain.points = s.Links;
            s.From = new SceneObject("Knot L");
            s.From.Transform.Position = new Vec3(-2f, 3f, 0f);
            s.Knot = s.From.AddComponent<MeshRenderer>();
            s.To = new SceneObject("Knot R");
            s.To.Transform.Position = new Vec3(2f, 3f, 0f);
            s.Line = s.Chain.SceneObject.AddComponent<LineRenderer>();
            var strandLine = s.Chain.SceneObject.AddComponent<StrandLine>();
            HostageWorld.Set(strandLine, "_from", s.From.Transform);
            HostageWorld.Set(strandLine, "_to", s.To.Transform);
            // The renderers listed here are shown and hidden together with the line; the left knot
            // stands for them in the tests.
            HostageWorld.Set(strandLine, "_showWith", new Renderer[] { s.Knot });
        });
        s.W.Engine.StepFrames(1);
        return s;
    }

    /// <summary>
    /// Reads world positions, so the result can be compared with the knots and links whatever space
    /// the line stores its points in.
    /// </summary>
    private static Vec3[] Points(LineRenderer line)
    {
        var p = new Vec3[line.PositionCount];
        for (int i = 0; i < p.Length; i++) p[i] = line.GetWorldPosition(i);
        return p;
    }

    [Fact]
    public void Line_IsHiddenWithTheLinksUntilTheHandOver_ThenRunsKnotToKnotThroughEveryLinkAsTheyMove()
    {
        var s = World();
        Assert.False(s.Line.Enabled);
        Assert.False(s.Knot.Enabled);

        s.Opening.CharacterReachedTop.Raise();
        s.Links[1].Transform.Position = new Vec3(0f, 2.5f, 0f); // a caught figure makes its link sag
        // The link was moved after the raise, so this frame has to read its current position: five
        // points, with the middle one at 2.5.
        s.W.Engine.StepFrames(1);

        Assert.True(s.Line.Enabled);
        Assert.True(s.Knot.Enabled);
        Assert.Equal(new[] { new Vec3(-2f, 3f, 0f), new Vec3(-1f, 3f, 0f), new Vec3(0f, 2.5f, 0f), new Vec3(1f, 3f, 0f), new Vec3(2f, 3f, 0f) },
            Points(s.Line));
        Assert.DoesNotContain(s.W.Errors, e => e.Contains("StrandLine", StringComparison.Ordinal));
    }

    [Fact]
    public void LinkThatLeftTheScene_ShortensTheLine_AndTheEndRunHidesItAtOnce()
    {
        var s = World();
        s.Opening.CharacterReachedTop.Raise();
        SceneObject.Destroy(s.Links[2]);
        // Gives the destruction and the redraw time to happen. The chain's points array still
        // holds the destroyed link, which must be skipped, leaving four points and a straight run
        // to the right knot.
        s.W.Engine.StepFrames(2);

        Assert.Equal(new[] { new Vec3(-2f, 3f, 0f), new Vec3(-1f, 3f, 0f), new Vec3(0f, 3f, 0f), new Vec3(2f, 3f, 0f) }, Points(s.Line));

        // The links stay shown a moment while they ride up with the hero and the knots slide away: the
        // line must not be drawn between them meanwhile.
        s.W.Eol.EolStart.Raise();
        s.W.Engine.StepFrames(1);
        // Links still visible while the line is off: the line cannot simply copy the links'
        // visibility here.
        Assert.True(s.Links[0].GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(s.Line.Enabled);
        Assert.False(s.Knot.Enabled);

        // Late enough for the links to be hidden too; the line must not come back meanwhile.
        s.W.Engine.Advance(0.7);
        Assert.False(s.Line.Enabled);
    }
}
