using System.Diagnostics;

namespace Desktop;

/// <summary>
/// Holds the window to 60 frames a second: a frame that took less than its share waits out the rest,
/// sleeping while the deadline is far and spinning through the last milliseconds, because a thread woken
/// from sleep on a busy machine comes back late by more than a frame can spare. Each frame's deadline is
/// counted from when the last one ended, so a late frame never makes the next one short.
/// </summary>
internal sealed class FramePacer(Stopwatch clock, double framesPerSecond = 60.0)
{
    private const double SpinSeconds = 0.002;
    private readonly long _periodTicks = (long)(Stopwatch.Frequency / framesPerSecond);
    private long _frameStart = clock.ElapsedTicks;

    /// <summary>Waits until a frame's time has passed since the last call returned.</summary>
    public void Wait()
    {
        long deadline = _frameStart + _periodTicks;
        long spinTicks = (long)(SpinSeconds * Stopwatch.Frequency);
        long left = deadline - clock.ElapsedTicks;
        if (left > spinTicks)
        {
            int sleepMs = (int)((left - spinTicks) * 1000 / Stopwatch.Frequency);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        while (clock.ElapsedTicks < deadline) Thread.SpinWait(16);
        _frameStart = clock.ElapsedTicks;
    }
}
