/*
 * Checks that copies of a template made in advance cannot be told from copies built on demand.
 * Figure builds a template with inner references, a disabled part and an inactive part; Play runs
 * one scene with the copy made in a chosen way and returns its description and its journal of
 * steps for comparison. Where a copy came from is read from instance ids: a marker object is
 * created after the reserve is filled, so a smaller id than the marker's means the copy was made
 * ahead. The other tests cover waiting, running dry, scene loads and topping up.
 */
using System.Globalization;
using System.Text;
using Platform;

namespace Platform.Tests.Core;

public sealed class TemplateReserveTests
{
    private sealed class Limb : Component
    {
        public float Speed;
        public List<float> Marks = new();
        /// <summary>
        /// Self and Other refer to parts of the same figure, so a right copy must have them point
        /// at its own parts and not at the template's.
        /// </summary>
        public SceneObject? Self;
        public Transform? Other;
        [NotLevelData] public List<string>? Log;

        private void Note(string step) => Log?.Add($"{Name}.{step}");
        protected override void Awake()
        {
            // Set on waking, so each copy writes to the journal of the test's own thread; until
            // then Note does nothing.
            Log = Journal;
            Note("awake");
        }
        protected override void OnEnable() => Note("enable");
        protected override void Start() => Note("start");
        protected override void Update() => Note("update");
        protected override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// One journal per thread, made on first use. It outlives a test, so those that read it clear
    /// it first.
    /// </summary>
    [ThreadStatic] private static List<string>? _journal;
    private static List<string> Journal => _journal ??= new List<string>();

    /// <summary>A figure: a root, an arm pointing back at the root, and a hat that starts inactive.</summary>
    private static SceneObject Figure()
    {
        var root = SceneObject.CreateTemplate("Figure");
        root.Tag = "Hostage";
        root.Transform.LocalScale = new Vec3(2, 2, 2);
        var arm = Part("Arm", root, new Vec3(0, 1, 0));
        var hat = Part("Hat", root, new Vec3(0, 2, 0));
        // An inactive part must not wake when the copy is dropped, so no "Hat" entry may appear in
        // the journal.
        hat.SetActiveSilently(false);
        var body = root.AddComponent<Limb>();
        body.Speed = 3f;
        body.Marks.Add(0.5f);
        body.Self = root;
        body.Other = arm.Transform;
        var armLimb = arm.AddComponent<Limb>();
        armLimb.Other = root.Transform;
        // A disabled component on an active part: it must log awake and destroy, but never enable,
        // start or update.
        armLimb.Enabled = false;
        hat.AddComponent<Limb>().Self = hat;
        return root;
    }

    private static SceneObject Part(string name, SceneObject parent, Vec3 at)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParentForCopy(parent.Transform);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>Everything a player or a component could tell about a copy: tree, names, poses, flags, members.</summary>
    private static string Describe(SceneObject o, SceneObject root)
    {
        var sb = new StringBuilder();
        void Visit(SceneObject x, int depth)
        {
            // World position and scale, not local ones, so a copy placed wrongly under its holder
            // shows up in the text.
            var p = x.Transform.Position;
            sb.Append(' ', depth * 2).Append(x.Name).Append(" tag=").Append(x.Tag)
              .Append(" active=").Append(x.ActiveSelf).Append('/').Append(x.ActiveInHierarchy)
              .Append(string.Create(CultureInfo.InvariantCulture, $" at=({p.X:0.###},{p.Y:0.###},{p.Z:0.###}) scale={x.Transform.LossyScale.X:0.###}"))
              .Append(" parent=").Append(x.Transform.Parent?.Name ?? "-").Append('\n');
            foreach (var c in x.Components)
                if (c is Limb l)
                    sb.Append(' ', depth * 2 + 1).Append(string.Create(CultureInfo.InvariantCulture,
                        $"Limb enabled={l.Enabled} speed={l.Speed} marks={string.Join(",", l.Marks)} self={Where(l.Self?.Transform, root)} other={Where(l.Other, root)}\n"));
            foreach (var child in x.Transform.Children) Visit(child.SceneObject, depth + 1);
        }
        Visit(o, 0);
        return sb.ToString();
    }

    // A reference inside the copy by its path from the copy's root; anything else by name and "outside".
    private static string Where(Transform? t, SceneObject root)
    {
        if (t is null) return "none";
        var path = new List<string>();
        for (var x = t; x is not null; x = x.Parent)
        {
            // Compares the references themselves, since Play describes the copy after destroying
            // it and the equality operator treats destroyed objects specially.
            if (ReferenceEquals(x, root.Transform)) { path.Reverse(); return "/" + string.Join("/", path); }
            path.Add(x.Name);
        }
        return t.Name + " outside";
    }

    /// <summary>How the dropped copy came to be: built at the drop, taken from the reserve, or made ahead and placed.</summary>
    public enum Made { AtTheDrop, Reserved, Ahead }

    /// <summary>Plays the same short scene with the copy made one way and tells what the copy was and did.</summary>
    private static (string Copy, string Steps, bool FromReserve) Play(Made made)
    {
        Journal.Clear();
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var template = Figure();
        if (made == Made.Reserved) SceneObject.Reserve(template);
        var ahead = made == Made.Ahead ? SceneObject.CopyAhead(template) : null;
        // Created after the copies made ahead and before the drop, so its instance id separates
        // the two kinds.
        var marker = new SceneObject("marker");
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vec3(10, 0, 0);
        // Frames in which a waiting copy would betray itself: any step it ran would be logged
        // ahead of the "drop" entry.
        engine.StepFrames(3);
        Journal.Add("drop");
        SceneObject copy;
        if (ahead is null) copy = SceneObject.Instantiate(template, new Vec3(1, 2, 3), Quat.Identity, holder.Transform);
        else
        {
            // The holder stands at x = 10, so a local x of -9 gives the world x of 1 that
            // Instantiate is handed directly.
            ahead.Transform.LocalPosition = new Vec3(-9, 2, 3); // (1, 2, 3) under the holder
            copy = SceneObject.PlaceCopy(ahead, holder.Transform);
        }
        Journal.Add("dropped");
        engine.StepFrames(1);
        Journal.Add("end");
        SceneObject.Destroy(copy);
        engine.StepFrames(1);
        var found = SceneObject.FindWithTag("Hostage");
        // The description is taken after the destruction, so it relies on a destroyed copy keeping
        // its tree and members readable.
        return (Describe(copy, copy) + $"found after destroy: {found?.Name ?? "none"}", string.Join(" ", Journal), copy.InstanceId < marker.InstanceId);
    }

    [Theory]
    [InlineData(Made.Reserved)]
    [InlineData(Made.Ahead)]
    public void A_copy_made_before_the_drop_is_set_up_and_wakes_exactly_as_a_fresh_copy(Made made)
    {
        var fresh = Play(Made.AtTheDrop);
        var reserved = Play(made);
        Assert.False(fresh.FromReserve);
        Assert.True(reserved.FromReserve); // made before the scene's other objects, so it was not built at the drop
        Assert.Equal(fresh.Copy, reserved.Copy);
        Assert.Equal(fresh.Steps, reserved.Steps);
        // The copy's members point into the copy, the inactive hat has not woken, the disabled arm woke without enabling.
        Assert.Contains("Limb enabled=True speed=3 marks=0.5 self=/ other=/Arm", fresh.Copy);
        Assert.Contains("Limb enabled=False speed=0 marks= self=none other=/", fresh.Copy);
        Assert.Contains("Hat tag=Untagged active=False/False", fresh.Copy);
        // The arm wakes but is not enabled, the hat is absent, and the root still updates once in
        // the frame that destroys it.
        Assert.Equal("drop Figure(Clone).awake Figure(Clone).enable Arm.awake dropped Figure(Clone).start Figure(Clone).update end Figure(Clone).update Figure(Clone).destroy Arm.destroy",
            fresh.Steps);
    }

    [Fact]
    public void Copies_waiting_in_the_reserve_run_no_step_and_no_search_finds_them()
    {
        Journal.Clear();
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var template = Figure();
        SceneObject.Reserve(template, 3);
        engine.StepFrames(5);
        Assert.Empty(Journal);
        Assert.Empty(engine.Scenes.ActiveScene.Roots);
        Assert.Null(SceneObject.FindWithTag("Hostage"));
        Assert.Null(SceneObject.Find("Figure(Clone)"));
        Assert.Empty(SceneObject.FindObjectsWithTag("Hostage"));
        // Even a search that takes in inactive objects must miss the waiting copies, and the
        // template as well.
        Assert.Empty(SceneObject.FindObjectsOfType<Limb>(includeInactive: true));
        Assert.Null(SceneObject.FindFirstObjectOfType<Limb>(includeInactive: true));
    }

    [Fact]
    public void A_dry_reserve_copies_as_before_and_a_scene_load_drops_what_waits()
    {
        Journal.Clear();
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var template = Figure();
        SceneObject.Reserve(template, 1);
        var marker = new SceneObject("marker");

        // Takes the single waiting copy, which leaves the reserve empty for the next call.
        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);
        Assert.True(first.InstanceId < marker.InstanceId);
        Assert.True(second.InstanceId > marker.InstanceId); // run dry: built at the call
        Assert.NotSame(first, second);
        Assert.Equal(Describe(first, first), Describe(second, second));
        // The copy built on the spot must also refer to itself and not to the template it came
        // from.
        Assert.Same(second, second.GetComponent<Limb>()!.Self);

        SceneObject.Reserve(template, 2);
        // Loading a scene empties the reserve, so the copy made below gets a later id than marker2
        // although two had been waiting.
        engine.Scenes.LoadEmpty("next");
        var marker2 = new SceneObject("marker");
        var afterLoad = SceneObject.Instantiate(template);
        Assert.True(afterLoad.InstanceId > marker2.InstanceId);
        // The two copies dropped at the load never woke: only the three handed out did.
        Assert.Equal(3, Journal.Count(s => s == "Figure(Clone).awake"));
    }

    [Fact]
    public void Reserving_up_to_a_count_tops_the_reserve_up_to_it_however_many_ask()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var template = Figure();
        // Three requests for the default count leave one copy waiting, not three: the first fills
        // the reserve and the others find it full.
        for (int i = 0; i < 3; i++) SceneObject.ReserveUpTo(template);
        var marker = new SceneObject("marker");
        Assert.True(SceneObject.Instantiate(template).InstanceId < marker.InstanceId);
        Assert.True(SceneObject.Instantiate(template).InstanceId > marker.InstanceId); // only one waited

        // Unlike ReserveUpTo, Reserve adds its count. The reserve is empty at this point, so two
        // copies wait afterwards.
        SceneObject.Reserve(template, 2);
        SceneObject.ReserveUpTo(template); // two wait already: none more
        var marker2 = new SceneObject("marker");
        Assert.True(SceneObject.Instantiate(template).InstanceId < marker2.InstanceId);
        Assert.True(SceneObject.Instantiate(template).InstanceId < marker2.InstanceId);
        // The third copy is built at the call, which proves that the top-up above added nothing to
        // the two.
        Assert.True(SceneObject.Instantiate(template).InstanceId > marker2.InstanceId);
    }

    [Fact]
    public void Only_templates_of_no_scene_are_reserved_so_a_scene_object_is_copied_as_it_is_at_the_call()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var crate = new SceneObject("Crate");
        crate.AddComponent<Limb>().Speed = 1f;
        // Leaves no copy waiting, because the crate belongs to a scene. A copy taken here would
        // hold speed 1 and hide the change to 7 made next.
        SceneObject.Reserve(crate, 1);
        crate.GetComponent<Limb>()!.Speed = 7f;
        var copy = SceneObject.Instantiate(crate);
        Assert.Equal(7f, copy.GetComponent<Limb>()!.Speed);
    }
}
