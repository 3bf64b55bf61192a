/*
 * Runs particle effects on the engine's clock and checks what they emit, how long particles live
 * and what happens when an effect ends. Effect builds one configured effect in an empty scene;
 * each test then advances time and reads ParticleCount, IsPlaying or the particles themselves. The
 * later tests play a template through PlayOnce: a plain one-shot's ended copy is put away and
 * played again, while other effects get a fresh copy each time. OneShotTemplate and Copies make
 * the template and find its copies among the scene's roots.
 */
using Platform;

namespace Platform.Tests.Rendering;

public sealed class ParticleEffectTests
{
    /// <summary>
    /// The settings are applied inside the scene's build callback, before a test advances any time,
    /// so a burst at time 0 already uses them. The effect comes out through a captured local, which
    /// needs the callback to have run when LoadEmpty returns.
    /// </summary>
    private static (Engine engine, ParticleEffect fx) Effect(Action<ParticleEffect> setup)
    {
        var engine = new Engine();
        ParticleEffect fx = null!;
        engine.Scenes.LoadEmpty("t", _ =>
        {
            fx = new SceneObject("Fx").AddComponent<ParticleEffect>();
            setup(fx);
        });
        return (engine, fx);
    }

    [Fact]
    public void Burst_EmitsAtItsTime_AndParticlesDieAtTheirLifetime()
    {
        var (engine, fx) = Effect(f =>
        {
            f.EmissionRate = 0;
            f.Looping = false;
            f.Duration = 2f;
            f.StartLifetime = 1f;
            f.Bursts.Add(new ParticleBurst(0.5f, 12));
        });
        engine.Advance(0.4);
        Assert.Equal(0, fx.ParticleCount);
        engine.Advance(0.2);
        Assert.Equal(12, fx.ParticleCount);
        engine.Advance(0.85); // 1.45 s: the burst is 0.95 s old
        Assert.Equal(12, fx.ParticleCount);
        // At 1.55 s the burst from 0.5 s is 1.05 s old, past its lifetime of 1, so all 12 are
        // gone. The effect itself plays on until 2 s, and the last step takes it to 2.55 s.
        engine.Advance(0.1);
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsPlaying); // still inside its duration
        engine.Advance(1.0);
        Assert.False(fx.IsPlaying);
    }

    /// <summary>
    /// Emission ends at 0.4 s, but the particles born at 0 live until 0.5 s. At 0.45 s the stop
    /// action must still wait; at 0.55 s it has taken effect. With None the effect remains and has
    /// merely stopped playing.
    /// </summary>
    [Theory]
    [InlineData(ParticleStopAction.Destroy, true)]
    [InlineData(ParticleStopAction.None, false)]
    public void StopAction_TakesEffectOnceTheLastParticleHasDied(ParticleStopAction action, bool removed)
    {
        var (engine, fx) = Effect(f =>
        {
            f.EmissionRate = 0;
            f.Looping = false;
            f.Duration = 0.4f;
            f.StartLifetime = 0.5f;
            f.Bursts.Add(new ParticleBurst(0f, 8));
            f.StopAction = action;
        });
        engine.Advance(0.45);
        Assert.True(fx.SceneObject.ActiveSelf && fx.ParticleCount == 8); // emission over, particles alive
        engine.Advance(0.1);
        Assert.Equal(removed, fx.IsDestroyed);
        if (!removed) Assert.False(fx.IsPlaying);
    }

    /// <summary>
    /// A lifetime of 10 s keeps every particle alive, so the count is the total emitted: three
    /// bursts of 5 make 15. In the second effect 20 a second for one second gives 20, and 19 is
    /// accepted in case the last one falls just past the final step.
    /// </summary>
    [Fact]
    public void LoopingEffect_RepeatsBurstsEveryCycle_AndEmissionRateHolds()
    {
        var (engine, fx) = Effect(f =>
        {
            f.EmissionRate = 0;
            f.Duration = 1f;
            f.StartLifetime = 10f;
            f.Bursts.Add(new ParticleBurst(0f, 5));
        });
        engine.Advance(2.5); // bursts at 0, 1, 2
        Assert.Equal(15, fx.ParticleCount);

        var (engine2, rated) = Effect(f => { f.EmissionRate = 20; f.StartLifetime = 10f; });
        engine2.Advance(1.0);
        Assert.InRange(rated.ParticleCount, 19, 20);
    }

    /// <summary>
    /// One particle is checked at 1 s of its 2 s life, so each value is half way: red 1 to 0 and
    /// blue 0 to 1 both give 0.5, alpha 0.5, and size between 1 and 3 gives 2. Without start speed
    /// or radius, gravity alone moves it.
    /// </summary>
    [Fact]
    public void ColourAndSize_FollowTheParticleLife_AndGravityPullsDown()
    {
        var (engine, fx) = Effect(f =>
        {
            f.PlayOnEnable = false;
            f.StartLifetime = 2f;
            f.StartSpeed = 0f;
            f.ShapeRadius = 0f;
            f.StartColor = new Rgba(1, 0, 0, 1);
            f.EndColor = new Rgba(0, 0, 1, 0);
            f.StartSize = 1f;
            f.EndSizeMultiplier = 3f;
            f.GravityModifier = 1f;
        });
        fx.Emit(1);
        engine.Advance(1.0);
        var p = fx.Particles[0];
        Assert.Equal(0.5f, p.Color.R, 2);
        Assert.Equal(0.5f, p.Color.B, 2);
        Assert.Equal(0.5f, p.Color.A, 2);
        Assert.Equal(2f, p.Size, 2);
        Assert.True(p.Position.Y < -4f, $"fell to {p.Position.Y}");
    }

    [Fact]
    public void Stop_EndsEmissionButLetsParticlesLive_Clear_RemovesThem_AndMaxParticlesCaps()
    {
        var (engine, fx) = Effect(f => { f.EmissionRate = 100; f.StartLifetime = 5f; f.MaxParticles = 30; });
        engine.Advance(1.0);
        // A rate of 100 would give about 100 particles in this second, so 30 shows the cap. The
        // next second ends at 2 s, within the 5 s lifetime, so stopping must not lower the count.
        Assert.Equal(30, fx.ParticleCount);
        fx.Stop();
        engine.Advance(1.0);
        Assert.Equal(30, fx.ParticleCount);
        Assert.False(fx.IsEmitting);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);

        fx.SceneObject.SetActive(false);
        fx.SceneObject.SetActive(true); // play on enable starts it again
        engine.Advance(0.1);
        Assert.True(fx.ParticleCount > 0);
    }

    /// <summary>
    /// The burst gives 5 and the script asks for 200 more: 205 fits under a cap of 1000, while a
    /// cap of 150 cuts it to 150. With a cap of 3 the burst already fills it and Emit adds nothing.
    /// Particles live 2 s, so none die before the last count.
    /// </summary>
    [Theory]
    [InlineData(1000, 205, false)]
    [InlineData(150, 150, false)]
    [InlineData(1000, 205, true)] // its particles were made room for at the load, before it was shown
    [InlineData(150, 150, true)]
    [InlineData(3, 3, true)]
    public void EmittingPastWhatTheSettingsSuggest_StillKeepsEveryParticle_UpToTheCap(int max, int expected, bool hiddenAtLoad)
    {
        var (engine, fx) = Effect(f =>
        {
            f.EmissionRate = 0;
            f.Looping = false;
            f.Duration = 1f;
            f.StartLifetime = 2f;
            f.MaxParticles = max;
            f.Bursts.Add(new ParticleBurst(0f, 5));
            if (hiddenAtLoad) f.SceneObject.SetActive(false);
        });
        // A hidden effect's time stands still: half a second passes without particles, and its
        // burst at time 0 comes only after it is shown.
        if (hiddenAtLoad)
        {
            engine.Advance(0.5);
            Assert.Equal(0, fx.ParticleCount);
            fx.SceneObject.SetActive(true);
        }
        engine.Advance(0.1);
        Assert.Equal(Math.Min(5, max), fx.ParticleCount);
        fx.Emit(200); // a script's extra burst
        Assert.Equal(expected, fx.ParticleCount);
        engine.Advance(0.5);
        Assert.Equal(expected, fx.ParticleCount);
    }
    /// <summary>
    /// By default this is the kind of effect whose copies PlayOnce reuses: it does not loop,
    /// destroys itself when done and has no child. The change runs last, so a test can override any
    /// of these settings.
    /// </summary>
    private static ParticleEffect OneShotTemplate(float lifetime = 0.2f, Action<ParticleEffect>? change = null)
    {
        var template = SceneObject.CreateTemplate("Spark");
        var fx = template.AddComponent<ParticleEffect>();
        fx.EmissionRate = 0;
        fx.Looping = false;
        fx.Duration = 0.1f;
        fx.StartLifetime = lifetime;
        fx.StartSpeed = 0f;
        fx.ShapeRadius = 0f;
        fx.StopAction = ParticleStopAction.Destroy;
        fx.Bursts.Add(new ParticleBurst(0f, 5));
        change?.Invoke(fx);
        return fx;
    }

    /// <summary>
    /// Finds copies by the template's name with "(Clone)" added, so renaming the template would
    /// make this list empty. Copies that were put away are still roots and are found too, which is
    /// how tests tell reuse from a new copy.
    /// </summary>
    private static List<ParticleEffect> Copies(Engine engine) =>
        engine.Scenes.ActiveScene.Roots.Where(r => r.Name == "Spark(Clone)").Select(r => r.GetComponent<ParticleEffect>()!).ToList();

    [Fact]
    public void PlayOnce_ReusesTheEndedCopy_WhichPlaysLikeANewOne_AndTakesANewCopyOnlyWhenAllArePlaying()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var template = OneShotTemplate();
        ParticleEffect.PlayOnce(template, new Vec3(1, 0, 0), Quat.Identity);
        engine.Advance(0.05);
        var first = Assert.Single(Copies(engine));
        Assert.Equal((5, new Vec3(1, 0, 0)), (first.ParticleCount, first.Transform.Position));
        engine.Advance(0.5);
        Assert.False(first.SceneObject.ActiveSelf); // ended and put away, not destroyed
        Assert.Empty(engine.GetSystem<ParticleSystemRunner>().Effects);

        // The replay must give the same object, yet with 5 new particles at the new place.
        // Checking each particle's world position catches any left over from the first play.
        ParticleEffect.PlayOnce(template, new Vec3(0, 2, 0), Quat.Identity);
        Assert.Same(first, Assert.Single(Copies(engine)));
        Assert.True(first.SceneObject.ActiveSelf);
        engine.Advance(0.05);
        Assert.Equal((5, new Vec3(0, 2, 0)), (first.ParticleCount, first.Transform.Position));
        Assert.All(first.Particles.ToArray(), p => Assert.Equal(new Vec3(0, 2, 0), first.WorldPosition(p)));

        ParticleEffect.PlayOnce(template, Vec3.Zero, Quat.Identity); // the first still plays: a second copy
        // By now both copies have ended, so the two plays that follow take one each. The count
        // stays at 2, and both are running again.
        engine.Advance(0.5);
        ParticleEffect.PlayOnce(template, Vec3.Zero, Quat.Identity);
        ParticleEffect.PlayOnce(template, Vec3.Zero, Quat.Identity);
        Assert.Equal(2, Copies(engine).Count);
        Assert.Equal(2, engine.GetSystem<ParticleSystemRunner>().Effects.Count);
    }

    /// <summary>
    /// The particles would live 5 s, so only the limit of 0.3 s can end this copy. At 0.25 s all 5
    /// are there; at 0.35 s the copy is inactive but still in the scene, ready for another play.
    /// </summary>
    [Fact]
    public void PlayOnce_WithATimeLimit_EndsTheCopyThen()
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var template = OneShotTemplate(lifetime: 5f);
        ParticleEffect.PlayOnce(template, Vec3.Zero, Quat.Identity, 0.3f);
        engine.Advance(0.25);
        Assert.Equal(5, Assert.Single(Copies(engine)).ParticleCount);
        engine.Advance(0.1);
        Assert.False(Assert.Single(Copies(engine)).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each case breaks one condition for reuse. Two plays make two copies, and at the limit of 1 s
    /// they leave the scene altogether, where a reusable copy would stay as an inactive root.
    /// </summary>
    [Theory]
    [InlineData("looping")]
    [InlineData("kept when done")]
    [InlineData("has a child")]
    public void PlayOnce_OfAnEffectThatIsNotOnlyAOneShot_MakesAPlainCopy(string kind)
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t");
        var template = OneShotTemplate(change: fx =>
        {
            if (kind == "looping") fx.Looping = true;
            if (kind == "kept when done") fx.StopAction = ParticleStopAction.None;
        });
        if (kind == "has a child")
        {
            var child = SceneObject.CreateTemplate("Glow");
            child.Transform.SetParentForCopy(template.Transform);
        }
        ParticleEffect.PlayOnce(template, Vec3.Zero, Quat.Identity, 1f);
        ParticleEffect.PlayOnce(template, Vec3.Zero, Quat.Identity, 1f);
        Assert.Equal(2, Copies(engine).Count);
        engine.Advance(1.1);
        Assert.Empty(Copies(engine)); // removed at the time limit, as a copy destroyed after it would be
    }

    /// <summary>
    /// The copy in scene "a" has ended after 0.5 s and would be the one to reuse, but it belongs to
    /// a scene that is gone after the second load. The play in "b" must give a live copy there with
    /// its full burst. The template is made before either load and serves both.
    /// </summary>
    [Fact]
    public void PlayOnce_AfterASceneLoad_MakesACopyInTheNewScene()
    {
        var engine = new Engine();
        var template = OneShotTemplate();
        engine.Scenes.Source = new CodeSceneSource().Add("a", _ => { }).Add("b", _ => { });
        engine.Scenes.LoadNow(0);
        ParticleEffect.PlayOnce(template, Vec3.Zero, Quat.Identity);
        engine.Advance(0.5);
        engine.Scenes.LoadNow(1);
        ParticleEffect.PlayOnce(template, Vec3.Zero, Quat.Identity);
        engine.Advance(0.05);
        var copy = Assert.Single(Copies(engine));
        Assert.False(copy.IsDestroyed);
        Assert.Equal(5, copy.ParticleCount);
    }
}
