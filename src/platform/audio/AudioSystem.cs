namespace Platform;

/// <summary>
/// The game's sound: effects and the music track, by name from a <see cref="SoundLibrary"/>. It knows no device;
/// each frame it moves its voices on by the frame's real time and, when a backend wants it, mixes them.
/// Effects hold while the game is paused; the music goes on under it, ducked. Pitch variation comes from
/// a random stream seeded by the engine's seed, so a replay hears the same and no sound changes the game.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Master volume step of the volume keys.</summary>
    public const float VolumeStep = 0.1f;
    /// <summary>Music gain while the game is paused.</summary>
    public const float PausedMusicGain = 0.3f;
    /// <summary>Seconds a music track takes to fade in or out when the track changes.</summary>
    public const float MusicFadeSeconds = 0.6f;
    private const float DuckPerSecond = 3f;
    private const uint StreamSalt = 0x5A0D5EED;

    private sealed class Voice
    {
        public int Id;
        public Sound Sound = null!;
        public double Position;
        public float Pitch = 1f;
        public float Volume = 1f;
        public Component? Owner;
        public bool Music;
        public float Fade = 1f;
        public float FadeTarget = 1f;
        public bool Ended;
    }

    // Voices made up front for the most sounds a level plays at once (catches, hits and the music), so
    // a sound starting in play makes nothing new.
    private const int ReservedVoices = 32;
    private readonly List<Voice> _voices = new(ReservedVoices);
    private readonly Stack<Voice> _free = ReserveVoices();

    private static Stack<Voice> ReserveVoices()
    {
        var free = new Stack<Voice>(ReservedVoices);
        for (int i = 0; i < ReservedVoices; i++) free.Push(new Voice());
        return free;
    }
    private readonly List<IAudioBackend> _backends = new();
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private RandomSource? _random;
    private Voice? _music;
    private float[] _mix = new float[4096];
    private double _sampleDebt;
    private float _volume = 0.8f;
    private float _duck = 1f;
    private int _nextId;

    public override int Order => 20_000;

    public SoundLibrary Library { get; set; } = SoundLibrary.Shared;

    /// <summary>Silences the output; sounds still start and are counted, so muting changes nothing else.</summary>
    public bool Muted { get; set; }

    /// <summary>Master volume, 0 to 1 in steps of a hundredth.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(MathF.Round(value * 100f) / 100f, 0f, 1f);
    }

    /// <summary>The gain the mix gets: the volume, or 0 when muted.</summary>
    public float Gain => Muted ? 0f : _volume;

    /// <summary>The music track playing (or fading in), if any.</summary>
    public string? Music => _music?.Sound.Name;

    /// <summary>Music gain from pausing: 1 while playing, down to <see cref="PausedMusicGain"/> while paused.</summary>
    public float MusicDuck => _duck;

    public void AddBackend(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (!_backends.Contains(backend)) _backends.Add(backend);
    }

    public void RemoveBackend(IAudioBackend backend) => _backends.Remove(backend);

    public void VolumeUp() => Volume = _volume + VolumeStep;
    public void VolumeDown() => Volume = _volume - VolumeStep;

    /// <summary>Effect voices of the named sound that are sounding now.</summary>
    public int Playing(string name)
    {
        int n = 0;
        foreach (var v in _voices) if (!v.Ended && !v.Music && v.Sound.Name == name) n++;
        return n;
    }

    public bool IsPlaying(int voice)
    {
        foreach (var v in _voices) if (v.Id == voice) return !v.Ended;
        return false;
    }

    /// <summary>
    /// Starts the named sound and returns its voice (0 when there is no such sound). A music sound becomes the
    /// music track. A looping effect plays until <see cref="Stop"/>, or while <paramref name="owner"/> is
    /// active and enabled. Past the sound's copy cap the oldest copy makes way.
    /// </summary>
    public int Play(string name, float volume = 1f, Component? owner = null)
    {
        var sound = Resolve(name);
        if (sound is null) return 0;
        if (sound.Kind == SoundKind.Music) return PlayMusic(name, volume);

        int copies = 0;
        Voice? oldest = null;
        foreach (var v in _voices)
        {
            if (v.Ended || v.Music || !ReferenceEquals(v.Sound, sound)) continue;
            copies++;
            oldest ??= v;
        }
        if (oldest is not null && copies >= sound.MaxCopies) oldest.Ended = true;

        var voice = Start(sound, volume, music: false);
        voice.Owner = owner;
        return voice.Id;
    }

    /// <summary>Makes the named sound the music track, fading the old one out; the same track playing goes on.</summary>
    public int PlayMusic(string name, float volume = 1f)
    {
        var sound = Resolve(name);
        if (sound is null) return 0;
        if (_music is { Ended: false } m && ReferenceEquals(m.Sound, sound))
        {
            m.Volume = volume;
            return m.Id;
        }
        StopMusic();
        var voice = Start(sound, volume, music: true);
        voice.Fade = 0f;
        _music = voice;
        return voice.Id;
    }

    /// <summary>Fades the music track out.</summary>
    public void StopMusic()
    {
        if (_music is null) return;
        _music.FadeTarget = 0f;
        _music = null;
    }

    /// <summary>Stops a voice at once (the music fades).</summary>
    public void Stop(int voice)
    {
        foreach (var v in _voices)
        {
            if (v.Id != voice) continue;
            if (v.Music) { v.FadeTarget = 0f; if (ReferenceEquals(v, _music)) _music = null; }
            else v.Ended = true;
            return;
        }
    }

    /// <summary>Stops every effect (the music goes on).</summary>
    public void StopEffects()
    {
        foreach (var v in _voices) if (!v.Music) v.Ended = true;
    }

    private Sound? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var sound = Library.Find(name);
        if (sound is null && _unknown.Add(name)) GameConsole.Warning($"There is no sound named \"{name}\".");
        return sound;
    }

    private Voice Start(Sound sound, float volume, bool music)
    {
        float pitch = 1f;
        if (sound.PitchVariation > 0f)
        {
            _random ??= new RandomSource(Engine.Random.Seed ^ (int)StreamSalt);
            pitch = _random.Range(1f - sound.PitchVariation, 1f + sound.PitchVariation);
        }
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Id = ++_nextId;
        v.Sound = sound;
        v.Position = 0;
        v.Pitch = pitch;
        v.Volume = Math.Clamp(volume, 0f, 4f);
        v.Owner = null;
        v.Music = music;
        v.Fade = 1f;
        v.FadeTarget = 1f;
        v.Ended = false;
        _voices.Add(v);
        var played = new PlayedSound(sound.Name, Engine.Clock.Time, v.Volume * sound.Volume, pitch, sound.Kind, Gain);
        foreach (var b in _backends) b.Played(in played);
        return v;
    }

    // ----- the frame -----

    public override void OnLateUpdate(float deltaTime) => Advance(Engine.Clock.FrameRealDelta, effects: true);

    public override void OnPausedFrame(float realDeltaTime) => Advance(realDeltaTime, effects: false);

    private void Advance(double real, bool effects)
    {
        _sampleDebt += Math.Max(0, real) * AudioMixer.SampleRate;
        int n = (int)_sampleDebt;
        _sampleDebt -= n;
        float duckTarget = Engine.Paused ? PausedMusicGain : 1f;
        float duckFrom = _duck;
        _duck = MoveTowards(_duck, duckTarget, DuckPerSecond * (float)real);

        bool mix = false;
        foreach (var b in _backends) mix |= b.WantsMix;
        if (mix && _mix.Length < n) _mix = new float[Math.Max(n, _mix.Length * 2)];
        var into = mix ? _mix.AsSpan(0, n) : Span<float>.Empty;
        into.Clear();

        float fadeStep = (float)real / MusicFadeSeconds;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Ended) continue;
            if (v.Owner is { } owner && !owner.IsActiveAndEnabled) { v.Ended = true; continue; }
            if (!v.Music && !effects) continue;
            float fadeFrom = v.Fade;
            if (v.Music) v.Fade = MoveTowards(v.Fade, v.FadeTarget, fadeStep);
            var s = v.Sound;
            float baseGain = v.Volume * s.Volume;
            float g0 = baseGain * (v.Music ? fadeFrom * duckFrom : 1f);
            float g1 = baseGain * (v.Music ? v.Fade * _duck : 1f);
            v.Position = mix
                ? AudioMixer.Add(into, s.Samples, v.Position, v.Pitch, s.Loop, g0, g1)
                : AudioMixer.Skip(s.Samples.Length, v.Position, v.Pitch, s.Loop, n);
            if (!s.Loop && v.Position >= s.Samples.Length) v.Ended = true;
            if (v.Music && v.FadeTarget <= 0f && v.Fade <= 0f) v.Ended = true;
        }

        if (mix)
        {
            AudioMixer.Master(into, Gain);
            foreach (var b in _backends) if (b.WantsMix) b.Mixed(into);
        }

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Ended) continue;
            _voices.RemoveAt(i);
            if (ReferenceEquals(v, _music)) _music = null;
            v.Owner = null;
            _free.Push(v);
        }
    }

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}
