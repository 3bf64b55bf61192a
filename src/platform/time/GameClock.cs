namespace Platform;

/// <summary>Game and real time of the running engine. Times are kept in double so long runs stay exact.</summary>
public sealed class GameClock
{
    /// <summary>Real frame time is capped so a stall does not become a huge jump in game time.</summary>
    public const double MaxRealFrameTime = 1.0 / 3.0;

    private float _timeScale = 1f;

    public double Time { get; internal set; }
    public double RealTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float RealDeltaTime { get; internal set; }
    /// <summary>Real duration of the frame being stepped, unnarrowed; set before input is read so a recording replays exactly.</summary>
    public double FrameRealDelta { get; internal set; }
    /// <summary>The physics step a game starts with, and the one used while <see cref="FixedDeltaTime"/> is not above zero.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The physics step in use: <see cref="FixedDeltaTime"/>, or the default when it is not above zero.</summary>
    public float StepDuration => FixedDeltaTime > 0f ? FixedDeltaTime : DefaultFixedDeltaTime;
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal double FixedAccumulator;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }
}

/// <summary>The running engine's clock, as game code reads it.</summary>
public static class Time
{
    private static GameClock C => Engine.Current.Clock;

    /// <summary>Game seconds of this frame, or the physics step inside a physics step.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.RealDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Game seconds since the engine started.</summary>
    public static float GameTime => (float)(C.InFixedStep ? C.FixedTime : C.Time);
    public static double GameTimeExact => C.InFixedStep ? C.FixedTime : C.Time;
    public static float RealTimeSinceStartup => (float)C.RealTime;
    public static long FrameCount => C.FrameCount;
}
