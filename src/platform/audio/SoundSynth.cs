namespace Platform;

/// <summary>Shapes of a tone.</summary>
public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// Builds a sound from short recipes: tones with pitch sweeps, filtered noise, envelopes, all added into one
/// buffer at <see cref="AudioMixer.SampleRate"/>. Its noise has its own fixed seed, so a recipe makes the same
/// samples every time and never touches the game's random source.
/// </summary>
public sealed class SoundSynth
{
    private const int Rate = AudioMixer.SampleRate;
    private readonly float[] _buffer;
    private uint _noise;

    public SoundSynth(double seconds, uint seed = 0x2545F491)
    {
        if (!(seconds > 0) || seconds > 60) throw new ArgumentOutOfRangeException(nameof(seconds), "A sound lasts more than 0 and at most 60 seconds.");
        _buffer = new float[(int)Math.Ceiling(seconds * Rate)];
        _noise = seed == 0 ? 1u : seed;
    }

    public double Seconds => _buffer.Length / (double)Rate;

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/> for <paramref name="length"/> seconds whose pitch glides
    /// from <paramref name="fromHz"/> to <paramref name="toHz"/> (evenly in octaves). The envelope rises over
    /// <paramref name="attack"/> seconds, then falls away with time constant <paramref name="decay"/> (0: holds),
    /// and always closes over the last few milliseconds so nothing clicks.
    /// </summary>
    public SoundSynth Tone(Waveform wave, double fromHz, double toHz, double start, double length, float gain,
        double attack = 0.004, double decay = 0)
    {
        var (first, count) = Span(start, length);
        double logFrom = Math.Log(Math.Max(1, fromHz)), logTo = Math.Log(Math.Max(1, toHz));
        double phase = 0;
        bool glide = logFrom != logTo;
        double step = fromHz / Rate;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            double u = count > 1 ? i / (double)(count - 1) : 0;
            phase += glide ? Math.Exp(logFrom + (logTo - logFrom) * u) / Rate : step;
            phase -= Math.Floor(phase);
            _buffer[first + i] += (float)(Shape(wave, phase) * gain * Envelope(t, length, attack, decay));
        }
        return this;
    }

    /// <summary>
    /// Adds white noise through a low-pass filter whose corner glides from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>, optionally with the lows taken out above <paramref name="highPassHz"/>; the
    /// envelope is the one of <see cref="Tone"/>.
    /// </summary>
    public SoundSynth Noise(double start, double length, float gain, double fromHz, double toHz,
        double attack = 0.002, double decay = 0, double highPassHz = 0)
    {
        var (first, count) = Span(start, length);
        float low = 0, lowOfLow = 0;
        float hp = highPassHz > 0 ? Coefficient(highPassHz) : 0;
        float fixedK = Coefficient(fromHz);
        bool glide = fromHz != toHz;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            double u = count > 1 ? i / (double)(count - 1) : 0;
            float k = glide ? Coefficient(fromHz + (toHz - fromHz) * u) : fixedK;
            low += k * (NextNoise() - low);
            float v = low;
            if (hp > 0)
            {
                lowOfLow += hp * (low - lowOfLow);
                v = low - lowOfLow;
            }
            _buffer[first + i] += (float)(v * gain * Envelope(t, length, attack, decay));
        }
        return this;
    }

    /// <summary>
    /// Multiplies a stretch by a pulse between 1 - <paramref name="depth"/> and 1 at <paramref name="hz"/> (a rotor's
    /// chop, a tremolo); the stretch starts and ends in a trough, so a loop of whole pulses joins without a bump.
    /// </summary>
    public SoundSynth Pulse(double start, double length, double hz, float depth)
    {
        var (first, count) = Span(start, length);
        for (int i = 0; i < count; i++)
        {
            double p = (i / (double)Rate * hz + 0.5) % 1.0;
            double shape = Math.Pow(0.5 + 0.5 * Math.Cos(p * 2 * Math.PI), 2);
            _buffer[first + i] *= (float)(1 - depth + depth * shape);
        }
        return this;
    }

    /// <summary>Scales the whole sound so its loudest sample is <paramref name="peak"/>.</summary>
    public SoundSynth Normalize(float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in _buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return this;
        float k = peak / max;
        for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= k;
        return this;
    }

    public Sound Build(string name, SoundKind kind = SoundKind.Effect, bool loop = false, float volume = 1f,
        float pitchVariation = 0f, int maxCopies = 4) =>
        new(name, (float[])_buffer.Clone(), kind)
        {
            Loop = loop,
            Volume = volume,
            PitchVariation = pitchVariation,
            MaxCopies = Math.Max(1, maxCopies),
        };

    private (int First, int Count) Span(double start, double length)
    {
        int first = Math.Clamp((int)(start * Rate), 0, _buffer.Length);
        int count = Math.Clamp((int)(length * Rate), 0, _buffer.Length - first);
        return (first, count);
    }

    private static double Envelope(double t, double length, double attack, double decay)
    {
        const double Close = 0.004;
        double e = attack > 0 && t < attack ? t / attack : 1;
        if (decay > 0 && t > attack) e *= Math.Exp(-(t - attack) / decay);
        double left = length - t;
        if (left < Close) e *= Math.Max(0, left / Close);
        return e;
    }

    private static double Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => Math.Sin(phase * 2 * Math.PI),
        Waveform.Square => phase < 0.5 ? 0.6 : -0.6,
        Waveform.Saw => (2 * phase - 1) * 0.7,
        _ => (phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
    };

    private static float Coefficient(double hz) =>
        (float)(1 - Math.Exp(-2 * Math.PI * Math.Clamp(hz, 10, Rate * 0.45) / Rate));

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) * (2f / 16777216f) - 1f;
    }
}
