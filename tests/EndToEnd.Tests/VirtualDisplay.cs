using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// One virtual X server of our own on a display number claimed for it, stopped when disposed. The
/// server says when it accepts connections (-displayfd), so the game never starts before its screen
/// is there; a server that does not come up is given up and another number is tried.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly FreeDisplay _claim;

    private VirtualDisplay(Process server, FreeDisplay claim)
    {
        _server = server;
        _claim = claim;
    }

    public int Number => _claim.Number;

    public string Name => ":" + Number.ToString(CultureInfo.InvariantCulture);

    public static VirtualDisplay Start(string xvfb, int readySeconds = 60)
    {
        for (int attempt = 1; ; attempt++)
        {
            var claim = FreeDisplay.Take();
            var server = StartServer(xvfb, claim.Number);
            var line = server.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(readySeconds))
                && int.TryParse(line.Result, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)
                && number == claim.Number)
                return new VirtualDisplay(server, claim);
            Stop(server, claim.Number);
            claim.Dispose();
            if (attempt == 3) throw new InvalidOperationException($"Xvfb did not come up on three display numbers (last :{claim.Number})");
        }
    }

    private static Process StartServer(string xvfb, int number)
    {
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(":" + number.ToString(CultureInfo.InvariantCulture));
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "540x960x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        return server;
    }

    public void Dispose()
    {
        Stop(_server, Number);
        _claim.Dispose();
    }

    // Asked to end (SIGTERM), the server removes its lock file and socket; killed outright it leaves
    // them, and a machine that runs the tests often runs out of free display numbers.
    private static void Stop(Process server, int number)
    {
        try
        {
            if (!server.HasExited)
            {
                _ = kill(server.Id, SigTerm);
                if (!server.WaitForExit(5_000))
                {
                    server.Kill(entireProcessTree: true);
                    server.WaitForExit(10_000);
                }
            }
            RemoveLeftovers(server.Id, number);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        server.Dispose();
    }

    // The lock file and socket a server of ours left on its number, only when the lock names it.
    private static void RemoveLeftovers(int pid, int number)
    {
        string lockPath = $"/tmp/.X{number}-lock";
        try
        {
            if (!File.Exists(lockPath)) return;
            if (!int.TryParse(File.ReadAllText(lockPath).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int owner) || owner != pid) return;
            File.Delete($"/tmp/.X11-unix/X{number}");
            File.Delete(lockPath);
        }
        catch (IOException)
        {
            // Someone else's now, or already gone.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
