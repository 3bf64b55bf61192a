/*
 * Exercises the hero from scene start to the fight: sliding the rig, catching hostages, touching
 * marks and pickups, falling off, and the run at the end of the level. HeroScene.Build supplies
 * the hero, and each test adds its own objects through the extra callback, often right on the hero
 * so that the touch happens while the level loads. Results can then be checked at once, and timed
 * steps by advancing the engine. Later checks count from the earlier ones, so changing one Advance
 * shifts the moments tested after it.
 */
using Platform;

namespace Game.Tests.Hero;

public class MainPlayerTests
{
    [Fact]
    public void Scene_start_slides_the_steering_rig_to_x_one_and_hides_the_hero_mesh()
    {
        var s = HeroScene.Build();
        Assert.False(s.Mesh.Enabled);
        // Four subscribers in all: taking off the sky and the steering leaves the hero's two.
        Assert.Equal(2, s.Level.Eol!.EolStart.Count - 1 /* the hub's sky */ - 1 /* the steering */);
        s.Level.Engine.Advance(0.3);
        Assert.Equal(1f, s.Rig.LocalPosition.X, 4);
        Assert.Empty(s.Level.Engine.Console.Errors);
    }

    [Fact]
    public void Hero_without_a_steering_rig_logs_one_error_keeps_its_subscriptions_and_its_mesh_visible()
    {
        var s = HeroScene.Build(withController: false);
        var error = Assert.Single(s.Level.Engine.Console.Errors);
        Assert.Contains("Controller", error);
        // The missing rig stops the hero from hiding its mesh but not from subscribing. The count
        // below is 3 and not 4 because there is no steering to add its own.
        Assert.True(s.Mesh.Enabled);
        Assert.Equal(3, s.Level.Eol!.EolStart.Count);   // the sky, then the hero's two end-of-level steps
    }

    private sealed class Figure
    {
        public Hostage Hostage = null!;
        public SceneObject Popup = null!;
        public SceneObject Net = null!;
        public Transform Body = null!;
        public ParticleEffect HitFx = null!;
        public Animator Animator = null!;
        public Transform T => Hostage.Transform;
    }

    /// <summary>
    /// Builds a hostage with all the parts a catch touches and places it in the world without a
    /// parent, so that gaining or lacking one later shows whether it was caught.
    /// </summary>
    private static Figure AddFigure(HeroScene s, int id, Vec3 worldPosition)
    {
        var f = new Figure();
        var o = new SceneObject("Hostage") { Tag = "Hostage" };
        o.Transform.Position = worldPosition;
        var body = o.Child("Body", new Vec3(0f, -1f, 0f));
        f.Body = body.Transform;
        f.Animator = TestAnimator.On(body, "Stuck");
        f.Net = o.Child("Web net");
        // The net and pop-up start hidden and the hit effect does not play by itself, so seeing
        // them active later is the work of the catch.
        f.Net.SetActive(false);
        f.Popup = o.Child("Popup", new Vec3(0f, 1f, 0f));
        f.Popup.SetActive(false);
        f.HitFx = o.Child("Hit").AddComponent<ParticleEffect>();
        f.HitFx.PlayOnEnable = false;
        var rb = o.AddComponent<Rigidbody>();
        // Without gravity the figure stays where it was put until something moves it.
        rb.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vec3(3f, 3f, 3f);
        f.Hostage = o.AddComponent<Hostage>();
        f.Hostage.id = id;
        f.Hostage.WebNet = f.Net;
        f.Hostage._popup = f.Popup;
        f.Hostage.HitFx = f.HitFx;
        f.Hostage._animator = f.Animator;
        return f;
    }

    /// <summary>
    /// The id selects the pose on the ball: with 0 the whole figure tilts and its body stays as it
    /// was, with 2 the net and the body are turned and the body is moved.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void In_a_level_without_a_net_the_hero_parks_a_touched_hostage_on_the_ball_and_shows_its_pop_up(int id)
    {
        Figure f = null!;
        SceneObject ballObject = null!;
        HostageCollectCount counter = null!;
        var s = HeroScene.Build(noNet: true, extra: h =>
        {
            var counterObject = new SceneObject("Counter");
            counter = counterObject.AddComponent<HostageCollectCount>().Set("_countText", counterObject.AddComponent<Label>());
            ballObject = new SceneObject("Ball");
            ballObject.Transform.Position = new Vec3(0f, 4f, 2f);
            ballObject.AddComponent<ball>();
            f = AddFigure(h, id, h.Hero.Position);
        });
        // The figure overlaps the hero from the start: the touch is in the first frame.
        Assert.Same(ballObject.Transform, f.T.Parent);
        // The ball is unrotated, so this difference is the local offset. With the hero at Z 0 and
        // the ball at 2 it is -2, and the figure has to end one unit further forward, at -1.
        float z0 = s.Hero.Position.Z - ballObject.Transform.Position.Z;   // its local Z on the ball when caught
        // Kept for the id 0 case, where the body must come out with the same angles.
        var bodyEuler = f.Body.LocalEulerAngles;
        Assert.Contains("+++", s.Level.Engine.Console.Infos);
        Assert.True(f.Hostage.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(f.Hostage.GetComponent<Collider>()!.Enabled);
        Assert.True(f.Net.ActiveSelf);
        Assert.True(f.Animator.IsInState("Stuck"));
        Assert.True(s.ModelAnimator.IsInState("Shoot"));
        Assert.Equal(1, counter.count);

        // The pop-up is hidden at 0.15 s, visible at 0.3 s, still visible at 0.95 s and gone at
        // 1.05 s, which brackets both its delay and its end.
        s.Level.Engine.Advance(0.15);
        Assert.False(f.Popup.ActiveSelf);
        s.Level.Engine.Advance(0.15);
        Assert.True(f.Popup.ActiveSelf);
        Assert.True(f.HitFx.IsPlaying);
        Assert.Equal(z0 + 1f, f.T.LocalPosition.Z, 3);
        if (id == 0)
        {
            RigPointTests.AssertEuler(new Vec3(-12.348f, 0f, 0f), f.T.LocalEulerAngles);
            RigPointTests.AssertEuler(bodyEuler, f.Body.LocalEulerAngles);
        }
        else
        {
            RigPointTests.AssertEuler(new Vec3(180f, 0f, 0f), f.Net.Transform.LocalEulerAngles);
            RigPointTests.AssertNear(new Vec3(-0.16f, -1.7658f, 0.02f), f.Body.LocalPosition);
            RigPointTests.AssertEuler(new Vec3(0f, -180f, 0f), f.Body.LocalEulerAngles);
        }

        s.Level.Engine.Advance(0.3);
        Assert.Equal(5.192743f, f.Net.Transform.LocalScale.Z, 3);
        s.Level.Engine.Advance(0.35);   // 0.95 s after the touch
        Assert.True(f.Popup.ActiveSelf);
        s.Level.Engine.Advance(0.1);
        Assert.False(f.Popup.ActiveSelf);
        Assert.Equal(1, counter.count);   // one catch counts once, however long the figure stays on the hero
        Assert.Equal("1", counter.GetComponent<Label>()!.Text);
        Assert.Empty(s.Level.Engine.Console.Errors);
    }

    [Fact]
    public void In_a_level_with_a_net_the_hero_ignores_a_touched_hostage()
    {
        Figure f = null!;
        var s = HeroScene.Build(noNet: false, extra: h =>
        {
            new SceneObject("Ball").AddComponent<ball>();
            f = AddFigure(h, 0, h.Hero.Position);
        });
        // The figure overlaps the hero just as in the test above, so it is the level having a net
        // that keeps it from being parented or netted.
        s.Level.Engine.Advance(0.5);
        Assert.Null(f.T.Parent);
        Assert.False(f.Net.ActiveSelf);
        Assert.DoesNotContain("+++", s.Level.Engine.Console.Infos);
    }

    [Fact]
    public void Jump_mark_fires_the_jump_trigger_once_because_its_collider_switches_off()
    {
        BoxCollider mark = null!;
        var s = HeroScene.Build(extra: h =>
        {
            var o = new SceneObject("Jump mark") { Tag = "Jump" };
            o.Transform.Position = h.Hero.Position;
            mark = o.AddComponent<BoxCollider>();
            mark.IsTrigger = true;
        });
        Assert.False(mark.Enabled);
        Assert.True(s.ModelAnimator.IsInState("Jump"));

        // Puts the animator back to Idle by hand, then lifts the rig 10 units away and returns it.
        // A mark that was still live would be entered a second time and bring back the Jump state.
        s.ModelAnimator.Play("Idle");
        s.Rig.LocalPosition += new Vec3(0f, 10f, 0f);
        s.Level.Engine.Advance(0.1);
        s.Rig.LocalPosition -= new Vec3(0f, 10f, 0f);
        s.Level.Engine.Advance(0.1);
        Assert.True(s.ModelAnimator.IsInState("Idle"));
    }

    [Fact]
    public void Collectable_reskins_the_hero_pops_the_ui_announces_the_collect_and_removes_its_holder()
    {
        SceneObject holder = null!, ability = null!;
        Animator pop = null!;
        ParticleEffect fx = null!;
        var texture = Texture.Get("checker");
        var s = HeroScene.Build(extra: h =>
        {
            holder = new SceneObject("Pickup");
            holder.Transform.Position = h.Hero.Position;
            // The tag and collider sit on a child, while the object that has to vanish is the
            // parent holding it.
            var c = holder.Child("Sparkle");
            c.Tag = "Collectable";
            c.AddComponent<SphereCollider>().IsTrigger = true;
            ability = new SceneObject("Web shooting");
            ability.SetActive(false);
            pop = TestAnimator.On(new SceneObject("Web pop"), "webShootPop");
            fx = new SceneObject("Collect fx").AddComponent<ParticleEffect>();
            fx.PlayOnEnable = false;
            var body = h.Hero.SceneObject.Child("Suit").AddComponent<SkinnedMeshRenderer>();
            body.SharedMaterial = new Material("suit");
            h.Player.Set("_spiderMat", body).Set("_spiderTex", texture).Set("_shootingAbility", ability)
                .Set("_collectFx", fx);
            h.Player.WebShootPop = pop;
        });
        var suit = s.Hero.Find("Suit")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(texture, suit.Material.MainTexture);
        Assert.True(pop.IsInState("webShootPop"));
        Assert.True(ability.ActiveSelf);
        Assert.True(fx.IsPlaying);
        // The variable still holds a reference, so Assert.Null would fail. The == operator reports
        // a destroyed object as equal to null.
        Assert.True(holder == null);
    }

    [Fact]
    public void Falloff_drops_the_hero_and_loads_the_first_scene_two_seconds_later()
    {
        var s = HeroScene.Build();
        // Replaces the scene source before the fall so that the later load of "level 1" finds a
        // scene built in code. Until then the active scene is still "test".
        s.Level.Engine.Scenes.Source = new CodeSceneSource().Add("level 1", _ => new SceneObject("First level"));
        var body = s.Hero.SceneObject.GetComponent<Rigidbody>()!;

        s.Player.Falloff();
        // The second call comes while the first is still pending, and must neither upset the fall
        // nor log an error.
        s.Player.Falloff();
        Assert.True(s.Level.Hub.EndGame);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.False(s.Hero.SceneObject.GetComponent<Collider>()!.Enabled);
        s.Level.Engine.Advance(0.5);
        Assert.True(s.Hero.Position.Y < 7f, "the hero drops through the level");

        // Brings the total to 1.9 s, just before the load, and the next 0.2 s to 2.1 s, just after
        // it.
        s.Level.Engine.Advance(1.4);
        Assert.Equal("test", s.Level.Engine.Scenes.ActiveScene.Name);
        s.Level.Engine.Advance(0.2);
        Assert.Equal("level 1", s.Level.Engine.Scenes.ActiveScene.Name);
        Assert.Empty(s.Level.Engine.Console.Errors);
    }

    [Fact]
    public void End_of_level_turns_the_model_forward_then_runs_to_the_end_and_stands_for_the_fight()
    {
        var s = HeroScene.Build(eolZ: 6f);
        s.Level.Hub.ReadyToStartGame();
        // Runs past the opening so that the web anchor is showing and its hiding at the end of the
        // level can be seen.
        s.Level.Engine.Advance(2.6);
        Assert.True(s.AnchorObject.ActiveSelf);
        // Tilts the model and moves the hero sideways on purpose. Otherwise the zero angles and
        // the zero X expected below would hold even if nothing had straightened them.
        s.ModelAnimator.Transform.LocalEulerAngles = new Vec3(0f, 0f, 10f);
        s.Hero.LocalPosition = new Vec3(1.5f, 0f, 0f);

        s.Level.RaiseEol();
        Assert.False(s.AnchorObject.ActiveSelf);
        s.Level.Engine.Advance(0.2);
        RigPointTests.AssertEuler(Vec3.Zero, s.ModelAnimator.Transform.LocalEulerAngles);
        Assert.Equal(-8.52f, s.ModelAnimator.Transform.LocalPosition.Y, 3);
        Assert.True(s.ModelAnimator.IsInState("Run"));

        // One second after the event in total, by which time the hero has reached its running
        // height of 2.96.
        s.Level.Engine.Advance(0.8);
        Assert.Equal(2.96f, s.Hero.LocalPosition.Y, 3);
        s.Level.Engine.Advance(0.75);   // halfway through the run: Z is linear
        Assert.Equal(3f, s.Hero.LocalPosition.Z, 1);
        // Brings the total to 3.25 s, with the hero not yet standing for the fight; at 3.35 s it
        // is, at X 0 and at the Z passed in as eolZ.
        s.Level.Engine.Advance(1.5);
        Assert.False(s.ModelAnimator.IsInState("FightIdle"));
        s.Level.Engine.Advance(0.1);
        Assert.True(s.ModelAnimator.IsInState("FightIdle"));
        RigPointTests.AssertNear(new Vec3(0f, 2.96f, 6f), s.Hero.LocalPosition);
    }
}
