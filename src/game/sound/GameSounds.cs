/*
 * Registers recipe methods under string names in a sound library, which can then call a recipe
 * when its sound is wanted. Each recipe starts a SoundSynth of a fixed length in seconds, layers
 * tones and noise at offsets within that length, normalizes the mix and builds it under the name
 * it was registered with. The recipes share no state, so their order of making does not matter,
 * but Install has to run before the library can supply any of them. Effects are short one-off
 * layers; the stings and music loops place notes from frequency tables in loops.
 */
using Platform;

namespace Sounds;

/// <summary>
/// Every sound of the game, made from short recipes when first needed (the window makes them all at start-up):
/// tones with pitch sweeps, filtered noise and envelopes, so the game ships no sound files. The catch is the
/// loudest effect by design: it is the moment the player plays for.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Each name serves twice, as the key in Install and as the name given to Build in the matching
    /// recipe, so both uses must stay on the same constant.
    /// </summary>
    public const string UiTap = "ui_tap";
    public const string Catch = "catch";
    public const string Miss = "miss";
    public const string Glass = "glass";
    public const string Debris = "debris";
    public const string Fire = "fire";
    public const string Hurt = "hurt";
    public const string VenomHiss = "venom_hiss";
    public const string VenomSnatch = "venom_snatch";
    public const string WebShot = "web_shot";
    public const string Punch = "punch";
    public const string BossHit = "boss_hit";
    public const string MeterTap = "meter_tap";
    public const string Whoosh = "whoosh";
    public const string Rotor = "rotor";
    public const string Won = "won";
    public const string Lost = "lost";
    public const string ClimbMusic = "music_climb";
    public const string FightMusic = "music_fight";

    /// <summary>Adds every recipe to the library (again is harmless: the same recipes replace themselves).</summary>
    public static void Install(SoundLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        // The fight music is added last, so finding it means an earlier Install ran to its end,
        // and a repeat call returns here with nothing added. Keep it last: if it were added
        // earlier, an Install that stopped halfway could pass for a complete one.
        if (library.Contains(FightMusic)) return;
        // The method itself is passed, not its result, so registering synthesizes nothing.
        library.Add(UiTap, MakeUiTap);
        library.Add(Catch, MakeCatch);
        library.Add(Miss, MakeMiss);
        library.Add(Glass, MakeGlass);
        library.Add(Debris, MakeDebris);
        library.Add(Fire, MakeFire);
        library.Add(Hurt, MakeHurt);
        library.Add(VenomHiss, MakeVenomHiss);
        library.Add(VenomSnatch, MakeVenomSnatch);
        library.Add(WebShot, MakeWebShot);
        library.Add(Punch, MakePunch);
        library.Add(BossHit, MakeBossHit);
        library.Add(MeterTap, MakeMeterTap);
        library.Add(Whoosh, MakeWhoosh);
        library.Add(Rotor, MakeRotor);
        library.Add(Won, MakeWon);
        library.Add(Lost, MakeLost);
        library.Add(ClimbMusic, MakeClimbMusic);
        library.Add(FightMusic, MakeFightMusic);
    }

    // ----- effects -----

    private static Sound MakeUiTap() => new SoundSynth(0.07)
        .Tone(Waveform.Sine, 1250, 900, 0, 0.07, 0.8f, 0.002, 0.02)
        .Noise(0, 0.012, 0.3f, 6000, 6000)
        .Normalize(0.8f).Build(UiTap, volume: 0.45f, pitchVariation: 0.03f, maxCopies: 2);

    // A bright rising chime over a soft web "thwip": the loudest effect.
    private static Sound MakeCatch() => new SoundSynth(0.42)
        .Noise(0, 0.08, 0.5f, 5000, 1200, 0.002, 0.03, highPassHz: 400)
        .Tone(Waveform.Triangle, 660, 990, 0, 0.12, 0.9f, 0.003, 0.09)
        .Tone(Waveform.Sine, 990, 990, 0.07, 0.35, 0.8f, 0.004, 0.12)
        .Tone(Waveform.Sine, 1980, 1980, 0.07, 0.2, 0.25f, 0.004, 0.05)
        .Normalize(1f).Build(Catch, volume: 1f, pitchVariation: 0.05f, maxCopies: 3);

    /// <summary>
    /// Two falling steps: the second starts at 330 Hz, where the first ends, and 0.02 s before it
    /// is over, so there is no gap. It ends at 0.16 + 0.34 = 0.5 s, the full length.
    /// </summary>
    private static Sound MakeMiss() => new SoundSynth(0.5)
        .Tone(Waveform.Square, 440, 330, 0, 0.18, 0.7f, 0.005, 0.15)
        .Tone(Waveform.Square, 330, 196, 0.16, 0.34, 0.7f, 0.005, 0.18)
        .Normalize(0.8f).Build(Miss, volume: 0.45f, maxCopies: 2);

    private static Sound MakeGlass()
    {
        var s = new SoundSynth(0.45, seed: 7)
            .Noise(0, 0.3, 1f, 9000, 5000, 0.001, 0.06, highPassHz: 2500);
        // Five pings start 0.045 s apart over the noise burst, each sinking 2 percent. The last
        // starts at 0.19 s and ends at 0.44 s, just inside the 0.45 s, so another ping needs a
        // longer synth.
        double[] bits = [2637, 3520, 4186, 3136, 4699];
        for (int i = 0; i < bits.Length; i++)
            s.Tone(Waveform.Sine, bits[i], bits[i] * 0.98, 0.01 + i * 0.045, 0.25, 0.35f, 0.001, 0.06);
        return s.Normalize(0.8f).Build(Glass, volume: 0.5f, pitchVariation: 0.08f, maxCopies: 3);
    }

    private static Sound MakeDebris() => new SoundSynth(0.35, seed: 11)
        .Tone(Waveform.Sine, 130, 45, 0, 0.3, 1f, 0.002, 0.09)
        .Noise(0, 0.2, 0.8f, 1400, 300, 0.001, 0.05)
        .Normalize(0.85f).Build(Debris, volume: 0.6f, pitchVariation: 0.08f, maxCopies: 3);

    private static Sound MakeFire()
    {
        var s = new SoundSynth(0.7, seed: 13)
            .Noise(0, 0.7, 1f, 1800, 500, 0.04, 0.25, highPassHz: 150);
        // Nine crackles over the roar. The i % 3 term makes the spacing uneven: starts at 0.03,
        // 0.113, 0.196 and 0.24 s give gaps of 0.083, 0.083 and 0.044 s. The last ends at 0.636 s,
        // within the 0.7 s.
        for (int i = 0; i < 9; i++) s.Noise(0.03 + i * 0.07 + (i % 3) * 0.013, 0.02, 0.7f, 4000, 4000, 0.001, 0.006);
        return s.Normalize(0.8f).Build(Fire, volume: 0.55f, pitchVariation: 0.06f, maxCopies: 2);
    }

    private static Sound MakeHurt() => new SoundSynth(0.32, seed: 17)
        .Tone(Waveform.Saw, 240, 110, 0, 0.3, 0.9f, 0.003, 0.12)
        .Noise(0, 0.12, 0.4f, 2500, 800, 0.001, 0.04)
        .Normalize(0.8f).Build(Hurt, volume: 0.55f, pitchVariation: 0.05f, maxCopies: 2);

    private static Sound MakeVenomHiss() => new SoundSynth(0.7, seed: 19)
        .Noise(0, 0.7, 1f, 9000, 7000, 0.08, 0.3, highPassHz: 2500)
        .Pulse(0, 0.7, 26, 0.35f)
        .Normalize(0.75f).Build(VenomHiss, volume: 0.5f, pitchVariation: 0.06f, maxCopies: 2);

    private static Sound MakeVenomSnatch() => new SoundSynth(0.4, seed: 23)
        .Noise(0, 0.3, 1f, 5000, 500, 0.01, 0.12)
        .Tone(Waveform.Saw, 520, 140, 0.02, 0.35, 0.6f, 0.005, 0.12)
        .Normalize(0.8f).Build(VenomSnatch, volume: 0.6f, pitchVariation: 0.05f, maxCopies: 2);

    private static Sound MakeWebShot() => new SoundSynth(0.18, seed: 29)
        .Noise(0, 0.14, 0.9f, 7000, 1500, 0.001, 0.04, highPassHz: 600)
        .Tone(Waveform.Sine, 1900, 600, 0, 0.12, 0.6f, 0.001, 0.04)
        .Normalize(0.8f).Build(WebShot, volume: 0.55f, pitchVariation: 0.07f, maxCopies: 3);

    private static Sound MakePunch() => new SoundSynth(0.2, seed: 31)
        .Tone(Waveform.Sine, 190, 60, 0, 0.18, 1f, 0.001, 0.05)
        .Noise(0, 0.06, 0.7f, 3000, 800, 0.0005, 0.02)
        .Normalize(0.85f).Build(Punch, volume: 0.7f, pitchVariation: 0.1f, maxCopies: 4);

    private static Sound MakeBossHit() => new SoundSynth(0.4, seed: 37)
        .Tone(Waveform.Sine, 120, 38, 0, 0.38, 1f, 0.001, 0.11)
        .Tone(Waveform.Square, 95, 70, 0, 0.08, 0.3f, 0.001, 0.03)
        .Noise(0, 0.12, 0.8f, 1500, 400, 0.0005, 0.04)
        .Normalize(0.9f).Build(BossHit, volume: 0.75f, pitchVariation: 0.06f, maxCopies: 2);

    /// <summary>
    /// Allows six copies, more than the other effects.
    /// </summary>
    private static Sound MakeMeterTap() => new SoundSynth(0.05)
        .Tone(Waveform.Triangle, 1700, 1450, 0, 0.05, 1f, 0.001, 0.014)
        .Normalize(0.7f).Build(MeterTap, volume: 0.45f, pitchVariation: 0.04f, maxCopies: 6);

    /// <summary>
    /// Two mirrored halves: noise rises from 250 to 3200 over 0.45 s, then falls back from 3200.
    /// Move the meeting time and frequency in both calls together, or the sweep jumps in the
    /// middle.
    /// </summary>
    private static Sound MakeWhoosh() => new SoundSynth(0.9, seed: 41)
        .Noise(0, 0.45, 1f, 250, 3200, 0.35, 0)
        .Noise(0.45, 0.45, 1f, 3200, 250, 0.001, 0.18)
        .Normalize(0.75f).Build(Whoosh, volume: 0.55f, maxCopies: 1);

    // Fourteen blade chops a second over a low hum; one second long, so the loop is whole chops.
    private static Sound MakeRotor() => new SoundSynth(1.0, seed: 43)
        .Noise(0, 1.0, 1f, 380, 380)
        .Tone(Waveform.Triangle, 56, 56, 0, 1.0, 0.35f, 0)
        .Pulse(0, 1.0, 14, 0.85f)
        .Normalize(0.7f).Build(Rotor, loop: true, volume: 0.35f, maxCopies: 1);

    // ----- stings and music -----

    private static Sound MakeWon()
    {
        var s = new SoundSynth(1.8);
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start 0.12 s apart but last 0.4 s, so they pile up into a chord. The last
            // starts at 0.36 s and rings until 1.66 s, inside the 1.8 s.
            double at = i * 0.12, len = i == notes.Length - 1 ? 1.3 : 0.4;
            // The longer decay is tied to index 3, while the length above follows notes.Length;
            // adding a note means changing this index too.
            s.Tone(Waveform.Triangle, notes[i], notes[i], at, len, 0.6f, 0.005, i == 3 ? 0.5 : 0.2);
            s.Tone(Waveform.Sine, notes[i] * 2, notes[i] * 2, at, len, 0.2f, 0.005, 0.15);
        }
        return s.Normalize(0.8f).Build(Won, SoundKind.Music, volume: 0.7f);
    }

    private static Sound MakeLost()
    {
        var s = new SoundSynth(1.6);
        double[] notes = [392.0, 311.13, 261.63, 196.0];
        // Each note overlaps the next by 0.08 s. The fourth is held from 0.66 to 1.56 s and sags 3
        // percent, from 196 to about 190 Hz.
        for (int i = 0; i < notes.Length; i++)
            s.Tone(Waveform.Square, notes[i], notes[i] * (i == 3 ? 0.97 : 1), i * 0.22, i == 3 ? 0.9 : 0.3, 0.5f, 0.01, i == 3 ? 0.4 : 0.15);
        return s.Normalize(0.7f).Build(Lost, SoundKind.Music, volume: 0.6f);
    }

    // Four bars at 120 beats a minute: C, A minor, F, G; a plucked bass on eighths, arpeggios, a light kick and hat.
    private static Sound MakeClimbMusic()
    {
        const double Beat = 0.5;
        // Sixteen beats of 0.5 s make exactly 8 s, so the loop comes round on a bar line.
        var s = new SoundSynth(16 * Beat, seed: 47);
        // The root must come first in each chord, because the bass plays entry 0 an octave down.
        double[][] chords = [[261.63, 329.63, 392.0], [220.0, 261.63, 329.63], [174.61, 220.0, 261.63], [196.0, 246.94, 293.66]];
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            for (int e = 0; e < 8; e++)
            {
                // Eighths are half beats: bar 2, e 3 gives (8 + 1.5) * 0.5 = 4.75 s.
                double at = (bar * 4 + e * 0.5) * Beat;
                s.Tone(Waveform.Triangle, chord[0] / 2, chord[0] / 2, at, Beat * 0.45, 0.55f, 0.005, 0.12);
                // Three chord notes over eight eighths run 0 1 2 0 1 2 0 1, and start again from
                // the root in the next bar.
                s.Tone(Waveform.Square, chord[e % 3] * 2, chord[e % 3] * 2, at, Beat * 0.4, 0.12f, 0.003, 0.06);
                // Odd eighths fall between the beats, so the hat answers the kick.
                if (e % 2 == 1) s.Noise(at, 0.05, 0.12f, 9000, 9000, 0.001, 0.015, highPassHz: 5000);
            }
            for (int b = 0; b < 4; b++) s.Tone(Waveform.Sine, 110, 45, (bar * 4 + b) * Beat, 0.2, 0.5f, 0.002, 0.06);
        }
        return s.Normalize(0.8f).Build(ClimbMusic, SoundKind.Music, loop: true, volume: 0.3f);
    }

    // Four bars at 150 beats a minute in A minor: A, A, F, E; a driving saw bass, kick on the beat, snare on two and four.
    private static Sound MakeFightMusic()
    {
        const double Beat = 0.4;
        // Sixteen beats of 0.4 s make a 6.4 s loop, again whole bars.
        var s = new SoundSynth(16 * Beat, seed: 53);
        double[] roots = [110.0, 110.0, 87.31, 82.41];
        // One note per eighth, indexed by e, so the table needs at least eight entries.
        double[] lead = [440.0, 523.25, 659.25, 523.25, 440.0, 392.0, 329.63, 392.0];
        for (int bar = 0; bar < 4; bar++)
        {
            for (int e = 0; e < 8; e++)
            {
                double at = (bar * 4 + e * 0.5) * Beat;
                s.Tone(Waveform.Saw, roots[bar], roots[bar], at, Beat * 0.42, 0.5f, 0.003, 0.1);
                // Bars count from 0, so the lead plays in the second and fourth bars and leaves
                // the others to bass and drums.
                if (bar % 2 == 1) s.Tone(Waveform.Square, lead[e], lead[e], at, Beat * 0.45, 0.12f, 0.003, 0.08);
            }
            for (int b = 0; b < 4; b++)
            {
                double at = (bar * 4 + b) * Beat;
                s.Tone(Waveform.Sine, 130, 42, at, 0.18, 0.7f, 0.001, 0.05);
                // Beats count from 0 too: b 1 and 3 are beats two and four.
                if (b % 2 == 1) s.Noise(at, 0.14, 0.45f, 5000, 2500, 0.001, 0.04, highPassHz: 800);
            }
        }
        return s.Normalize(0.85f).Build(FightMusic, SoundKind.Music, loop: true, volume: 0.32f);
    }
}
