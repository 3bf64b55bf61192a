namespace Platform;

/// <summary>What a sound is for: an effect (many at once, paused with the game) or the music track (one at a time).</summary>
public enum SoundKind { Effect, Music }

/// <summary>
/// A named sound: mono samples at <see cref="AudioMixer.SampleRate"/>, how loud it plays, how far its pitch
/// varies from play to play, and how many copies of it may sound at once. Immutable once made, so one copy
/// serves every engine.
/// </summary>
public sealed class Sound
{
    public Sound(string name, float[] samples, SoundKind kind = SoundKind.Effect)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        Samples = samples;
        Kind = kind;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public SoundKind Kind { get; }

    /// <summary>Plays again from the start until stopped (a rotor, a music loop).</summary>
    public bool Loop { get; init; }

    /// <summary>Gain of every play of this sound, 0 to 1.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Each play picks a pitch in 1 ± this (0.05: five percent either way).</summary>
    public float PitchVariation { get; init; }

    /// <summary>Copies that may sound at once; a further play takes over the oldest.</summary>
    public int MaxCopies { get; init; } = 4;

    public double Duration => Samples.Length / (double)AudioMixer.SampleRate;
}
