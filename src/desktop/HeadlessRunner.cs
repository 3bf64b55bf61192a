using Platform;

namespace Desktop;

/// <summary>
/// Runs the game without a window: fixed 60 Hz frames until the given game time has passed. A replay
/// steps by its recorded frame times instead and, unless --seconds is given, ends with the recording.
/// </summary>
internal static class HeadlessRunner
{
    public const double DefaultSeconds = 10.0;
    private const double FrameTime = 1.0 / 60.0;

    public static int Run(GameSession session, RunOptions options)
    {
        var engine = session.Engine;
        if (session.Input.ReplaySource is { } replay && options.Seconds is null)
        {
            while (!replay.Finished) engine.Step(replay.NextDelta);
            return 0;
        }
        double target = engine.Clock.Time + (options.Seconds ?? DefaultSeconds);
        // A paused game (time scale 0) never reaches the target: stop after a generous real-time budget too.
        double realLimit = engine.Clock.RealTime + (options.Seconds ?? DefaultSeconds) * 20 + 60;
        while (engine.Clock.Time + 1e-6 < target)
        {
            if (engine.Clock.RealTime >= realLimit)
            {
                GameConsole.Warning($"Stopped after {engine.Clock.RealTime:0.#} s of real time: the game time did not advance.");
                break;
            }
            double scale = engine.Clock.TimeScale;
            double step = scale > 0 ? Math.Min(FrameTime, (target - engine.Clock.Time) / scale) : FrameTime;
            engine.Step(session.Input.FrameTime(step));
        }
        return 0;
    }
}
