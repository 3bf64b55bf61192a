using System.Diagnostics;
using Desktop.Rendering;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Runs the game in the native window: the engine steps with the real frame time (vsync, 60 frames a
/// second), then the 3D scene and the UI are drawn. Takes the --screenshot, --at, --seconds and --stats
/// options. Without a display it says so in one line and returns 2.
/// </summary>
internal static class WindowRunner
{
    public const int NoDisplay = 2;
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const int WarmUpFrames = 5;

    public static int Run(GameSession session, RunOptions options)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("error: no display to open the window on (DISPLAY is not set); use --headless, or run under xvfb-run");
            return NoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow(antialias: true))
        {
            Console.Error.WriteLine("error: could not open the window (no usable display or OpenGL 3.3)");
            return NoDisplay;
        }
        // On a CPU rasteriser 4x multisampling costs about a fifth of every frame: reopen without it so
        // the game keeps its 60 frames a second there.
        if (GlRenderer.IsSoftware(GlRenderer.Name()))
        {
            Raylib.CloseWindow();
            if (!OpenWindow(antialias: false))
            {
                Console.Error.WriteLine("error: could not open the window (no usable display or OpenGL 3.3)");
                return NoDisplay;
            }
        }
        Raylib.SetTargetFPS(60);
        var drawer = new SceneDrawer();
        try
        {
            drawer.Initialize();
            return Loop(session, options, drawer);
        }
        finally
        {
            // GPU resources go before the window that owns the GL context.
            drawer.Dispose();
            UiDrawer.Unload();
            Raylib.CloseWindow();
        }
    }

    private static bool OpenWindow(bool antialias)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Skyline Rescue");
        return Raylib.IsWindowReady();
    }

    private static int Loop(GameSession session, RunOptions options, SceneDrawer drawer)
    {
        var engine = session.Engine;
        var stats = new FrameStats();
        double start = engine.Clock.Time;
        double? shotAt = options.ScreenshotPath is null ? null : start + (options.ScreenshotAt ?? 0.0);
        // With a screenshot the run ends once it is taken, unless --seconds asks for longer.
        double? endAt = options.Seconds is { } s ? start + s : null;
        if (shotAt is { } at && (endAt is null || endAt < at)) endAt = at;
        bool shotTaken = false;
        int code = 0;

        // The mouse and keyboard feed the input model, unless the run already has a source (a replay).
        var input = engine.GetSystem<InputSystem>();
        input.Source ??= new RaylibInputSource();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double dt = 1.0 / 60.0;
        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            double workStart = clock.Elapsed.TotalSeconds;
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            engine.Step(session.Input.FrameTime(dt)); // a replay runs at its recorded frame times

            Raylib.BeginDrawing();
            drawer.Draw(engine);
            UiDrawer.Draw(engine);

            bool wantShot = !shotTaken && shotAt is { } sa && engine.Clock.Time + 1e-6 >= sa;
            if (wantShot)
            {
                Rlgl.DrawRenderBatchActive();
                code = SaveScreenshot(options.ScreenshotPath!);
                shotTaken = true;
            }
            double workEnd = clock.Elapsed.TotalSeconds;
            Raylib.EndDrawing();

            double now = clock.Elapsed.TotalSeconds;
            dt = now - last;
            last = now;
            // The first frames compile shaders and upload meshes: they are not what the game runs at.
            if (++frame > WarmUpFrames) stats.Add((float)(dt * 1000.0), (float)((workEnd - workStart) * 1000.0), drawer.DrawCalls);
            if (code != 0) break;
            if (endAt is { } e && engine.Clock.Time + 1e-6 >= e) break;
        }

        if (options.Stats)
        {
            session.Report.StatsJson = stats.ToJson();
            GameConsole.Log("Stats: " + stats.Summary());
        }
        return code;
    }

    private static unsafe int SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: could not write the screenshot to {path}: {ex.Message}");
            return GameHost.BadInput;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"error: could not write the screenshot to {path}");
            return GameHost.BadInput;
        }
        GameConsole.Log($"Screenshot saved to {path} at {Time.GameTimeExact:0.00} s.");
        return 0;
    }

    private static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
