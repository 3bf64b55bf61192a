/*
 * Tests a window together with the drop point inside it, from the glass it shows at the start to
 * the flight of what falls out. World builds both in a chosen window state and drop type, and a
 * test sets them off by touching the drop point with the hero or by calling SpawnBall. The window
 * decides whether a touch opens the way; the drop point then releases a hostage, a creature or
 * debris, or only burns. Results are read through Drops, which finds released pieces by name, and
 * through the window's children, whose order the tests rely on.
 */
using Platform;

namespace Game.Tests.Hostages;

public sealed class WindowTests
{
    /// <summary>
    /// Carries what World builds to the tests. The fields start as null! because the builder
    /// callback assigns them one by one, and they are usable once World has returned.
    /// </summary>
    private sealed class DropWorld
    {
        public HostageWorld W = null!;
        public Window Window = null!;
        public HostageSpawn Drop = null!;
        public SceneObject Hero = null!;
        public SceneObject Opening = null!;
        public ParticleEffect Bang = null!;
        public SceneObject Fire = null!;
    }

    /// <summary>
    /// The body is needed twice: the drop switches it between kinematic and falling, and Drops
    /// finds pieces by it. The child stands for a model that turns separately from its parent,
    /// which the venom test reads.
    /// </summary>
    private static SceneObject Template(string name, bool withChild = false)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<Rigidbody>();
        if (withChild) HostageWorld.Child(t, "Model");
        return t;
    }

    /// <summary>
    /// The panes are added first and the drop point last, so pane i is child i and the drop point
    /// has index glass. Tests that call GetChild depend on this order.
    /// </summary>
    private static DropWorld World(Window.WindowState state, HostageSpawn.DropType type, int glass = 4)
    {
        var d = new DropWorld();
        d.W = new HostageWorld(_ =>
        {
            var window = new SceneObject("Window");
            window.Transform.Position = new Vec3(0f, 20f, 5f);
            for (int i = 0; i < glass; i++)
            {
                var pane = HostageWorld.Child(window, "Glass " + i);
                pane.AddComponent<MeshFilter>().SharedMesh = Mesh.Cube;
                pane.AddComponent<MeshRenderer>();
            }
            // The state and the drop point come after the component is added, yet the tests expect
            // both to count, so the window has to read them later than this line.
            d.Window = window.AddComponent<Window>();
            d.Window.windowStates = state;
            var point = HostageWorld.Child(window, "Drop point");
            point.AddComponent<BoxCollider>().IsTrigger = true;
            d.Opening = HostageWorld.Child(point, "Opening", new Vec3(0f, 0.5f, 0f));
            d.Fire = HostageWorld.Child(point, "Fire");
            d.Bang = HostageWorld.Child(point, "Bang").AddComponent<ParticleEffect>();
            d.Drop = point.AddComponent<HostageSpawn>();
            // These fields are reached by name, so renaming one in HostageSpawn breaks the tests
            // when they run, not when they compile.
            HostageWorld.Set(d.Drop, "_dropType", type);
            HostageWorld.Set(d.Drop, "_ball", new[] { Template("Hostage A"), Template("Hostage B") });
            HostageWorld.Set(d.Drop, "_venom", Template("Venom", withChild: true));
            HostageWorld.Set(d.Drop, "_debris", Template("Debris"));
            HostageWorld.Set(d.Drop, "_pos", d.Opening.Transform);
            HostageWorld.Set(d.Drop, "_bang", d.Bang);
            HostageWorld.Set(d.Drop, "_fire", d.Fire);
            HostageWorld.Set(d.Drop, "_ease", EaseCurve.OutQuad);
            d.Hero = HostageWorld.Tagged("Hero", "Player");
        });
        return d;
    }

    /// <summary>
    /// Matching by prefix allows for a suffix on the name of a copy. Templates and copies still
    /// waiting to be dropped do not show up: the tests get zero before a drop even where copies
    /// were made at load.
    /// </summary>
    private static SceneObject[] Drops(string name) =>
        SceneObject.FindObjectsOfType<Rigidbody>().Select(b => b.SceneObject).Where(o => o.Name.StartsWith(name, StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(5, new[] { 0, 2 })]
    [InlineData(6, new[] { 0, 1, 2 })]
    [InlineData(7, new[] { 0, 1, 2, 3 })]
    public void BrokenWindow_HidesGlassByItsChildCount_AndBecomesAJumpMark(int children, int[] hidden)
    {
        // The drop point is one of the children.
        var d = World(Window.WindowState.Broken, HostageSpawn.DropType.Hostage, glass: children - 1);
        var t = d.Window.Transform;

        // With 5 children, panes 0 and 2 are hidden while panes 1 and 3 and the drop point at
        // index 4 stay. The drop point is last in each case and is never in the hidden list.
        for (int i = 0; i < children; i++) Assert.Equal(!hidden.Contains(i), t.GetChild(i).SceneObject.ActiveSelf);
        Assert.Equal("Jump", d.Window.SceneObject.Tag);
        // World puts no collider on the window itself, so this trigger box was added by the
        // window, centred half a unit below its origin.
        var box = d.Window.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vec3(0f, -0.5f, 0f), box.Center);
    }

    [Theory]
    [InlineData(Window.WindowState.Default)]
    [InlineData(Window.WindowState.Closed)]
    public void PlainWindows_NeverDrop_AndStayUntagged(Window.WindowState state)
    {
        // Debris is the type that leaves without a slide, so one frame after the touch is enough
        // to show that nothing came out.
        var d = World(state, HostageSpawn.DropType.Debris);
        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);
        d.W.Engine.StepFrames(1);
        Assert.Empty(Drops("Debris"));
        Assert.Equal("Untagged", d.Window.SceneObject.Tag);
        // The drop point's own box does not count here, because GetComponent is asked of the
        // window object alone.
        Assert.Null(d.Window.GetComponent<BoxCollider>());
    }

    [Fact]
    public void BreakingWindow_KeepsItsGlass_ThenShattersBeforeTheDrop()
    {
        var d = World(Window.WindowState.Break, HostageSpawn.DropType.Hostage);
        Assert.All(d.Window.Transform.Children, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.Equal("Jump", d.Window.SceneObject.Tag);
        // The value -1 means the glass has not broken yet. When it breaks, the handler stores how
        // many hostages are out at that moment, so 0 afterwards proves the order: glass first,
        // then the drop.
        int dropsWhenGlassBroke = -1;
        d.Window.GlassBreak.Subscribe(() => dropsWhenGlassBroke = Drops("Hostage").Length);

        // A stranger with another tag enters first and must leave the glass whole; only the Player
        // tag sets it off.
        HostageWorld.Touch(d.Drop.SceneObject, HostageWorld.Tagged("Stranger", "Hostage"));
        Assert.Equal(-1, dropsWhenGlassBroke);
        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);

        Assert.Equal(0, dropsWhenGlassBroke);
        Assert.Single(Drops("Hostage"));
        // Of the four panes, 0 and 1 break. They remain children 0 and 1 of the window and now
        // have a convex collider and a body that moves freely.
        for (int i = 0; i < 2; i++)
        {
            var pane = d.Window.Transform.GetChild(i).SceneObject;
            Assert.True(pane.GetComponent<MeshCollider>()!.Convex);
            Assert.False(pane.GetComponent<Rigidbody>()!.IsKinematic);
        }
        // The third pane stays as it was, so it has no body. The shard search below relies on
        // this, since it takes any child with a body for a shard.
        Assert.Null(d.Window.Transform.GetChild(2).SceneObject.GetComponent<Rigidbody>());
        // Each of the two panes breaks into four quarter-size shards, side by side where it was.
        var shards = d.Window.Transform.Children.Where(c => c.SceneObject.GetComponent<Rigidbody>() is not null).ToList();
        // Two panes times four quarters gives 8. The pane itself serves as one quarter, so three
        // pieces per pane are added to the window.
        Assert.Equal(8, shards.Count);
        // A quarter is half the width and half the height at full thickness, hence 0.5, 0.5 and 1.
        Assert.All(shards, s => Assert.Equal(new Vec3(0.5f, 0.5f, 1f), s.LocalScale));
        // One body and one collider each: a shard copied from a pane that already had its own would carry two.
        Assert.All(shards, s => Assert.Single(s.SceneObject.GetComponents<Rigidbody>()));
        Assert.All(shards, s => Assert.Single(s.SceneObject.GetComponents<MeshCollider>()));
        // Both panes of this window sit at its centre: their shards take its four quarters.
        var quarters = new[] { new Vec3(-0.25f, 0.25f, 0f), new Vec3(0.25f, 0.25f, 0f), new Vec3(-0.25f, -0.25f, 0f), new Vec3(0.25f, -0.25f, 0f) };
        // Distinct folds the eight positions into four, because the shards of both panes coincide.
        // Both sides are sorted by X and then Y, so the order in which shards were made does not
        // matter.
        Assert.Equal(quarters.OrderBy(q => q.X).ThenBy(q => q.Y), shards.Select(s => s.LocalPosition).Distinct().OrderBy(q => q.X).ThenBy(q => q.Y));

        d.W.Engine.Advance(0.5);
        var pane0 = d.Window.Transform.GetChild(0);
        Assert.True(Vector3.Distance(new Vec3(0f, 20f, 5f), pane0.Position) > 0.01f, "the loose pane flies off");
    }

    // The pane flies as its own first quarter with the collider and body it was given, switched off,
    // while the level started: the break switches them on instead of adding them.
    [Fact]
    public void BreakingWindow_PanesFlyWithTheBodiesTheyWereGivenAtTheStart()
    {
        var d = World(Window.WindowState.Break, HostageSpawn.DropType.Hostage);
        var panes = new[] { d.Window.Transform.GetChild(0).SceneObject, d.Window.Transform.GetChild(1).SceneObject };
        // The components are captured before the break, so that the checks after it compare the
        // very same instances and a replaced body would fail.
        var bodies = panes.Select(p => p.GetComponent<Rigidbody>()!).ToArray();
        var shapes = panes.Select(p => p.GetComponent<MeshCollider>()!).ToArray();
        Assert.All(bodies, b => Assert.False(b.Enabled));
        Assert.All(shapes, s => Assert.False(s.Enabled));

        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);

        for (int i = 0; i < 2; i++)
        {
            Assert.Same(bodies[i], Assert.Single(panes[i].GetComponents<Rigidbody>()));
            Assert.Same(shapes[i], Assert.Single(panes[i].GetComponents<MeshCollider>()));
            Assert.True(bodies[i].Enabled && shapes[i].Enabled);
        }
        d.W.Engine.Advance(0.5);
        Assert.All(panes, p => Assert.True(Vector3.Distance(new Vec3(0f, 20f, 5f), p.Transform.Position) > 0.01f, "the pane flies off"));
    }

    [Fact]
    public void BreakingWindow_EnteredAgain_ShattersOnce_AndDropsEveryTime()
    {
        var d = World(Window.WindowState.Break, HostageSpawn.DropType.Hostage);
        int breaks = 0;
        d.Window.GlassBreak.Subscribe(() => breaks++);
        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);
        // Time passes between the two entries, so the second one meets a window whose panes are
        // already loose.
        d.W.Engine.Advance(0.2);
        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);

        Assert.Equal(1, breaks);
        Assert.Equal(2, Drops("Hostage").Length);
        for (int i = 0; i < 2; i++)
        {
            var pane = d.Window.Transform.GetChild(i).SceneObject;
            // A second shatter would show here as a second body or collider on the pane, even if
            // the event had been raised only once.
            Assert.Single(pane.GetComponents<Rigidbody>());
            Assert.Single(pane.GetComponents<MeshCollider>());
        }
    }

    // A point's first two drops are copies made while the level loaded (an object made after the load
    // has a later instance id), so a hero passing through an opening twice builds nothing in play. A
    // point in a window that never opens keeps nothing: a drop there is built at the call.
    [Theory]
    [InlineData(Window.WindowState.Broken, HostageSpawn.DropType.Hostage, "Hostage", 2)]
    [InlineData(Window.WindowState.Break, HostageSpawn.DropType.Hostage, "Hostage", 2)]
    [InlineData(Window.WindowState.Broken, HostageSpawn.DropType.Venom, "Venom", 2)]
    [InlineData(Window.WindowState.Break, HostageSpawn.DropType.Debris, "Debris", 2)]
    [InlineData(Window.WindowState.Closed, HostageSpawn.DropType.Hostage, "Hostage", 0)]
    [InlineData(Window.WindowState.Default, HostageSpawn.DropType.Debris, "Debris", 0)]
    public void DropPoint_TwoDrops_AreCopiesMadeWhileTheLevelLoaded(Window.WindowState state, HostageSpawn.DropType type, string name, int madeAtLoad)
    {
        var d = World(state, type);
        // This object marks the end of loading: ids grow as objects are made, so a drop with a
        // smaller id existed before it.
        int firstInPlay = new SceneObject("Made in play").InstanceId;

        // SpawnBall is called directly, not through a touch, so closed and default windows drop as
        // well. Their expected count of 0 is about when the copies were made, not about whether
        // they appear.
        d.Drop.SpawnBall();
        d.W.Engine.Advance(0.5);
        d.Drop.SpawnBall();

        var drops = Drops(name);
        Assert.Equal(2, drops.Length);
        Assert.Equal(madeAtLoad, drops.Count(o => o.InstanceId < firstInPlay));
    }

    [Fact]
    public void HostageDrop_SlidesOutOfTheRoomInAThirdOfASecond_ThenFalls()
    {
        var d = World(Window.WindowState.Broken, HostageSpawn.DropType.Hostage);
        Vec3 opening = d.Opening.Transform.Position;

        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);
        // The second touch comes without a frame between, and must give a second figure rather
        // than be swallowed by the first.
        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);

        var drops = Drops("Hostage");
        Assert.Equal(2, drops.Length);
        var figure = drops[0];
        // The figure starts 1.3 units from the opening along Z and is kinematic while it slides,
        // so gravity cannot pull it down on the way.
        Assert.Equal(opening + new Vec3(0f, 0f, 1.3f), figure.Transform.Position);
        Assert.True(figure.GetComponent<Rigidbody>()!.IsKinematic);
        // The two reads bracket the release: still kinematic at 0.25 seconds, falling at 0.35,
        // with a third of a second between them.
        d.W.Engine.Advance(0.25);
        Assert.True(figure.GetComponent<Rigidbody>()!.IsKinematic);
        d.W.Engine.Advance(0.1);
        Assert.False(figure.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void VenomDrop_MovesItsDropPointFirst_ClimbsOutFromBelowAndDrops()
    {
        var d = World(Window.WindowState.Broken, HostageSpawn.DropType.Venom);
        // World places the opening at (0, 0.5, 0), so the venom drop point has moved it during the
        // load. The world position must be read after that, as the next line does.
        Assert.True(Vector3.Distance(new Vec3(-0.1130625f, -0.23f, -0.16f), d.Opening.Transform.LocalPosition) < 1e-6f);
        Vec3 opening = d.Opening.Transform.Position;

        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);

        var creature = Assert.Single(Drops("Venom"));
        // Unlike a hostage, the creature also starts one unit below the opening, which gives it a
        // climb.
        Assert.Equal(opening + new Vec3(0f, -1f, 1.3f), creature.Transform.Position);
        Assert.True(d.Bang.IsPlaying);
        Assert.True(creature.GetComponent<Rigidbody>()!.IsKinematic);
        // At 0.19 seconds it is almost at the opening and still held; at 0.22 it has been let go.
        d.W.Engine.Advance(0.19);
        Assert.True(creature.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(Vector3.Distance(opening, creature.Transform.Position) < 0.05f, $"at {creature.Transform.Position}, opening {opening}");
        d.W.Engine.Advance(0.03);
        Assert.False(creature.GetComponent<Rigidbody>()!.IsKinematic);
        // The turns are read 0.47 seconds after the touch. The body and its first child end in
        // different rotations, which is why the venom template is built with a child.
        d.W.Engine.Advance(0.25);
        Assert.True(HostageWorld.Turned(new Vec3(-90f, 0f, 0f), creature.Transform.LocalRotation));
        Assert.True(HostageWorld.Turned(new Vec3(180f, 0f, 180f), creature.Transform.GetChild(0).LocalRotation));
    }

    [Fact]
    public void DebrisDrop_FallsAtOnceFromTheOpening()
    {
        var d = World(Window.WindowState.Broken, HostageSpawn.DropType.Debris);
        Vec3 opening = d.Opening.Transform.Position;
        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);
        var piece = Assert.Single(Drops("Debris"));
        // Debris has no slide: right after the touch, without a frame, it is at the opening itself
        // and already free to fall.
        Assert.Equal(opening, piece.Transform.Position);
        Assert.False(piece.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void FireDropPoint_BurnsFromTheStart_AndDropsNothing()
    {
        var d = World(Window.WindowState.Broken, HostageSpawn.DropType.Fire);
        Assert.True(d.Fire.ActiveSelf);
        HostageWorld.Touch(d.Drop.SceneObject, d.Hero);
        d.W.Engine.StepFrames(1);
        // The drop point holds templates for all three kinds, so an empty result for each name
        // comes from its type and not from a missing template.
        Assert.Empty(Drops("Hostage"));
        Assert.Empty(Drops("Venom"));
        Assert.Empty(Drops("Debris"));
    }

    [Fact]
    public void OtherDropTypes_KeepTheirFireOff()
    {
        var d = World(Window.WindowState.Broken, HostageSpawn.DropType.Hostage);
        // World never switches the fire object or tells the drop point about its window, so both
        // results come from the drop point's own set-up.
        Assert.False(d.Fire.ActiveSelf);
        Assert.Same(d.Window, d.Drop.Window);
    }
}
