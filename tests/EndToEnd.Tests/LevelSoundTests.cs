/*
 * Compares the sounds a level plays with the moments that should cause them. Play runs a scene
 * with an AutoPlayer, a recording audio backend and subscriptions to the level's events, and
 * gathers it all in a Run. Moments without an event of their own are found by a watch callback
 * that looks at the scene after a frame: Appearances spots new objects, and the fight test follows
 * the health bar, the meter and the time scale. Both sides are stamped with game time, so equal
 * lists mean the same number of sounds, in the same frames.
 */
using Desktop;
using Desktop.Autoplay;
using Platform;
using Sounds;

namespace EndToEnd.Tests;

/// <summary>What the shipped levels sound like, played headless on the recording backend: each moment its sound, once, when it happens.</summary>
public sealed class LevelSoundTests
{
    /// <summary>
    /// Everything a test needs after the run: the session, the recorded sounds, the player with its
    /// tap count, and the noted moments in the order they came.
    /// </summary>
    private sealed class Run
    {
        public required GameSession Session;
        public required RecordingAudioBackend Played;
        public required AutoPlayer Player;
        public required string? MusicAtStart;
        public readonly List<(string Moment, double Time)> Moments = new();

        /// <summary>
        /// Game times at which the named sound was played, in order; empty if it never was, which
        /// the tests use to show that a sound stayed silent.
        /// </summary>
        public List<double> TimesOf(string sound) => Played.Played.Where(p => p.Name == sound).Select(p => p.GameTime).ToList();
        public List<double> MomentTimes(string moment) => Moments.Where(m => m.Moment == moment).Select(m => m.Time).ToList();
    }

    /// <summary>Plays a scene (the first by default) until its outcome, noting when the level's own events are raised and calling <paramref name="watch"/> after every frame.</summary>
    private static Run Play(bool steers, string? scene = null, Action<Run>? watch = null)
    {
        var session = GameSession.Start(new RunOptions { Headless = true, Scene = scene }, echo: false);
        var engine = session.Engine;
        // The backend, the player and the subscriptions below are in place before the first step,
        // so that the first frame is recorded too.
        var played = RecordingAudioBackend.Attach(engine);
        var player = new AutoPlayer(engine) { Steers = steers };
        engine.GetSystem<InputSystem>().Source = player;
        // Music is read here, before a step has run, because it may change later in the level.
        var run = new Run { Session = session, Played = played, Player = player, MusicAtStart = engine.GetSystem<AudioSystem>().Music };
        void Note(string moment) => run.Moments.Add((moment, engine.Clock.Time));
        // The Instance objects belong to the scene that Start has loaded, so they can be
        // subscribed to only from here on.
        HostageCollectCount.Instance!.OnCollect.Subscribe(() => Note("collect"));
        HostageCollectCount.Instance!.OnMiss.Subscribe(() => Note("miss"));
        var carrier = HostageCollector.Instance!;
        carrier.OnTriggerWithDebris.Subscribe(() => Note("debris"));
        carrier.OnTriggerWithFire.Subscribe(() => Note("fire"));
        carrier.OnTriggerWithVenom.Subscribe(() => Note("snatch"));
        EolTrigger.Instance!.EolStart.Subscribe(() => Note("eol"));
        FighSceneTarigger.Instance!.OnFightStart.Subscribe(() => Note("fight"));
        var hub = Gamemanager.Instance!;
        hub.OnLevelCompleteEvent.Subscribe(() => Note("won"));
        hub.OnGameOver.Subscribe(() => Note("lost"));
        // A limit in game seconds. A scene still running by then ends the loop without an error,
        // and the test's own outcome check has to catch it.
        while (engine.Clock.Time < 180)
        {
            engine.Step(1.0 / 60.0);
            session.Report.Close();
            // Leaves before the watch call, so watch doesn't see the frame in which the outcome is
            // settled.
            if (session.Report.Scenes[0].Outcome != "running") break;
            watch?.Invoke(run);
        }
        return run;
    }

    /// <summary>Notes the moment once for every object of type <typeparamref name="T"/> seen for the first time.</summary>
    private static Action<Run> Appearances<T>(string moment) where T : Component
    {
        // The set lives in the returned callback, so each run needs a fresh one. Add returns true
        // only the first time, which gives one moment per object however long it stays.
        var seen = new HashSet<T>();
        return run =>
        {
            foreach (var c in SceneObject.FindObjectsOfType<T>())
                if (seen.Add(c)) run.Moments.Add((moment, run.Session.Engine.Clock.Time));
        };
    }

    [LevelOneFact]
    public void AWonClimb_SoundsEveryCatchTapAndTheWin_AtTheirMoments()
    {
        var run = Play(steers: true);
        Assert.Equal("won", run.Session.Report.Scenes[0].Outcome);
        // Without this, a run with no catches would pass the next line by comparing two empty
        // lists.
        Assert.NotEmpty(run.MomentTimes("collect"));
        Assert.Equal(run.MomentTimes("collect"), run.TimesOf(GameSounds.Catch));
        Assert.Equal(run.MomentTimes("debris"), run.TimesOf(GameSounds.Debris));
        Assert.Equal(run.MomentTimes("fire"), run.TimesOf(GameSounds.Fire));
        Assert.Equal(run.MomentTimes("won"), run.TimesOf(GameSounds.Won));
        Assert.Single(run.TimesOf(GameSounds.Won));
        // Taps are compared by number only, as the player keeps a count of them and not their
        // times.
        Assert.Equal(run.Player.Taps, run.Played.Count(GameSounds.UiTap));
        // The climb's music from the first frame; the rotor from the end run on.
        Assert.Equal(GameSounds.ClimbMusic, run.MusicAtStart);
        Assert.Equal(run.MomentTimes("eol"), run.TimesOf(GameSounds.Rotor));
        Assert.Empty(run.TimesOf(GameSounds.Lost));
        Assert.Empty(run.Session.Engine.Console.Errors);
        Assert.DoesNotContain(run.Session.Engine.Console.Lines, l => l.Text.StartsWith("There is no sound", StringComparison.Ordinal));
    }

    [LevelOneFact]
    public void ALostClimb_SoundsEveryHazardHitAndTheHerosCry_AndTheLoss()
    {
        var run = Play(steers: false);
        Assert.Equal("lost", run.Session.Report.Scenes[0].Outcome);
        Assert.NotEmpty(run.MomentTimes("fire"));
        Assert.Equal(run.MomentTimes("miss"), run.TimesOf(GameSounds.Miss));
        Assert.Equal(run.MomentTimes("debris"), run.TimesOf(GameSounds.Debris));
        Assert.Equal(run.MomentTimes("fire"), run.TimesOf(GameSounds.Fire));
        // Debris and fire both hurt the hero, so 2 debris hits and 3 fire hits must give 5 cries.
        // Misses add none.
        Assert.Equal(run.MomentTimes("debris").Count + run.MomentTimes("fire").Count, run.Played.Count(GameSounds.Hurt));
        Assert.Equal(run.MomentTimes("lost"), run.TimesOf(GameSounds.Lost));
        Assert.Empty(run.TimesOf(GameSounds.Won));
        Assert.Empty(run.Session.Engine.Console.Errors);
    }

    [Theory]
    [InlineData("level 2", false, true)] // left unsteered, the hero lets creatures reach the carried
    [InlineData("level 4", true, false)] // the sling's shot webs the creature
    public void TheVenomLevels_HissAsEachCreatureAppears_AndSoundEveryWebShotAndSnatch(string scene, bool steers, bool snatches)
    {
        var creatures = Appearances<MovingEnemy>("creature");
        var balls = Appearances<WebBall>("web ball");
        var run = Play(steers, scene, watch: r => { creatures(r); balls(r); });
        // A creature and a web ball must really have appeared, or the comparisons below would hold
        // for two empty lists.
        Assert.NotEmpty(run.MomentTimes("creature"));
        Assert.NotEmpty(run.MomentTimes("web ball"));
        // Snatches are expected in one case and ruled out in the other, so the snatch comparison
        // further down covers both the sound and its absence.
        Assert.Equal(snatches, run.MomentTimes("snatch").Count > 0);
        Assert.Equal(run.MomentTimes("creature"), run.TimesOf(GameSounds.VenomHiss));
        Assert.Equal(run.MomentTimes("web ball"), run.TimesOf(GameSounds.WebShot));
        Assert.Equal(run.MomentTimes("snatch"), run.TimesOf(GameSounds.VenomSnatch));
        Assert.Empty(run.Session.Engine.Console.Errors);
    }

    [Theory]
    [InlineData("main 2")] // against Venom
    [InlineData("level 3")] // against the Doc
    public void TheFight_SoundsItsMusic_EveryPunchAndBossHit_EachMeterTap_AndTheSlowMotion(string scene)
    {
        var punches = new List<double>();
        var meterTaps = new List<double>();
        var slowMotion = new List<double>();
        // These hold the previous frame's values. Comparing with NaN is always false, so the first
        // reading of the boss's health can't count as a punch.
        float bossHealth = float.NaN, meter = 0f, timeScale = 1f;
        void Watch(Run run)
        {
            var engine = run.Session.Engine;
            var panel = SceneObject.FindFirstObjectOfType<FightPanel>(includeInactive: true)!;
            float health = panel.EnemyHealthBar!.GetComponent<HelasthBar>()!.Current;
            // A drop since the last frame is one punch, however large it is; two hits within one
            // frame would be noted once.
            if (health < bossHealth) punches.Add(engine.Clock.Time);
            bossHealth = health;
            // Only a rise is a tap: from 0.2 to 0.3 is noted, while sinking back from 0.3 to 0.28
            // is not.
            if (panel.timerInitvalue > meter) meterTaps.Add(engine.Clock.Time);
            meter = panel.timerInitvalue;
            // Notes only the frame in which time leaves full speed. Later slow frames find the
            // previous scale already below 1 and add nothing.
            if (engine.Clock.TimeScale < 1f && timeScale == 1f) slowMotion.Add(engine.Clock.Time);
            timeScale = engine.Clock.TimeScale;
        }
        var run = Play(steers: true, scene, watch: Watch);
        Assert.Equal("won", run.Session.Report.Scenes[0].Outcome);
        Assert.Equal(run.MomentTimes("fight"), run.TimesOf(GameSounds.FightMusic));

        // A punch is heard in the frame the boss's bar drops; the boss takes each one, and the finishing blow.
        Assert.NotEmpty(punches);
        Assert.Equal(punches, run.TimesOf(GameSounds.Punch));
        // The finishing blow is not among the punches, so 8 punches must give 9 boss hits. The
        // last frame isn't watched either.
        Assert.Equal(punches.Count + 1, run.Played.Count(GameSounds.BossHit));

        Assert.True(meterTaps.Count > 5, $"{meterTaps.Count} taps on the meter");
        Assert.Equal(meterTaps, run.TimesOf(GameSounds.MeterTap));
        Assert.Single(slowMotion);
        Assert.Equal(slowMotion, run.TimesOf(GameSounds.Whoosh));
        Assert.Equal(run.MomentTimes("won"), run.TimesOf(GameSounds.Won));
        Assert.Empty(run.Session.Engine.Console.Errors);
    }
}
