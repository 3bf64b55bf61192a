/*
 * Checks how a link on a web strand turns a spawn request into one hanging victim, and what it
 * does when the request cannot be met. World builds the strand, its opening jump and one link, and
 * Request writes the link's two inputs. Nothing hangs at the request itself: a test steps the
 * engine, then reads the carrier's list, the link's children or the error log. The rope follows
 * another path, made by the opening jump's event and removed after the end run's event. The last
 * test makes its request by touching a figure to the link instead.
 */
using Platform;

namespace Game.Tests.Hostages;

public sealed class VictimSlotTests
{
    /// <summary>
    /// The callback fills link and opening while the HostageWorld constructor runs, so both are set
    /// by the time the tuple is returned. With the default two templates the usable ids are 0 and
    /// 1.
    /// </summary>
    private static (HostageWorld w, Spawn link, CharacterScript opening) World(int templates = 2)
    {
        Spawn link = null!;
        CharacterScript opening = null!;
        var w = new HostageWorld(_ =>
        {
            var strand = StrandFixture.Strand(out opening);
            var victims = new SceneObject[templates];
            for (int i = 0; i < templates; i++) victims[i] = HostageWorld.Victim("Victim " + i);
            link = HostageWorld.Link(strand.SceneObject, "Link 1", Vec3.Zero, victims);
            HostageWorld.Set(link, "_spideyRope", SceneObject.CreateTemplate("Web rope"));
        });
        return (w, link, opening);
    }

    private static void Request(Spawn link, int index)
    {
        // The index is written before the flag, so whoever sees SpawnNow raised also finds the
        // index that belongs to it.
        link.index = index;
        link.SpawnNow = true;
    }

    [Fact]
    public void Request_HangsTheChosenVictimOnTheLink_AndHandsItToTheCarrier()
    {
        var (w, link, _) = World();
        Request(link, 1);

        w.Engine.StepFrames(1);
        var victim = Assert.Single(w.Carrier._hostages);
        Assert.Equal("Victim 1(Clone)", victim.Name);
        Assert.Same(link.Transform, victim.Transform.Parent);
        Assert.True(link.played);
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation,
            link.GetComponent<Rigidbody>()!.Constraints);

        // The link has begun to turn by now. Wrap180 brings the angle into the signed range, so
        // 335.194 degrees reads as -24.806; the comparison is to one decimal.
        w.Engine.Advance(0.06);
        Assert.Equal(-24.806f, EulerAngles.Wrap180(link.Transform.LocalEulerAngles.Y), 1);
        // About 0.3 seconds after the victim appeared it must have settled into its final scale
        // and its offset from the link.
        w.Engine.Advance(0.25);
        Assert.Equal(new Vec3(10f), victim.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vec3(20.77f, -0.31f, -2.58f), victim.Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void TwoRequestsBeforeTheNextFrame_TheSecondIndexWins_AndOneVictimHangs()
    {
        var (w, link, _) = World();
        Request(link, 0);
        Request(link, 1);

        w.Engine.StepFrames(3);
        Request(link, 0); // after the slot was served
        w.Engine.StepFrames(3);

        var victim = Assert.Single(w.Carrier._hostages);
        Assert.Equal("Victim 1(Clone)", victim.Name);
        // The late request did write its index, so 0 here beside a single "Victim 1" shows that a
        // served link ignores new requests rather than swapping its victim.
        Assert.Equal(0, link.index);
        Assert.Single(link.Transform.Children, t => t.Name.StartsWith("Victim", StringComparison.Ordinal));
    }

    /// <summary>
    /// With two templates, 2 is the first id past the end and -1 the first below the start.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void IdOutsideTheTemplates_WritesOneLineNamingLinkAndId_AndStopsTrying(int id)
    {
        var (w, link, _) = World();
        Request(link, id);

        // Five frames pass after one request, so a link that tried again each frame would leave
        // several errors and fail the Single below.
        w.Engine.StepFrames(5);

        var error = Assert.Single(w.Errors);
        Assert.Contains("'Link 1'", error);
        Assert.Contains($"id {id}", error);
        Assert.Empty(w.Carrier._hostages);
        Assert.False(link.played);
    }

    [Fact]
    public void NoCarrierInTheScene_WritesOneLine_AndMakesNoVictims()
    {
        var (w, link, _) = World();
        SceneObject.Destroy(w.Carrier.SceneObject);
        // This frame lets the carrier's removal take effect before the request is made.
        w.Engine.StepFrames(1);
        Request(link, 1);

        w.Engine.StepFrames(5);

        var error = Assert.Single(w.Errors);
        Assert.Contains("'Link 1'", error);
        Assert.Contains("carrier", error);
        Assert.Equal(0, link.Transform.ChildCount);
        Assert.False(link.played);
    }

    [Fact]
    public void WebRope_HangsAtTheHandOver_AndGoesAtTheEndRun()
    {
        var (w, link, opening) = World();

        // No frame is stepped between this event and the reads below, so the rope has to be made
        // inside the event itself.
        opening.CharacterReachedTop.Raise();
        var rope = link.rope!;
        Assert.Same(link.Transform, rope.Transform.Parent);
        Assert.Equal(Vec3.Zero, rope.Transform.LocalPosition);
        Assert.Equal(new Vec3(2.4f, 4.7f, 4f), rope.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vec3(0f, 270f, 90f), rope.Transform.LocalEulerAngles) < 1e-2f);

        w.Eol.EolStart.Raise();
        w.Engine.StepFrames(1);
        Assert.True(rope.IsDestroyed);
    }

    [Fact]
    public void CaughtFigure_BecomesAHangingVictim()
    {
        Hostage h = null!;
        Spawn link = null!;
        var w = new HostageWorld(_ =>
        {
            var strand = StrandFixture.Strand(out var _);
            link = HostageWorld.Link(strand.SceneObject, "Link 1", Vec3.Zero, HostageWorld.Victim("A"), HostageWorld.Victim("B"));
            h = HostageWorld.Figure(id: 1);
        });

        // The figure's id picks the template: id 1 gives the second one, "B". The figure itself is
        // destroyed and a copy of the template hangs in its place.
        HostageWorld.Touch(h.SceneObject, link.SceneObject);
        w.Engine.StepFrames(2);

        Assert.True(h.IsDestroyed);
        Assert.Equal("B(Clone)", Assert.Single(w.Carrier._hostages).Name);
        Assert.Equal(1, w.Counter.count);
    }
}
