namespace Platform;

/// <summary>
/// A backend that writes the mix to a WAV file (16-bit mono PCM at <see cref="AudioMixer.SampleRate"/>) as it is
/// made, so a run can be listened to or measured afterwards, with or without a sound device.
/// </summary>
public sealed class WavRecorder : IAudioBackend, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private readonly byte[] _scratch = new byte[8192];
    private long _samples;

    /// <summary>Creates (or replaces) the file; IO failures throw as <see cref="File.Create(string)"/> does.</summary>
    public WavRecorder(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = File.Create(path);
        WriteHeader(0);
    }

    public string Path { get; }

    /// <summary>Samples written so far.</summary>
    public long Samples => _samples;

    public bool WantsMix => true;

    public void Mixed(ReadOnlySpan<float> samples)
    {
        int i = 0;
        while (i < samples.Length)
        {
            int n = Math.Min(samples.Length - i, _scratch.Length / 2);
            for (int k = 0; k < n; k++)
            {
                short v = (short)Math.Round(Math.Clamp(samples[i + k], -1f, 1f) * short.MaxValue);
                _scratch[2 * k] = (byte)v;
                _scratch[2 * k + 1] = (byte)(v >> 8);
            }
            _file.Write(_scratch, 0, 2 * n);
            i += n;
        }
        _samples += samples.Length;
    }

    /// <summary>Writes the final sizes into the header and closes the file.</summary>
    public void Dispose()
    {
        if (!_file.CanWrite) return;
        _file.Position = 0;
        WriteHeader(_samples);
        _file.Dispose();
    }

    private void WriteHeader(long samples)
    {
        uint data = (uint)Math.Min(samples * 2, uint.MaxValue - HeaderBytes);
        using var w = new BinaryWriter(_file, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(AudioMixer.SampleRate);
        w.Write(AudioMixer.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
    }
}
