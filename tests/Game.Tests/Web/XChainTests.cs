/*
 * Checks the life of the strand from its start to the end run: links stiff and hidden, shown at
 * the hand-over, dragged and pulled for the shot, let go, rejoined, and finally handed to the
 * hero. World builds the strand with a chosen number of links, and the tests call the chain's
 * methods or raise the level's events, then read flags, meshes and colliders of all the links at
 * once. Drag, Pull, LetGo and Rejoin play out over time, so the clock is advanced after each
 * before the next step.
 */
using Game.Tests.Hostages;
using Platform;

namespace Game.Tests.Web;

public sealed class XChainTests
{
    private sealed class StrandWorld
    {
        public HostageWorld W = null!;
        public XChain Chain = null!;
        public CharacterScript Opening = null!;
        public SceneObject Hero = null!;
        public SceneObject[] Links = [];
    }

    /// <summary>
    /// Flags are given per link and default to None. With points false the links still hang under
    /// the strand but are not listed in chain.points, which separates what works on children from
    /// what works on that list.
    /// </summary>
    private static StrandWorld World(int links = 3, RigidbodyConstraints[]? flags = null, bool points = true)
    {
        var s = new StrandWorld();
        s.W = new HostageWorld(_ =>
        {
            s.Hero = new SceneObject("Hero");
            s.Hero.Transform.Position = new Vec3(0f, 5f, 0f);
            s.Chain = StrandFixture.Strand(out s.Opening);
            HostageWorld.Set(s.Chain, "_mp", s.Hero.AddComponent<MainPlayer>());
            s.Links = new SceneObject[links];
            for (int i = 0; i < links; i++)
            {
                s.Links[i] = HostageWorld.Link(s.Chain.SceneObject, "Link " + i, new Vec3(i, 0f, 0f)).SceneObject;
                // Set while the scene loads, because the chain remembers the flags and replaces
                // them when it starts.
                s.Links[i].GetComponent<Rigidbody>()!.Constraints = flags?[i] ?? RigidbodyConstraints.None;
            }
            if (points) s.Chain.points = s.Links;
        });
        return s;
    }

    /// <summary>
    /// These three read the links afresh on each call, so they show the state at that moment.
    /// </summary>
    private static RigidbodyConstraints[] Flags(StrandWorld s) => s.Links.Select(l => l.GetComponent<Rigidbody>()!.Constraints).ToArray();
    private static bool[] Meshes(StrandWorld s) => s.Links.Select(l => l.GetComponent<MeshRenderer>()!.Enabled).ToArray();
    private static bool[] Colliders(StrandWorld s) => s.Links.Select(l => l.GetComponent<Collider>()!.Enabled).ToArray();

    [Fact]
    public void Start_StiffensAndHidesTheLinks_TheHandOverShowsThem()
    {
        var s = World();
        Assert.All(Flags(s), f => Assert.Equal((RigidbodyConstraints)12, f));
        Assert.All(Meshes(s), Assert.False);
        Assert.All(Colliders(s), Assert.True);

        s.Opening.CharacterReachedTop.Raise();
        Assert.All(Meshes(s), Assert.True);
    }

    [Fact]
    public void Slack_RestoresTheLastLinksFlagsOnEveryLink()
    {
        // Three different flags, so the result shows that one remembered value, the last link's,
        // is given to all links instead of each getting its own back.
        var s = World(flags: [RigidbodyConstraints.FreezePositionZ, RigidbodyConstraints.None, RigidbodyConstraints.FreezeRotationX]);
        Assert.Equal(RigidbodyConstraints.FreezeRotationX, s.Chain.OriginalConstraints);

        s.Chain.MakeUnStiff();

        Assert.All(Flags(s), f => Assert.Equal(RigidbodyConstraints.FreezeRotationX, f));
    }

    [Fact]
    public void EmptyStrand_RemembersNoFlags_AndItsLinkOperationsDoNothing()
    {
        // With no links there is nothing to remember, and the calls below must pass over the empty
        // strand without an error.
        var s = World(links: 0);
        Assert.Equal(RigidbodyConstraints.None, s.Chain.OriginalConstraints);
        s.Chain.MakeUnStiff();
        s.Chain.EnableMesh();
        s.Chain.MakeTriggerf();
        Assert.DoesNotContain(s.W.Errors, e => e.StartsWith("XChain", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Drag_FreezesThePointsAndTiltsTheStrandBack_ThenPullTightens(bool points)
    {
        var s = World(points: points);
        // Y and Z are not zero, so the test can show that the tilt changes X alone.
        s.Chain.Transform.LocalEulerAngles = new Vec3(0f, 20f, 5f);

        s.Chain.Drag();
        // The tilt must finish before Pull starts, as in the real sequence of the two.
        s.W.Engine.Advance(1.05);
        s.Chain.Pull();
        s.W.Engine.Advance(0.65);

        // Only listed points are frozen: without the list the links stay movable, although the
        // strand still tilts and tightens.
        Assert.All(s.Links, l => Assert.Equal(points, l.GetComponent<Rigidbody>()!.IsKinematic));
        var e = s.Chain.Transform.LocalEulerAngles;
        Assert.Equal(-66.4f, EulerAngles.Wrap180(e.X), 1);
        Assert.Equal((20f, 5f), (MathF.Round(e.Y, 1), MathF.Round(e.Z, 1)));
        Assert.Equal(0.89f, s.Chain.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void LetGo_CollapsesAndHidesTheStrand_WhichTouchesNothingAfter()
    {
        var s = World();
        // Shows the links first; otherwise the check that LetGo hides them would pass from the
        // start.
        s.Opening.CharacterReachedTop.Raise();

        s.Chain.LetGo();
        Assert.All(Colliders(s), Assert.False);
        s.W.Engine.Advance(0.05);
        // Colliders go off at once, but the meshes stay on during the collapse: still shown at
        // 0.05 s, hidden by 0.15 s.
        Assert.All(Meshes(s), Assert.True);
        s.W.Engine.Advance(0.1);

        Assert.Equal(-0.1f, s.Chain.Transform.LocalScale.X, 3);
        Assert.All(Meshes(s), Assert.False);
        // A further second shows that nothing turns the colliders on again.
        s.W.Engine.Advance(1.0);
        Assert.All(Colliders(s), Assert.False);
    }

    [Fact]
    public void Rejoin_AfterTheShot_HangsTheStrandAsBeforeThePullBack_ShownAndTouchable()
    {
        var s = World();
        s.Opening.CharacterReachedTop.Raise();
        s.Chain.Transform.LocalEulerAngles = new Vec3(0f, 20f, 5f);
        // A width other than 1, so Rejoin has to bring back the width from before the pull and
        // cannot pass with a fixed one.
        s.Chain.Transform.LocalScale = new Vec3(0.7f, 1f, 1f);
        s.Chain.Drag();
        s.W.Engine.Advance(1.05);
        s.Chain.Pull();
        s.W.Engine.Advance(0.65);
        s.Chain.LetGo();
        s.W.Engine.Advance(0.2);

        // The strand starts this from a width of -0.1, tilted, hidden and without colliders, so
        // all four have to be undone within half a second.
        s.Chain.Rejoin();
        s.W.Engine.Advance(0.5);

        Assert.Equal(0.7f, s.Chain.Transform.LocalScale.X, 3);
        var e = s.Chain.Transform.LocalEulerAngles;
        Assert.Equal((0f, 20f, 5f), (MathF.Round(EulerAngles.Wrap180(e.X), 1), MathF.Round(e.Y, 1), MathF.Round(e.Z, 1)));
        Assert.All(Meshes(s), Assert.True);
        Assert.All(Colliders(s), Assert.True);
    }

    [Fact]
    public void EndRun_HandsTheStrandToTheHero_StripsItsColliders_AndHidesItLater()
    {
        var s = World();
        s.Opening.CharacterReachedTop.Raise();
        // The hero stands at height 5, so a reparent that kept local coordinates would move the
        // strand and fail the comparison.
        Vec3 world = s.Chain.Transform.Position;

        s.W.Eol.EolStart.Raise();

        Assert.Same(s.Hero.Transform, s.Chain.Transform.Parent);
        Assert.Equal(world, s.Chain.Transform.Position);
        Assert.All(Colliders(s), Assert.False);
        // The links stay visible until somewhere between 0.55 and 0.65 s after the event.
        s.W.Engine.Advance(0.55);
        Assert.All(Meshes(s), Assert.True);
        s.W.Engine.Advance(0.1);
        Assert.All(Meshes(s), Assert.False);
    }

    [Fact]
    public void EndRunBeforeTheHandOver_LeavesTheStrandHidden()
    {
        var s = World();
        s.W.Eol.EolStart.Raise();
        // Past the moment the end run hides the links. They were never shown, and the end run must
        // not show them either.
        s.W.Engine.Advance(1.0);
        Assert.Same(s.Hero.Transform, s.Chain.Transform.Parent);
        Assert.All(Meshes(s), Assert.False);
        Assert.All(Colliders(s), Assert.False);
    }
}
