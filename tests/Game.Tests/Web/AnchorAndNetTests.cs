/*
 * Checks three parts of the web scene that wait for events of the run: the anchor under a strand
 * link, the mesh of the net and the sliding net point. Each test builds a HostageWorld whose
 * callback wires the components by member name, then raises CharacterReachedTop or EolStart by
 * hand and advances the engine clock to read the result. Objects made in the callback are kept in
 * an AnchorRig or in captured locals, so they can be read only once the world is constructed. The
 * times passed to Advance bracket the moves, so they must change together with the components'
 * durations.
 */
using Game.Tests.Hostages;
using Platform;
using Velkor;

namespace Game.Tests.Web;

public sealed class AnchorAndNetTests
{
    // The opening jump, idle: only its reached-top event is used here.
    private static CharacterScript Opening()
    {
        var script = new SceneObject("Runner").AddComponent<CharacterScript>();
        script.Enabled = false;
        return script;
    }

    private sealed class AnchorRig
    {
        public HostageWorld World = null!;
        public CharacterScript Opening = null!;
        public WebShootAnchor Anchor = null!;
        public SceneObject Net = null!;
        public SceneObject Roof = null!;
        public DirectionalControl Mover = null!;
        public ParticleEffect Hit = null!;
    }

    /// <summary>
    /// The rig exists before the world because the callback fills it while the HostageWorld
    /// constructor runs; a test may use its fields as soon as this returns.
    /// </summary>
    private static AnchorRig BuildAnchor()
    {
        var rig = new AnchorRig();
        rig.World = new HostageWorld(_ =>
        {
            rig.Opening = Opening();
            var strand = new SceneObject("Strand");
            strand.Transform.Position = new Vec3(0, 5, 0);
            var link = HostageWorld.Child(strand, "Link");
            link.AddComponent<Rigidbody>().IsKinematic = true;
            strand.AddComponent<XChain>().Enabled = false;
            var anchorObject = HostageWorld.Child(link, "Anchor");
            rig.Net = new SceneObject("Net");
            rig.Roof = new SceneObject("Roof");
            // Far from the strand on purpose: a reparent that kept local instead of world
            // coordinates would move the anchor visibly.
            rig.Roof.Transform.Position = new Vec3(0, 40, 10);
            rig.Mover = new SceneObject("Climb").AddComponent<DirectionalControl>();
            // Off at the start, so finding it on later proves that the anchor switched it on.
            rig.Mover.Enabled = false;
            rig.Hit = anchorObject.AddComponent<ParticleEffect>();
            rig.Anchor = anchorObject.AddComponent<WebShootAnchor>();
            HostageWorld.Set(rig.Anchor, "_net", rig.Net);
            HostageWorld.Set(rig.Anchor, "_makeParentOff", rig.Roof);
            HostageWorld.Set(rig.Anchor, "_hitVFX", rig.Hit);
            HostageWorld.Set(rig.Anchor, "_ds", rig.Mover);
            HostageWorld.Set(rig.Anchor, "_sc", rig.Opening);
        });
        return rig;
    }

    [Fact]
    public void WebAnchor_WaitsBelow_ThenSnapsShowsTheNetAndStartsTheClimb()
    {
        var rig = BuildAnchor();
        Assert.False(rig.Net.ActiveSelf);
        rig.World.Engine.Advance(0.4);
        Assert.Equal(-18.8f, rig.Anchor.Transform.LocalPosition.Y, 3);

        rig.Opening.CharacterReachedTop.Raise();
        Assert.True(rig.Net.ActiveSelf);
        Assert.False(rig.Mover.Enabled);
        // The net appears within the raise itself, but the climb waits for the snap: the mover is
        // still off before this quarter second and on after it.
        rig.World.Engine.Advance(0.25);
        Assert.Equal(-0.72f, rig.Anchor.Transform.LocalPosition.Y, 3);
        Assert.True(rig.Mover.Enabled);
        Assert.True(rig.Hit.IsPlaying);
        Assert.Empty(rig.World.Errors);
    }

    [Fact]
    public void WebAnchor_EndRunBeforeTheTop_ReparentsItWhereItWaits()
    {
        var rig = BuildAnchor();
        rig.World.Engine.Advance(0.4);
        // Taken before the event, since the reparenting happens inside the raise.
        var world = rig.Anchor.Transform.Position;
        rig.World.Eol.EolStart.Raise();
        Assert.Same(rig.Roof.Transform, rig.Anchor.Transform.Parent);
        Assert.True(Vector3.Distance(world, rig.Anchor.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void Net_IsShownAtTheTop_OnlyWithItsOpeningAndNotMarkedWithoutScene(bool withOpening, bool withoutScene, bool _)
    {
        CharacterScript opening = null!;
        MeshRenderer mesh = null!;
        var w = new HostageWorld(_ =>
        {
            opening = Opening();
            var netObject = new SceneObject("Net");
            mesh = netObject.AddComponent<MeshRenderer>();
            var net = netObject.AddComponent<Net>();
            HostageWorld.Set(net, "_meshRenderer", mesh);
            HostageWorld.Set(net, "_withoutScene", withoutScene);
            if (withOpening) HostageWorld.Set(net, "_crScript", opening);
        });
        Assert.False(mesh.Enabled);
        // Raised in every row, also when the net holds no opening, which must leave the mesh
        // hidden without logging an error.
        opening.CharacterReachedTop.Raise();
        // Of the rows, only (true, false) gives true; a missing opening or the mark alone is
        // enough to keep the mesh off.
        Assert.Equal(withOpening && !withoutScene, mesh.Enabled);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AnchorPoint_SlidesAwayAtTheEnd_AndItsResetMoveWorksWithoutAJetPack()
    {
        NetAnchorPoint point = null!;
        SceneObject anchor = null!;
        Mover mover = null!;
        var w = new HostageWorld(_ =>
        {
            var o = new SceneObject("Point");
            anchor = new SceneObject("Anchor");
            mover = o.AddComponent<Mover>();
            mover.Enabled = false;
            point = o.AddComponent<NetAnchorPoint>();
            HostageWorld.Set(point, "_anchor", anchor);
            HostageWorld.Set(point, "_xPointValue", 2.5f);
            HostageWorld.Set(point, "_mover", mover);
        });
        w.Eol.EolStart.Raise();
        Assert.False(anchor.ActiveSelf);
        // The slide to X = 2.5 has to be over by 2.05 s.
        w.Engine.Advance(2.05);
        Assert.Equal(2.5f, point.Transform.LocalPosition.X, 3);

        // Put back to zero so that the second slide covers the whole way again and X cannot pass
        // by being left at 2.5.
        point.Transform.LocalPosition = Vec3.Zero;
        point.DefaultPos();
        w.Engine.Advance(0.25);
        Assert.True(point.Transform.LocalPosition.X > 2f, "it slides toward its point");
        // The mover stays off at 0.25 s, while the slide is still being checked, and is on by 0.35
        // s.
        Assert.False(mover.Enabled);
        w.Engine.Advance(0.1);
        Assert.True(mover.Enabled);
        Assert.True(anchor.ActiveSelf);
        Assert.DoesNotContain(w.Errors, e => e.Contains("NetAnchorPoint"));
    }
}
