namespace Platform;

/// <summary>The audio system's mixing: adds voices into a mono buffer, resampled for their pitch.</summary>
public static class AudioMixer
{
    /// <summary>Samples a second of every sound and of the mix.</summary>
    public const int SampleRate = 44100;

    /// <summary>
    /// Adds <paramref name="into"/>.Length samples of the sound, read from <paramref name="position"/> (in the
    /// sound's samples) at <paramref name="rate"/> samples per output sample, with a gain that ramps linearly from
    /// <paramref name="gainFrom"/> to <paramref name="gainTo"/>. Returns the position after; a looping sound wraps,
    /// another stops at its end (the position is then its length).
    /// </summary>
    public static double Add(Span<float> into, float[] samples, double position, float rate, bool loop, float gainFrom, float gainTo)
    {
        int len = samples.Length;
        if (len == 0) return 0;
        int n = into.Length;
        float dg = n > 0 ? (gainTo - gainFrom) / n : 0f;
        float g = gainFrom;
        for (int i = 0; i < n; i++)
        {
            if (position >= len)
            {
                if (!loop) return len;
                position -= len;
            }
            int i0 = (int)position;
            int i1 = i0 + 1;
            if (i1 >= len) i1 = loop ? 0 : i0;
            float frac = (float)(position - i0);
            float a = samples[i0];
            into[i] += (a + (samples[i1] - a) * frac) * g;
            g += dg;
            position += rate;
        }
        return position;
    }

    /// <summary>Moves a position by <paramref name="count"/> output samples without mixing (as <see cref="Add"/> would).</summary>
    public static double Skip(int length, double position, float rate, bool loop, int count)
    {
        if (length == 0) return 0;
        position += (double)rate * count;
        if (position < length) return position;
        return loop ? position % length : length;
    }

    /// <summary>Applies the master gain and keeps every sample within -1 to 1.</summary>
    public static void Master(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] = Math.Clamp(samples[i] * gain, -1f, 1f);
    }
}
