using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Plays the engine's mix through Raylib's audio device as one stream. The mix is made each frame by the
/// audio system; this keeps a short queue of it and refills the stream's buffers as the device empties them.
/// Without a device it is never made: the game says so once and runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int BufferFrames = 1024;
    // More queued than this (a stall, a slow device start) is dropped, so sound never lags the picture.
    private const int MaxQueued = AudioMixer.SampleRate / 8;

    private readonly AudioStream _stream;
    private readonly float[] _queue = new float[MaxQueued * 2];
    private readonly float[] _chunk = new float[BufferFrames];
    private int _start, _count;

    private RaylibAudio(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default sound device, or writes one console line and returns null when there is none.</summary>
    public static RaylibAudio? Open()
    {
        // The device library reports each backend it tries: keep that off the console and say it once ourselves.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            bool ready = QuietStderr.Run(() =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
            if (!ready)
            {
                GameConsole.Log("No sound device could be opened: the game runs silent.");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                GameConsole.Log("The sound device took no stream: the game runs silent.");
                return null;
            }
            Raylib.PlayAudioStream(stream);
            return new RaylibAudio(stream);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public bool WantsMix => true;

    public void Mixed(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples)
        {
            if (_count == _queue.Length) { _start = (_start + 1) % _queue.Length; _count--; }
            _queue[(_start + _count) % _queue.Length] = s;
            _count++;
        }
        while (_count > MaxQueued) { _start = (_start + 1) % _queue.Length; _count--; }
    }

    /// <summary>Refills every stream buffer the device has finished with; call once a frame.</summary>
    public void Pump()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int n = Math.Min(_count, BufferFrames);
            for (int i = 0; i < n; i++) _chunk[i] = _queue[(_start + i) % _queue.Length];
            Array.Clear(_chunk, n, BufferFrames - n);
            _start = (_start + n) % _queue.Length;
            _count -= n;
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
