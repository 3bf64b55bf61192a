/*
 * Checks how a hostage figure reacts to trigger contacts with links, misses, finishes and other
 * figures, along with its starting pose and the end of a run. Objects are created in the
 * HostageWorld callback, which runs before the world's first frame. Contacts go through
 * HostageWorld.Touch, which invokes OnTriggerEnter directly, so they happen at once and don't
 * depend on physics finding an overlap. Counting and parenting can be asserted straight after a
 * touch, while destruction and delayed moves need StepFrames or Advance first. Touch turns an
 * exception in a handler into a console error, so a failure shows up in w.Errors and not as a
 * thrown exception.
 */
using Platform;

namespace Game.Tests.Hostages;

public sealed class HostageTests
{
    /// <summary>
    /// The callback fills the captured locals before the HostageWorld constructor returns, so the
    /// null placeholders never reach a test. The figure has id 1 and the catch test expects
    /// link.index 1, which is why the link carries two victim templates.
    /// </summary>
    private static (HostageWorld w, Hostage h, Spawn link) FigureOverLink(SceneObject? popup = null)
    {
        Hostage h = null!;
        Spawn link = null!;
        var w = new HostageWorld(_ =>
        {
            var strand = StrandFixture.Strand(out var _);
            link = HostageWorld.Link(strand.SceneObject, "Link 3", new Vec3(2f, 0f, 0f), HostageWorld.Victim(), HostageWorld.Victim());
            h = HostageWorld.Figure(id: 1, position: new Vec3(2f, 0.5f, 0f));
            h._popup = popup;
        });
        return (w, h, link);
    }

    /// <summary>
    /// Everything up to the popup check happens inside the contact itself, with no frame in
    /// between. The figure's removal takes one more frame, and the popup clone is gone after a
    /// further 1.05 seconds.
    /// </summary>
    [Fact]
    public void ChainCatch_CountsFillsTheSlotAndRemovesTheFigure()
    {
        var popup = SceneObject.CreateTemplate("Popup");
        var (w, h, link) = FigureOverLink(popup);
        var hands = new[] { h.Hand1!, h.Hand2!, h.Hand3! };
        var trail = HostageWorld.Get<SceneObject>(h, "_trail");
        // The figure already carries its own HitFx, so the test compares against a count taken
        // beforehand instead of expecting exactly one effect.
        int effectsBefore = SceneObject.FindObjectsOfType<ParticleEffect>().Length;

        HostageWorld.Touch(h.SceneObject, link.SceneObject);

        Assert.Equal(1, w.Counter.count);
        Assert.Equal("1", w.CountLabel.Text);
        Assert.Contains("-", w.Engine.Console.Infos);
        Assert.False(trail.ActiveSelf);
        Assert.All(hands, hand => Assert.Same(link.Transform, hand.Transform.Parent));
        Assert.Same(link.Transform, h.Transform.Parent);
        Assert.Equal((1, true), (link.index, link.SpawnNow));
        Assert.True(h.played);
        Assert.False(link.GetComponent<Collider>()!.Enabled);
        var linkBody = link.GetComponent<Rigidbody>()!;
        Assert.Equal(2500f, linkBody.Mass);
        Assert.True(linkBody.Constraints.HasFlag(RigidbodyConstraints.FreezeRotation));
        Assert.True(h.GetComponent<Rigidbody>()!.Constraints.HasFlag(RigidbodyConstraints.FreezeRotation));
        Assert.Equal(effectsBefore + 1, SceneObject.FindObjectsOfType<ParticleEffect>().Length);
        Assert.NotNull(SceneObject.Find("Popup(Clone)"));

        w.Engine.StepFrames(1);
        Assert.True(h.IsDestroyed);
        Assert.Empty(w.Errors);
        w.Engine.Advance(1.05);
        Assert.Null(SceneObject.Find("Popup(Clone)"));
    }

    /// <summary>
    /// With four free links between them, two victims sit at least five indices apart. For "6 6 6
    /// 6" the first takes 6; 11 and 1 are equally near and the higher index wins, then 1 follows.
    /// No link has room for the fourth, so it takes the nearest free one, 7 rather than 5. For "1 2
    /// 10", link 6 is the nearest to 2 that clears 1, and 11 is the nearest to 10 that clears 6.
    /// </summary>
    [Theory]
    // Thirteen links; victims keep four free links between them while the strand has room.
    [InlineData("6 6 6 6", "6 11 1 7")]  // then the nearest free link
    [InlineData("1 2 10", "1 6 11")]
    [InlineData("12 12", "12 7")]
    public void Victims_HangSpreadAlongTheStrand_OnTheNearestLinkWithRoom(string touchedLinks, string hangingLinks)
    {
        Spawn[] links = null!;
        var w = new HostageWorld(_ =>
        {
            var strand = StrandFixture.Strand(out var _);
            links = new Spawn[13];
            for (int i = 0; i < links.Length; i++)
                links[i] = HostageWorld.Link(strand.SceneObject, $"Link {i}", new Vec3(i * 0.3f, 0f, 0f), HostageWorld.Victim());
            // The points array holds the links in index order, so an index in the expected string
            // is also a position along the strand.
            strand.points = links.Select(l => l.SceneObject).ToArray();
        });

        var hung = new List<int>();
        foreach (var touched in touchedLinks.Split(' ').Select(int.Parse))
        {
            var figure = HostageWorld.Figure(position: links[touched].Transform.Position);
            HostageWorld.Touch(figure.SceneObject, links[touched].SceneObject);
            // A link that is claimed but has not yet played is the one taken by this contact. The
            // search returns the lowest match, so it relies on earlier links having played
            // already.
            int at = Array.FindIndex(links, l => l.SpawnNow && !l.played);
            hung.Add(at);
            Assert.False(links[at].GetComponent<Collider>()!.Enabled); // the hanging link takes the weight
            Assert.Equal(2500f, links[at].GetComponent<Rigidbody>()!.Mass);
            // This frame lets the claimed slot play. Without it, the second round of "6 6 6 6"
            // would find link 6 again instead of 11.
            w.Engine.StepFrames(1);
        }

        Assert.Equal(hangingLinks, string.Join(' ', hung));
        Assert.Equal(hung.Count, w.Carrier.Get<List<SceneObject>>("_hostages").Count);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The figure outlives its first catch until the next frame, so a second contact can still
    /// reach it. No frame is stepped between the two touches, which keeps the figure present for
    /// both.
    /// </summary>
    [Fact]
    public void SecondLinkInTheSameFrame_IsNotCountedAgain()
    {
        var (w, h, link) = FigureOverLink();
        Spawn other = HostageWorld.Link(link.Transform.Parent!.SceneObject, "Link 4", new Vec3(3f, 0f, 0f), HostageWorld.Victim());
        w.Engine.StepFrames(1);

        HostageWorld.Touch(h.SceneObject, link.SceneObject);
        HostageWorld.Touch(h.SceneObject, other.SceneObject);

        Assert.Equal(1, w.Counter.count);
        Assert.False(other.SpawnNow);
        Assert.True(other.GetComponent<Collider>()!.Enabled);
    }

    /// <summary>
    /// The bare object has the Chain tag but no Spawn component. The count and the new parent are
    /// set before the handler fails, while played and the removal come after, so the figure stays
    /// in the scene hanging from the bare link.
    /// </summary>
    [Fact]
    public void ChainWithoutSlot_CountsAndParents_ThenStopsWithOneErrorLine()
    {
        Hostage h = null!;
        SceneObject bare = null!;
        var w = new HostageWorld(_ =>
        {
            bare = HostageWorld.Tagged("Bare link", "Chain");
            h = HostageWorld.Figure();
        });

        HostageWorld.Touch(h.SceneObject, bare);
        w.Engine.StepFrames(2);

        var error = Assert.Single(w.Errors);
        Assert.Contains("Bare link", error);
        Assert.Equal(1, w.Counter.count);
        Assert.Same(bare.Transform, h.Transform.Parent);
        Assert.False(h.played);
        Assert.False(h.IsDestroyed);
    }

    /// <summary>
    /// The count starts at 0, so lowering it without a floor would give -1 and the label would show
    /// it.
    /// </summary>
    [Fact]
    public void Miss_LowersTheCountNotBelowZero_AndRemovesTheFigure()
    {
        Hostage h = null!;
        SceneObject miss = null!;
        var w = new HostageWorld(_ => { h = HostageWorld.Figure(); miss = HostageWorld.Tagged("Miss zone", "Miss"); });

        HostageWorld.Touch(h.SceneObject, miss);
        w.Engine.StepFrames(1);

        Assert.Equal(0, w.Counter.count);
        Assert.Equal("0", w.CountLabel.Text);
        Assert.True(h.IsDestroyed);
    }

    /// <summary>
    /// The mover starts disabled, so finding it enabled proves the contact started the walk.
    /// Keeping its world position under the finish would leave the figure at a local height of
    /// about 3 - 1 = 2, so -6.25 shows that it was moved.
    /// </summary>
    [Fact]
    public void Finish_TakesTheFigureOverAndStartsItsWalk()
    {
        Hostage h = null!;
        SceneObject finish = null!;
        Velkor.Mover walk = null!;
        var w = new HostageWorld(_ =>
        {
            h = HostageWorld.Figure(position: new Vec3(0f, 3f, 0f));
            walk = h._animator!.SceneObject.AddComponent<Velkor.Mover>();
            walk.Enabled = false;
            finish = HostageWorld.Tagged("Finish", "Finish", new Vec3(0f, 1f, 0f));
        });

        HostageWorld.Touch(h.SceneObject, finish);
        w.Engine.Advance(0.2);

        Assert.Same(finish.Transform, h.Transform.Parent);
        Assert.True(h.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(-6.25f, h.Transform.LocalPosition.Y, 3);
        Assert.True(walk.Enabled);
    }

    /// <summary>
    /// The nudge is delayed: at 0.55 seconds the height is still 2, and it has changed by 0.3 once
    /// the later waits are over. Touches before and after the move must not add another, as two in
    /// the same direction would give 0.6. The absolute value accepts a move up or down.
    /// </summary>
    [Fact]
    public void OtherFigures_NudgeItOnce_ByExactlyAThirdOfAUnit()
    {
        Hostage h = null!, other = null!;
        var w = new HostageWorld(_ =>
        {
            h = HostageWorld.Figure(position: new Vec3(0f, 2f, 0f));
            // A kinematic body ignores gravity, so a change in height can only come from the
            // nudge.
            h.GetComponent<Rigidbody>()!.IsKinematic = true;
            other = HostageWorld.Figure("Other", position: new Vec3(5f, 0f, 0f));
        });

        HostageWorld.Touch(h.SceneObject, other.SceneObject);
        HostageWorld.Touch(h.SceneObject, other.SceneObject);
        w.Engine.Advance(0.55);
        Assert.Equal(2f, h.Transform.LocalPosition.Y, 4);
        w.Engine.Advance(1.5);
        HostageWorld.Touch(h.SceneObject, other.SceneObject);
        w.Engine.Advance(1.5);

        Assert.True(h.isPositioned);
        Assert.Equal(0.3f, MathF.Abs(h.Transform.LocalPosition.Y - 2f), 3);
    }

    [Fact]
    public void OtherTags_ChangeNothing()
    {
        Hostage h = null!;
        SceneObject wall = null!;
        var w = new HostageWorld(_ => { h = HostageWorld.Figure(); wall = HostageWorld.Tagged("Wall", "Untagged"); });

        HostageWorld.Touch(h.SceneObject, wall);
        w.Engine.Advance(1.0);

        Assert.Equal(0, w.Counter.count);
        Assert.False(h.played);
        Assert.False(h.isPositioned);
        Assert.Null(h.Transform.Parent);
    }

    /// <summary>
    /// Either fall state is accepted, and the current state name is passed as the failure message
    /// to show which other pose was playing.
    /// </summary>
    [Fact]
    public void FallingPose_IsOneOfTheTwoFalls()
    {
        Hostage h = null!;
        _ = new HostageWorld(_ => h = HostageWorld.Figure());
        Assert.True(h._animator!.IsInState("Fall1") || h._animator.IsInState("Fall2"), h._animator.CurrentStateName);
    }

    /// <summary>
    /// The second figure is destroyed and a frame stepped before the event, so a handler that still
    /// touched it would log an error. Only messages starting with "Hostage " count, because other
    /// listeners to the same event may log their own.
    /// </summary>
    [Fact]
    public void EndRun_SwitchesTheTrailOff_UnlessTheFigureIsGone()
    {
        Hostage h = null!, gone = null!;
        var w = new HostageWorld(_ => { h = HostageWorld.Figure(); gone = HostageWorld.Figure("Gone"); });
        SceneObject.Destroy(gone.SceneObject);
        w.Engine.StepFrames(1);

        w.Eol.EolStart.Raise();

        Assert.False(HostageWorld.Get<SceneObject>(h, "_trail").ActiveSelf);
        Assert.DoesNotContain(w.Errors, e => e.StartsWith("Hostage ", StringComparison.Ordinal));
    }
}
