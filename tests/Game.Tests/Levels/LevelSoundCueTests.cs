/*
 * Ties sounds to what happens in a level and checks the sounds themselves. The first test stages
 * contacts in a fixture scene and compares the names recorded after a frame with the expected
 * ones. The second scans the level files as text for sound names and looks them up in the shared
 * library, which Install must have filled beforehand. The third measures the samples of a freshly
 * filled library.
 */
using Game.Tests.Hostages;
using Platform;
using Sounds;

namespace Game.Tests.Levels;

/// <summary>The sounds the shipped spine and templates bind to the level's moments, heard on the recording backend.</summary>
public sealed class LevelSoundCueTests
{
    [Fact]
    public void ScriptedGlassCatchMissAndDebris_EachPlayTheirSoundOnce_AtTheMoment()
    {
        var engine = LevelFiles.Load("fixture_catch");
        var played = RecordingAudioBackend.Attach(engine);
        engine.StepFrames(2);
        Assert.Equal(GameSounds.ClimbMusic, engine.GetSystem<AudioSystem>().Music);
        var hero = SceneObject.FindWithTag("Player")!;
        var missZone = SceneObject.FindWithTag("Miss")!;
        var link = SceneObject.FindWithTag("Chain")!;
        var heard = new List<string>();
        // Runs one frame and returns only the names recorded since the last call, joined by
        // spaces. The length of heard is the reading mark: with 3 names played and 2 heard, the
        // third is returned. An unexpected extra sound therefore fails the comparison too.
        string Step()
        {
            engine.StepFrames(1);
            var names = played.Names();
            var fresh = string.Join(" ", names.Skip(heard.Count));
            heard.AddRange(names.Skip(heard.Count));
            return fresh;
        }

        // A window about to break shatters as the hero reaches its drop point: glass.
        var breaking = SceneObject.FindObjectsOfType<Window>().First(w => w.windowStates == Window.WindowState.Break);
        HostageWorld.Touch(breaking.Transform.Find("DropPoint")!.SceneObject, hero);
        Assert.Equal(GameSounds.Glass, Step());

        // A figure on a strand link is caught; one that reaches the miss zone is missed.
        HostageWorld.Touch(HostageWorld.Figure("Caught", position: new Vec3(100, 0, 0)).SceneObject, link);
        Assert.Equal(GameSounds.Catch, Step());
        HostageWorld.Touch(HostageWorld.Figure("Missed", position: new Vec3(110, 0, 0)).SceneObject, missZone);
        Assert.Equal(GameSounds.Miss, Step());

        // Debris and fire on the hero: their hit and the hero's cry.
        var debris = new SceneObject("Debris piece");
        debris.AddComponent<SphereCollider>().IsTrigger = true;
        var piece = debris.AddComponent<Debri>();
        // The piece is built by hand here rather than copied from a template, so its hit effect
        // has to be supplied.
        HostageWorld.Set(piece, "_HitEffect", HostageWorld.Child(debris, "Fx").AddComponent<ParticleEffect>());
        HostageWorld.Touch(debris, hero);
        Assert.Equal($"{GameSounds.Debris} {GameSounds.Hurt}", Step());
        // A further frame must be silent, which shows that the strike is not sounded again while
        // the contact lasts.
        Assert.Equal("", Step());

        Assert.Empty(engine.Console.Errors);
        Assert.All(played.Played, p => Assert.True(p.GameTime > 0));
    }

    [Fact]
    public void EverySoundTheLevelFilesName_IsOneTheGameMakes()
    {
        GameSounds.Install(SoundLibrary.Shared);
        var named = new List<string>();
        foreach (var file in Directory.EnumerateFiles(LevelFiles.Folder, "*.json", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            // The quotes belong to the keys, so "Sound" does not match inside "ClickSound". The
            // search is case-sensitive, hence both spellings.
            foreach (var key in new[] { "\"Sound\"", "\"sound\"", "\"ClickSound\"" })
            {
                int at = 0;
                while ((at = text.IndexOf(key + ":", at, StringComparison.Ordinal)) >= 0)
                {
                    // The search for the value starts just past the colon. In "Sound": "x" the key
                    // is 7 long, so it starts at 8, finds the quotes at 9 and 11, and takes the x
                    // between them.
                    int open = text.IndexOf('"', at + key.Length + 1);
                    int close = text.IndexOf('"', open + 1);
                    named.Add(text[(open + 1)..close]);
                    // Going on from the closing quote moves the search forward each time, so the
                    // loop ends.
                    at = close;
                }
            }
        }
        // Assert.All passes on an empty list, so this line makes sure that the scan found names at
        // all.
        Assert.Contains(GameSounds.Catch, named);
        Assert.All(named, n => Assert.True(SoundLibrary.Shared.Contains(n), $"no sound named \"{n}\""));
    }

    [Fact]
    public void TheGamesSounds_AreMadeSound_LoopsLoop_AndTheCatchIsTheLoudestEffect()
    {
        // A library of its own keeps the count below independent of what other tests put into the
        // shared one.
        var lib = new SoundLibrary();
        GameSounds.Install(lib);
        Assert.Equal(19, lib.Names.Count);
        // Loudness is the highest peak times the volume: a peak of 0.8 at volume 0.5 gives 0.4.
        // The silence check further down uses the bare peak instead.
        float Loudness(Sound s) => s.Samples.Max(MathF.Abs) * s.Volume;
        var sounds = lib.Names.Select(n => lib.Find(n)!).ToList();
        Assert.All(sounds, s =>
        {
            Assert.InRange(s.Duration, 0.03, 10);
            Assert.All(s.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
            Assert.True(s.Samples.Max(MathF.Abs) > 0.5f, $"{s.Name} is near silent");
        });
        var loops = sounds.Where(s => s.Loop).Select(s => s.Name).Order().ToArray();
        // The found names are sorted, so the expected ones must be listed in sorted order as well.
        Assert.Equal(new[] { GameSounds.ClimbMusic, GameSounds.FightMusic, GameSounds.Rotor }, loops);
        var effects = sounds.Where(s => s.Kind == SoundKind.Effect).ToList();
        var loudest = effects.MaxBy(Loudness)!;
        Assert.Equal(GameSounds.Catch, loudest.Name);
        // Being loudest is not enough, a margin is required: if the catch measures 0.8, the other
        // effects must stay below 0.72. Music and other kinds are left out of the comparison.
        Assert.All(effects.Where(s => s != loudest), s => Assert.True(Loudness(s) < 0.9f * Loudness(loudest), s.Name));
    }
}
