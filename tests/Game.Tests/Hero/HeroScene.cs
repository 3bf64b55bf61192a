/*
 * Builds the scene the hero tests share and keeps references to its parts for their assertions.
 * Build creates the objects inside the TestLevel.Load callback, wires private fields by name with
 * Set, runs the caller's extra step and returns the filled instance. By then the level has loaded,
 * so tests can raise events and advance time at once.
 */
using Platform;
using Tessik;

namespace Game.Tests.Hero;

/// <summary>
/// The hero side of a level, laid out as the levels do it: a steering rig with the hero under it (model
/// with its animator, a mesh hidden until the hand-over), the hero's web anchor, and the opening runner
/// under the same parent as the rig.
/// </summary>
internal sealed class HeroScene
{
    /// <summary>
    /// The trigger names the test animators are given. HeroTemplateTests walks the same lists over
    /// the template figures, so a name added here must also exist as a state there.
    /// </summary>
    public static readonly string[] HeroTriggers = ["Shoot", "Jump", "ShootLeft", "BackFlip", "Run", "FightIdle"];
    public static readonly string[] RunnerTriggers = ["Run", "Crawl"];

    public TestLevel Level = null!;
    public SceneObject World = null!;
    public Controller Steering = null!;
    public MainPlayer Player = null!;
    public Animator ModelAnimator = null!;
    public Animator HeroAnim = null!;
    public SkinnedMeshRenderer Mesh = null!;
    public SceneObject AnchorObject = null!;
    public CharacterScript Runner = null!;
    public Animator RunnerAnimator = null!;
    public Transform FirstPoint = null!;

    /// <summary>
    /// Reads through Steering, which stays null when Build is called with withController false, so
    /// Rig cannot be used in such a scene.
    /// </summary>
    public Transform Rig => Steering.Transform;
    public Transform Hero => Player.Transform;

    /// <summary>
    /// The extra step runs last in the load callback, when the hero, rig and runner exist and can
    /// be wired to. Level is still null at that point, because it is assigned only when Load
    /// returns.
    /// </summary>
    public static HeroScene Build(bool noNet = false, bool withController = true, float eolZ = 6f, Action<HeroScene>? extra = null,
        Action<Engine>? beforeStart = null)
    {
        var s = new HeroScene();
        s.Level = TestLevel.Load(_ =>
        {
            s.World = new SceneObject("World");
            // World at Y 5 and the rig 2 above it put the hero at world Y 7, the height the fall
            // test compares against.
            s.World.Transform.LocalPosition = new Vec3(0f, 5f, 0f);
            var rig = s.World.Child("Rig", new Vec3(0f, 2f, 0f));
            var hero = rig.Child("Hero");
            hero.Tag = "Player";
            var model = hero.Child("Model");
            var mesh = hero.Child("Mesh");
            var web = hero.Child("Web");
            s.ModelAnimator = TestAnimator.On(model, HeroTriggers);
            s.HeroAnim = TestAnimator.On(web, HeroTriggers);
            s.Mesh = mesh.AddComponent<SkinnedMeshRenderer>();
            if (withController)
            {
                s.Steering = rig.AddComponent<Controller>()
                    .Set("_playerChild", hero.Transform)
                    .Set("_playerVisual", model.Transform);
            }
            // A kinematic body keeps the hero where the rig carries it, and gravity acts on it
            // only after Falloff clears the flag.
            hero.AddComponent<Rigidbody>().IsKinematic = true;
            hero.AddComponent<BoxCollider>().IsTrigger = true;

            s.AnchorObject = s.World.Child("Anchor", new Vec3(0f, 1f, 0f));
            s.AnchorObject.AddComponent<Anchor>();
            // Starts hidden, so a test that later finds it active knows the player showed it.
            s.AnchorObject.SetActive(false);

            s.Player = hero.AddComponent<MainPlayer>()
                .Set("_anim", s.HeroAnim)
                .Set("_anchor", s.AnchorObject)
                .Set("_skinnedMeshRenderer", s.Mesh)
                .Set("_eolZ", eolZ);

            var runner = s.World.Child("Runner", new Vec3(0f, -2f, -3f));
            s.RunnerAnimator = TestAnimator.On(runner.Child("RunnerModel"), RunnerTriggers);
            // At the runner's own height and 2.5 units ahead of it, from Z -3 to -0.5.
            s.FirstPoint = s.World.Child("First point", new Vec3(0f, -2f, -0.5f)).Transform;
            s.Runner = runner.AddComponent<CharacterScript>()
                .Set("_anim", s.RunnerAnimator)
                .Set("_ease", EaseCurve.Linear)
                .Set("_cloneGameObj", mesh)
                .Set("_firstPoint", s.FirstPoint);
            extra?.Invoke(s);
        }, noNet, beforeStart: beforeStart);
        return s;
    }
}
