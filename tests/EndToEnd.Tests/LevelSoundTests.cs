using Desktop;
using Desktop.Autoplay;
using Platform;
using Sounds;

namespace EndToEnd.Tests;

/// <summary>What "level 1" sounds like, played headless on the recording backend: each moment its sound, once, when it happens.</summary>
public sealed class LevelSoundTests
{
    private sealed class Run
    {
        public required GameSession Session;
        public required RecordingAudioBackend Played;
        public required AutoPlayer Player;
        public required string? MusicAtStart;
        public readonly List<(string Moment, double Time)> Moments = new();

        public List<double> TimesOf(string sound) => Played.Played.Where(p => p.Name == sound).Select(p => p.GameTime).ToList();
        public List<double> MomentTimes(string moment) => Moments.Where(m => m.Moment == moment).Select(m => m.Time).ToList();
    }

    /// <summary>Plays the first scene until its outcome, noting when the level's own events are raised.</summary>
    private static Run Play(bool steers)
    {
        var session = GameSession.Start(new RunOptions { Headless = true }, echo: false);
        var engine = session.Engine;
        var played = RecordingAudioBackend.Attach(engine);
        var player = new AutoPlayer(engine) { Steers = steers };
        engine.GetSystem<InputSystem>().Source = player;
        var run = new Run { Session = session, Played = played, Player = player, MusicAtStart = engine.GetSystem<AudioSystem>().Music };
        void Note(string moment) => run.Moments.Add((moment, engine.Clock.Time));
        HostageCollectCount.Instance!.OnCollect.Subscribe(() => Note("collect"));
        HostageCollectCount.Instance!.OnMiss.Subscribe(() => Note("miss"));
        HostageCollector.Instance!.OnTriggerWithDebris.Subscribe(() => Note("debris"));
        HostageCollector.Instance!.OnTriggerWithFire.Subscribe(() => Note("fire"));
        EolTrigger.Instance!.EolStart.Subscribe(() => Note("eol"));
        var hub = Gamemanager.Instance!;
        hub.OnLevelCompleteEvent.Subscribe(() => Note("won"));
        hub.OnGameOver.Subscribe(() => Note("lost"));
        while (engine.Clock.Time < 180)
        {
            engine.Step(1.0 / 60.0);
            session.Report.Close();
            if (session.Report.Scenes[0].Outcome != "running") break;
        }
        return run;
    }

    [LevelOneFact]
    public void AWonClimb_SoundsEveryCatchTapAndTheWin_AtTheirMoments()
    {
        var run = Play(steers: true);
        Assert.Equal("won", run.Session.Report.Scenes[0].Outcome);
        Assert.NotEmpty(run.MomentTimes("collect"));
        Assert.Equal(run.MomentTimes("collect"), run.TimesOf(GameSounds.Catch));
        Assert.Equal(run.MomentTimes("debris"), run.TimesOf(GameSounds.Debris));
        Assert.Equal(run.MomentTimes("fire"), run.TimesOf(GameSounds.Fire));
        Assert.Equal(run.MomentTimes("won"), run.TimesOf(GameSounds.Won));
        Assert.Single(run.TimesOf(GameSounds.Won));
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
        Assert.Equal(run.MomentTimes("debris").Count + run.MomentTimes("fire").Count, run.Played.Count(GameSounds.Hurt));
        Assert.Equal(run.MomentTimes("lost"), run.TimesOf(GameSounds.Lost));
        Assert.Empty(run.TimesOf(GameSounds.Won));
        Assert.Empty(run.Session.Engine.Console.Errors);
    }
}
