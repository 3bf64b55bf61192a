/*
 * Checks a rope spawner that is driven by flags: a test sets spawn or reset, steps one frame, and
 * the component does the work and clears the flag. World builds the spawner at (1, 2, 3) with a
 * separate parent object that receives the parts. The tests then read the parent's children to
 * check their number, names, positions and joints.
 */
using Platform;

namespace Game.Tests.Hostages;

public sealed class RopeSpawnTests
{
    /// <summary>
    /// The tag is what a reset looks for, and the joint is what ties a part to the one below it.
    /// </summary>
    private static SceneObject PartTemplate()
    {
        var part = SceneObject.CreateTemplate("Part");
        part.Tag = "CanBeGrabben";
        part.AddComponent<Rigidbody>();
        part.AddComponent<CharacterJoint>();
        return part;
    }

    private static (Engine e, RopeSpawn rope, SceneObject parent) World(int length = 1, float distance = 0.21f, bool snapFirst = false)
    {
        var e = new Engine();
        RopeSpawn rope = null!;
        SceneObject parent = null!;
        e.Scenes.LoadEmpty("rope", _ =>
        {
            parent = new SceneObject("Rope parent");
            var spawner = new SceneObject("Rope spawner");
            spawner.Transform.Position = new Vec3(1f, 2f, 3f);
            rope = spawner.AddComponent<RopeSpawn>();
            rope.partPrefab = PartTemplate();
            rope.parentObject = parent;
            rope.lenght = length;
            rope.partDistance = distance;
            rope.snapFirst = snapFirst;
        });
        e.StepFrames(1);
        return (e, rope, parent);
    }

    /// <summary>
    /// A length of 1 over a distance of 0.21 is 4.76, which gives four parts. Part k stands 0.21 *
    /// k above the spawner, so the heights run from 2.21 to 2.84.
    /// </summary>
    [Fact]
    public void DefaultRope_HasFourNumberedParts_JointedEachToThePartBelow()
    {
        var (e, rope, parent) = World(snapFirst: true);
        rope.spawn = true;

        e.StepFrames(1);

        Assert.False(rope.spawn);
        Assert.Equal(new[] { "1", "2", "3", "4" }, parent.Transform.Children.Select(t => t.Name));
        for (int k = 1; k <= 4; k++)
        {
            var part = parent.Transform.Find(k.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
            Assert.True(Vector3.Distance(new Vec3(1f, 2f + 0.21f * k, 3f), part.Position) < 1e-4f);
            Assert.True(HostageWorld.Turned(new Vec3(180f, 0f, 0f), part.Rotation));
        }
        var first = parent.Transform.Find("1")!.SceneObject;
        // Part 1 has nothing below it to hang on to, so it has no joint, and with snapFirst on its
        // body is frozen in place to anchor the rest.
        Assert.Null(first.GetComponent<Joint>());
        Assert.Equal(RigidbodyConstraints.FreezeAll, first.GetComponent<Rigidbody>()!.Constraints);
        Assert.Same(first.GetComponent<Rigidbody>(), parent.Transform.Find("2")!.SceneObject.GetComponent<Joint>()!.ConnectedBody);
        Assert.Same(parent.Transform.Find("3")!.SceneObject.GetComponent<Rigidbody>(),
            parent.Transform.Find("4")!.SceneObject.GetComponent<Joint>()!.ConnectedBody);
    }

    /// <summary>
    /// The rows cover an exact quotient (2 / 0.5 = 4), a distance equal to the length (1), and one
    /// longer than it (0.5 rounds down to 0). A zero distance must give no parts and no error, and
    /// so must a zero length.
    /// </summary>
    [Theory]
    [InlineData(2, 0.5f, 4)]
    [InlineData(1, 1f, 1)]
    [InlineData(1, 2f, 0)]
    [InlineData(1, 0f, 0)]
    [InlineData(0, 0.21f, 0)]
    public void PartCount_IsLengthOverDistance_RoundedDown(int length, float distance, int parts)
    {
        var (e, rope, parent) = World(length, distance);
        rope.spawn = true;
        e.StepFrames(1);
        Assert.Equal(parts, parent.Transform.ChildCount);
        Assert.Empty(e.Console.Errors);
    }

    /// <summary>
    /// Removal goes by tag and not by parent: the tagged stranger outside the rope is destroyed
    /// too, while the untagged lamp survives.
    /// </summary>
    [Fact]
    public void Reset_RemovesEveryGrabbablePartInTheScene()
    {
        var (e, rope, parent) = World();
        rope.spawn = true;
        e.StepFrames(1);
        var stranger = new SceneObject("Other rope's part") { Tag = "CanBeGrabben" };
        var keeper = new SceneObject("Lamp");

        rope.reset = true;
        e.StepFrames(1);

        Assert.False(rope.reset);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(stranger.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
    }
}
