using Platform;

namespace Desktop;

/// <summary>
/// Runs the game without a window through the engine's own <see cref="Engine.Advance"/> (60 Hz frames)
/// until the given game time has passed. A replay steps by its recorded frame times instead and, unless
/// --seconds is given, ends with the recording. With --stats the report gains what the frames cost
/// (<see cref="PlayStats"/>).
/// </summary>
internal static class HeadlessRunner
{
    public const double DefaultSeconds = 10.0;

    public static int Run(GameSession session, RunOptions options)
    {
        var engine = session.Engine;
        // Measured play makes its sounds up front, as the window does, so the first play of a sound
        // does not count as what a frame allocates.
        if (options.Stats) engine.GetSystem<AudioSystem>().Library.Prepare();
        var stats = options.Stats ? new PlayStats(engine) : null;
        if (session.Input.ReplaySource is { } replay && options.Seconds is null)
        {
            while (!replay.Finished)
            {
                double dt = replay.NextDelta;
                stats?.BeginFrame();
                engine.Step(dt);
                stats?.EndFrame();
            }
        }
        else
        {
            double seconds = options.Seconds ?? DefaultSeconds;
            Func<double, double> frameTime = session.Input.FrameTime;
            if (stats is not null) frameTime = stats.Measuring(frameTime);
            // A game whose time stands still (time scale 0) never reaches the end: stop after a generous real-time budget too.
            if (!engine.Advance(seconds, realSecondsLimit: seconds * 20 + 60, frameTime))
                GameConsole.Warning($"Stopped after {engine.Clock.RealTime:0.#} s of real time: the game time did not advance.");
            stats?.Finish();
        }
        if (stats is not null)
        {
            session.Report.StatsJson = stats.ToJson();
            GameConsole.Log("Stats: " + stats.Summary());
        }
        return 0;
    }
}
