namespace Platform;

/// <summary>One start of a sound, as the audio system reports it to its backends.</summary>
/// <param name="Name">The sound's name.</param>
/// <param name="GameTime">Game seconds when it started.</param>
/// <param name="Volume">The play's own volume times the sound's.</param>
/// <param name="Pitch">Playback rate (1 is as made).</param>
/// <param name="Kind">Effect or music.</param>
/// <param name="Gain">The master gain when it started: 0 when muted.</param>
public readonly record struct PlayedSound(string Name, double GameTime, float Volume, float Pitch, SoundKind Kind, float Gain);

/// <summary>Where the audio system's output goes: a device, a file, or a list a test reads.</summary>
public interface IAudioBackend
{
    /// <summary>A sound started (after the copy cap took over an old copy, if it had to).</summary>
    void Played(in PlayedSound sound) { }

    /// <summary>True when the backend wants the mixed samples of every frame.</summary>
    bool WantsMix => false;

    /// <summary>The frame's mix: mono samples at <see cref="AudioMixer.SampleRate"/>, master gain applied, within -1 to 1.</summary>
    void Mixed(ReadOnlySpan<float> samples) { }
}

/// <summary>The headless backend: it plays nothing and keeps every start, so tests can assert on what was heard.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<PlayedSound> Played { get; } = new();

    /// <summary>Adds a new recording backend to the engine's audio system.</summary>
    public static RecordingAudioBackend Attach(Engine engine)
    {
        var backend = new RecordingAudioBackend();
        engine.GetSystem<AudioSystem>().AddBackend(backend);
        return backend;
    }

    void IAudioBackend.Played(in PlayedSound sound) => Played.Add(sound);

    /// <summary>How many times the named sound started.</summary>
    public int Count(string name)
    {
        int n = 0;
        foreach (var p in Played) if (p.Name == name) n++;
        return n;
    }

    /// <summary>The names in the order they started.</summary>
    public List<string> Names()
    {
        var names = new List<string>(Played.Count);
        foreach (var p in Played) names.Add(p.Name);
        return names;
    }
}
