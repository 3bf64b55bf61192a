/*
 * Tests which sounds start, how many copies sound and what reaches the mix, without any audio
 * device. Run builds an engine with an empty scene and a small synthesized library, and attaches a
 * RecordingAudioBackend that notes every start with its name, pitch, gain and game time. Tests
 * that need the samples themselves add a second backend, MixTap or WavRecorder, which receives the
 * mix as frames are stepped. LevelSoundTests covers the same playback when the sounds are named in
 * level JSON.
 */
using Platform;

namespace Platform.Tests.Audio;

/// <summary>The audio model on the headless backends: what starts, how many copies sound, what is mixed.</summary>
public sealed class AudioTests
{
    /// <summary>Takes every frame's mix.</summary>
    private sealed class MixTap : IAudioBackend
    {
        public readonly List<float> Samples = new();
        public bool WantsMix => true;
        /// <summary>
        /// The samples are copied one by one because a span cannot be kept in a field after the
        /// call.
        /// </summary>
        public void Mixed(ReadOnlySpan<float> samples) { foreach (var s in samples) Samples.Add(s); }
        /// <summary>
        /// Gives the largest absolute sample from the index on. Callers note Samples.Count before
        /// they change a setting, so that louder samples from before do not count. With no samples
        /// in the range the result is 0.
        /// </summary>
        public float Peak(int from = 0)
        {
            float p = 0;
            for (int i = from; i < Samples.Count; i++) p = Math.Max(p, Math.Abs(Samples[i]));
            return p;
        }
    }

    private static SoundLibrary Library()
    {
        var lib = new SoundLibrary();
        // A short effect with a cap of two copies and a pitch that varies by up to a tenth; the
        // cap and pitch tests rely on both numbers.
        lib.Add("beep", () => new SoundSynth(0.1).Tone(Waveform.Sine, 440, 440, 0, 0.1, 1f, 0.001).Normalize(0.5f)
            .Build("beep", maxCopies: 2, pitchVariation: 0.1f));
        // 220 Hz for 0.05 s is 11 whole waves, so the loop joins without a jump. It is not
        // normalized to 0.5 like the others, and the tests count on a peak close to 1.
        lib.Add("hum", () => new SoundSynth(0.05).Tone(Waveform.Sine, 220, 220, 0, 0.05, 1f, 0).Build("hum", loop: true));
        lib.Add("tune", () => new SoundSynth(0.5).Tone(Waveform.Sine, 330, 330, 0, 0.5, 1f, 0).Normalize(0.5f)
            .Build("tune", SoundKind.Music, loop: true));
        return lib;
    }

    private static (Engine, AudioSystem, RecordingAudioBackend) Run(int seed = 1)
    {
        var engine = new Engine(seed);
        engine.Scenes.LoadEmpty("audio", _ => { });
        var audio = engine.GetSystem<AudioSystem>();
        audio.Library = Library();
        // The recorder is attached before any test plays a sound, so its counts start from zero
        // and miss nothing.
        return (engine, audio, RecordingAudioBackend.Attach(engine));
    }

    [Fact]
    public void PlaysPastTheCopyCap_TakeOverTheOldest_AndEveryStartIsRecorded()
    {
        var (engine, audio, played) = Run();
        for (int i = 0; i < 5; i++) audio.Play("beep");
        // Five starts in the same frame leave two sounding, while the recorder counts starts and
        // not copies, so it has all five.
        Assert.Equal(2, audio.Playing("beep"));
        Assert.Equal(5, played.Count("beep"));

        engine.Advance(0.2); // the 0.1 s sound (pitch within 10 %) has ended
        Assert.Equal(0, audio.Playing("beep"));
        // An unknown name does not throw: Play returns 0 and the console gets a message.
        Assert.Equal(0, audio.Play("nothing"));
        Assert.True(engine.Console.Contains("There is no sound named \"nothing\"."));
    }

    [Fact]
    public void PitchVariation_RepeatsWithTheSeed_StaysInRange_AndLeavesTheGameRandomAlone()
    {
        float[] Pitches(int seed, out uint gameNext)
        {
            var (engine, audio, played) = Run(seed);
            for (int i = 0; i < 8; i++) audio.Play("beep");
            // Drawn after the eight plays, to show whether they moved the game's own generator.
            gameNext = engine.Random.NextUInt();
            return played.Played.Select(p => p.Pitch).ToArray();
        }
        var a = Pitches(7, out var nextA);
        var b = Pitches(7, out _);
        var c = Pitches(8, out _);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, p => Assert.InRange(p, 0.9f, 1.1f));
        // Eight starts must give at least five different pitches, or a constant pitch would pass
        // the range check.
        Assert.True(a.Distinct().Count() > 4);
        // The game's first number equals that of a fresh source with the same seed. So the sounds
        // took none of the game's random numbers, and playing one cannot change how a game runs.
        Assert.Equal(new RandomSource(7).NextUInt(), nextA);
    }

    [Fact]
    public void MuteAndVolume_ScaleTheMix_WhileSoundsStillStartAndCount()
    {
        var (engine, audio, played) = Run();
        var mix = new MixTap();
        audio.AddBackend(mix);
        audio.Volume = 1f;
        // The loop keeps sounding through all three measurements, so only volume and mute can
        // change the peak.
        audio.Play("hum");
        engine.StepFrames(3);
        float full = mix.Peak();
        Assert.InRange(full, 0.9f, 1f);

        // The tap keeps adding to one list, so this index marks where the new volume begins.
        int from = mix.Samples.Count;
        audio.Volume = 0.5f;
        engine.StepFrames(3);
        Assert.InRange(mix.Peak(from), full * 0.45f, full * 0.55f);

        from = mix.Samples.Count;
        audio.Muted = true;
        audio.Play("beep");
        engine.StepFrames(3);
        Assert.Equal(0f, mix.Peak(from));
        Assert.Equal(1, played.Count("beep"));
        // A muted start is still recorded, but with a gain of 0.
        Assert.Equal(0f, played.Played[^1].Gain);
        // A second of frames is a second of samples.
        Assert.InRange(mix.Samples.Count, 9 * AudioMixer.SampleRate / 60 - 1, 9 * AudioMixer.SampleRate / 60 + 1);
    }

    /// <summary>
    /// Worked out: 0.8 + 0.1 = 0.9; 0.95 + 0.1 is cut to 1; 0.8 - 0.3 = 0.5; 0.05 - 0.1 is cut to
    /// 0. The sign of steps picks the key and its size the number of presses.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1, 0.9f)]
    [InlineData(0.95f, 1, 1f)]
    [InlineData(0.8f, -3, 0.5f)]
    [InlineData(0.05f, -1, 0f)]
    public void VolumeKeys_StepByATenth_WithinZeroToOne(float start, int steps, float expected)
    {
        var (_, audio, _) = Run();
        audio.Volume = start;
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            if (steps > 0) audio.VolumeUp();
            else audio.VolumeDown();
        }
        Assert.Equal(expected, audio.Volume, 3);
    }

    [Fact]
    public void WhilePaused_EffectsHold_AndTheMusicGoesOnDucked()
    {
        var (engine, audio, played) = Run();
        audio.PlayMusic("tune");
        audio.PlayMusic("tune"); // the same track goes on
        Assert.Equal(1, played.Count("tune"));
        int beep = audio.Play("beep");
        engine.Paused = true;
        // A second of frames is ten times the length of the beep, so it can only still be playing
        // if the pause holds it. It also gives the music time to settle at its lower gain, which
        // is compared exactly.
        engine.StepFrames(60);
        Assert.True(audio.IsPlaying(beep), "an effect holds while paused");
        Assert.Equal(AudioSystem.PausedMusicGain, audio.MusicDuck);
        Assert.Equal("tune", audio.Music);

        engine.Paused = false;
        // Once play goes on, the held beep finishes and the music is back at full gain.
        engine.StepFrames(60);
        Assert.False(audio.IsPlaying(beep));
        Assert.Equal(1f, audio.MusicDuck);
    }

    [Fact]
    public void LoopsOwnedByAComponent_StopWhenItsObjectIsDeactivated()
    {
        var (engine, audio, _) = Run();
        SoundCue cue = null!;
        engine.Scenes.LoadEmpty("loop", _ =>
        {
            var o = new SceneObject("rotor");
            cue = o.AddComponent<SoundCue>();
            cue.Sound = "hum";
            cue.PlayOnEnable = true;
        });
        // Half a second is ten passes of the 0.05 s hum, so a count of 1 shows that it loops and
        // that the passes do not pile up.
        engine.StepFrames(30);
        Assert.Equal(1, audio.Playing("hum"));
        cue.SceneObject.SetActive(false);
        engine.StepFrames(1);
        Assert.Equal(0, audio.Playing("hum"));
        // PlayOnEnable applies to every activation, not just the first, so the hum starts again.
        cue.SceneObject.SetActive(true);
        engine.StepFrames(1);
        Assert.Equal(1, audio.Playing("hum"));
    }

    /// <summary>Raises its event when told.</summary>
    private sealed class Bell : Component
    {
        /// <summary>
        /// One event is a field and the other a property, because a cue finds its event by name and
        /// must manage both kinds.
        /// </summary>
        public readonly GameEvent OnRing = new();
        public GameEvent Quiet { get; } = new();
    }

    [Fact]
    public void SoundCue_PlaysOnEachRaiseOfItsEvent_AndABadEventIsALoadError()
    {
        var (engine, audio, played) = Run();
        Bell bell = null!;
        engine.Scenes.LoadEmpty("cue", _ =>
        {
            var o = new SceneObject("bell");
            bell = o.AddComponent<Bell>();
            var ring = o.AddComponent<SoundCue>();
            ring.Sound = "beep";
            ring.Source = bell;
            ring.Event = "OnRing";
            var quiet = o.AddComponent<SoundCue>();
            quiet.Sound = "hum";
            quiet.Source = bell;
            quiet.Event = "Quiet";
            // Bell has no OnBell. This cue must log one error and leave the two good cues on the
            // same object working.
            var bad = o.AddComponent<SoundCue>();
            bad.Sound = "beep";
            bad.Source = bell;
            bad.Event = "OnBell";
        });
        engine.StepFrames(1);
        Assert.Empty(played.Played);
        bell.OnRing.Raise();
        engine.StepFrames(1);
        bell.OnRing.Raise();
        // The sounds are checked without another frame, so a cue has to play during Raise itself.
        bell.Quiet.Raise();
        Assert.Equal(new[] { "beep", "beep", "hum" }, played.Names());
        // Game time times 60 gives the frame: the first ring comes after one frame, the second
        // ring and the quiet event after two.
        Assert.Equal(new[] { 1, 2, 2 }, played.Played.Select(p => (int)Math.Round(p.GameTime * 60)).ToArray());
        Assert.Single(engine.Console.Errors, e => e.Contains("Bell has no event named \"OnBell\"", StringComparison.Ordinal));
    }

    [Fact]
    public void WavRecorder_WritesTheMixAsSixteenBitMono()
    {
        var (engine, audio, _) = Run();
        // The random part of the name keeps test runs at the same time from writing to one file.
        string path = Path.Combine(Path.GetTempPath(), $"mix-{Guid.NewGuid():N}.wav");
        try
        {
            using (var wav = new WavRecorder(path))
            {
                audio.AddBackend(wav);
                audio.Volume = 1f;
                audio.Play("hum");
                engine.StepFrames(60);
                // The recorder is taken off the audio system before the using block disposes it,
                // and the file is read only after that.
                audio.RemoveBackend(wav);
            }
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // In the plain 44-byte WAV header the sample rate stands at byte 24 and the size of
            // the data at byte 40; the samples follow from byte 44.
            Assert.Equal(AudioMixer.SampleRate, BitConverter.ToInt32(bytes, 24));
            int data = BitConverter.ToInt32(bytes, 40);
            Assert.Equal(bytes.Length - 44, data);
            // Sixty frames are one second, and each sample takes two bytes, so half the data size
            // is the sample rate.
            Assert.InRange(data / 2, AudioMixer.SampleRate - 1, AudioMixer.SampleRate + 1);
            short peak = 0;
            for (int i = 44; i < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(bytes, i)));
            // 29000 of 32767 is about 0.89, in line with the near-full peak of the hum at volume
            // 1.
            Assert.InRange(peak, 29000, short.MaxValue);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>Sounds named by level data: a cue on an event, and a clip event that plays a sound.</summary>
public sealed class LevelSoundTests
{
    [Fact]
    public void AClipEventSound_PlaysEachTimePlaybackPassesIt_AndAnEventNeedsAMethodOrASound()
    {
        var files = Loading.LevelFixtures.Files();
        // Replaces the second scene, which LoadNow(1) loads below. The controller names no default
        // state, and its only state still has to play.
        files["scenes/second.json"] = """
            {
              "clips": { "Swing": { "length": 1, "loop": true, "events": [ { "time": 0.5, "sound": "beep" } ] } },
              "controllers": { "Arm": { "states": [ { "name": "Swing", "clip": "Swing" } ] } },
              "objects": [ { "name": "A", "components": [ { "type": "Animator", "Controller": { "controller": "Arm" } } ] } ]
            }
            """;
        var engine = Loading.LevelFixtures.NewEngine(files);
        var lib = new SoundLibrary();
        lib.Add("beep", () => new SoundSynth(0.05).Tone(Waveform.Sine, 440, 440, 0, 0.05, 0.5f).Build("beep"));
        engine.GetSystem<AudioSystem>().Library = lib;
        var played = RecordingAudioBackend.Attach(engine);
        engine.Scenes.LoadNow(1);
        engine.Advance(2.6);
        Assert.Equal(3, played.Count("beep"));
        // At two decimals a call one frame late would read 0.52, so the sound must start in the
        // very frame that reaches 0.5 s.
        Assert.Equal(new[] { 0.5, 1.5, 2.5 }, played.Played.Select(p => Math.Round(p.GameTime, 2)).ToArray());
        Assert.Empty(engine.Console.Errors);

        // The event now has neither a method nor a sound. The clip alone must stop the load,
        // although no controller or object uses it.
        files["scenes/second.json"] = """{ "clips": { "Swing": { "length": 1, "events": [ { "time": 0.5 } ] } } }""";
        var ex = Assert.Throws<LevelLoadException>(() => Loading.LevelFixtures.NewEngine(files).Scenes.LoadNow(1));
        Assert.Contains("an event needs a \"method\" or a \"sound\"", ex.Message, StringComparison.Ordinal);
    }
}
