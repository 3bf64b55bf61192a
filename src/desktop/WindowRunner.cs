using System.Diagnostics;
using Desktop.Rendering;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Runs the game in the native window: the engine steps with the real frame time (60 frames a
/// second), then the 3D scene and the UI are drawn, letterboxed to the portrait canvas when the window has
/// another shape, and the mix is handed to the sound device. Takes the --screenshot, --at, --seconds and
/// --stats options (its allocation figures count the whole frame: the step, the drawing and the window's
/// own work). Without a display it says so in one line and returns 2; without a sound device it runs silent.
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
        // On a CPU rasteriser 4x multisampling costs about a fifth of every frame: there the window goes
        // without it. Chosen before the window opens; only a guess proved wrong reopens it.
        bool antialias = !GlRenderer.ExpectSoftware();
        if (!OpenWindow(antialias))
        {
            Console.Error.WriteLine("error: could not open the window (no usable display or OpenGL 3.3)");
            return NoDisplay;
        }
        if (antialias && GlRenderer.IsSoftware(GlRenderer.Name()))
        {
            bool reopened;
            using (DisplayHold.Take())
            {
                Raylib.CloseWindow();
                reopened = OpenWindow(antialias: false);
            }
            if (!reopened)
            {
                Console.Error.WriteLine("error: could not open the window (no usable display or OpenGL 3.3)");
                return NoDisplay;
            }
        }
        // The frame rate is held by the game's own pacer (see the loop), not by raylib's sleep.
        Raylib.SetTargetFPS(0);
        ButtonEdges.Install();
        // Esc pauses (and quits from the pause), so it must not close the window by itself.
        Raylib.SetExitKey(KeyboardKey.Null);
        NativeCalls.Prepare();
        var drawer = new SceneDrawer();
        var audio = session.Engine.GetSystem<AudioSystem>();
        var made = Stopwatch.StartNew();
        long samples = audio.Library.Prepare();
        GameConsole.Log($"Sounds made in {made.Elapsed.TotalMilliseconds:0} ms ({samples / (double)AudioMixer.SampleRate:0.0} s of audio).");
        var device = RaylibAudio.Open();
        if (device is not null) audio.AddBackend(device);
        try
        {
            drawer.Initialize();
            return Loop(session, options, drawer, device);
        }
        finally
        {
            if (device is not null)
            {
                audio.RemoveBackend(device);
                device.Dispose();
            }
            // GPU resources go before the window that owns the GL context.
            drawer.Dispose();
            UiDrawer.Unload();
            Canvas.Unload();
            Raylib.CloseWindow();
        }
    }

    private static bool OpenWindow(bool antialias)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, WindowControls.GameTitle);
        return Raylib.IsWindowReady();
    }

    private static int Loop(GameSession session, RunOptions options, SceneDrawer drawer, RaylibAudio? device)
    {
        var engine = session.Engine;
        var stats = new FrameStats();
        var play = new PlayStats(engine);
        double start = engine.Clock.Time;
        double[] shotTimes = options.ScreenshotPath is null ? [] : options.ScreenshotAt ?? [0.0];
        // With screenshots the run ends once the last is taken, unless --seconds asks for longer.
        double? endAt = options.Seconds is { } s ? start + s : null;
        if (shotTimes.Length > 0 && (endAt is null || endAt < start + shotTimes[^1])) endAt = start + shotTimes[^1];
        int shotsTaken = 0;
        int code = 0;

        // The mouse and keyboard feed the input model, unless the run already has a source (a replay).
        var input = engine.GetSystem<InputSystem>();
        var pointer = input.Source is null ? new RaylibInputSource() : null;
        input.Source ??= pointer;
        bool personPlays = pointer is not null && options.ScreenshotPath is null;
        var controls = new WindowControls(personPlays, pointer);
        using var designer = new DesignerTools(session, options);
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(clock);
        double last = clock.Elapsed.TotalSeconds;
        double dt = 1.0 / 60.0;
        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            play.BeginFrame();
            double workStart = clock.Elapsed.TotalSeconds;
            int windowW = Raylib.GetScreenWidth(), windowH = Raylib.GetScreenHeight();
            var canvas = Letterbox.Fit(windowW, windowH);
            bool whole = Letterbox.IsWhole(canvas, windowW, windowH);
            Screen.Width = (int)canvas.Width;
            Screen.Height = (int)canvas.Height;
            if (pointer is not null) pointer.Canvas = canvas;
            controls.Update(engine, workStart);
            if (controls.QuitRequested) break;
            designer.Update();
            drawer.DrawColliders = designer.ShowColliders;
            double frameTime = session.Input.FrameTime(dt); // a replay runs at its recorded frame times
            play.BeginStep();
            engine.Step(frameTime);
            play.EndStep();
            device?.Pump();

            if (whole)
            {
                RenderTarget.Width = Raylib.GetRenderWidth();
                RenderTarget.Height = Raylib.GetRenderHeight();
                Raylib.BeginDrawing();
                drawer.Draw(engine);
                UiDrawer.Draw(engine);
            }
            else
            {
                var target = Canvas.Target(Screen.Width, Screen.Height);
                RenderTarget.Width = Screen.Width;
                RenderTarget.Height = Screen.Height;
                Raylib.BeginTextureMode(target);
                drawer.Draw(engine);
                UiDrawer.Draw(engine);
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Screen.Width, -Screen.Height), canvas, System.Numerics.Vector2.Zero, 0f, Color.White);
            }
            controls.DrawOverlay(engine, canvas, clock.Elapsed.TotalSeconds);
            designer.Draw(engine, canvas, clock.Elapsed.TotalSeconds);

            if (shotsTaken < shotTimes.Length && engine.Clock.Time + 1e-6 >= start + shotTimes[shotsTaken])
            {
                Rlgl.DrawRenderBatchActive();
                // Times closer together than a frame each get this frame, so every asked-for file is written.
                while (shotsTaken < shotTimes.Length && engine.Clock.Time + 1e-6 >= start + shotTimes[shotsTaken])
                    code = Math.Max(code, SaveScreenshot(ShotFile(options.ScreenshotPath!, shotTimes, shotsTaken++)));
            }
            double workEnd = clock.Elapsed.TotalSeconds;
            Raylib.EndDrawing();
            pacer.Wait();

            double now = clock.Elapsed.TotalSeconds;
            dt = now - last;
            last = now;
            // The first frames compile shaders and upload meshes: they are not what the game runs at.
            if (++frame > WarmUpFrames) stats.Add((float)(dt * 1000.0), (float)((workEnd - workStart) * 1000.0), drawer.DrawCalls);
            designer.AddFrame(now, (float)(dt * 1000.0), drawer.DrawCalls);
            play.EndFrame();
            if (code != 0) break;
            if (endAt is { } e && engine.Clock.Time + 1e-6 >= e) break;
        }

        if (options.Stats)
        {
            session.Report.StatsJson = stats.ToJson(play);
            GameConsole.Log("Stats: " + stats.Summary() + "; " + play.Summary());
        }
        return code;
    }

    // One time writes the path as given; several write "name-T.png" beside it, T the game time.
    private static string ShotFile(string path, double[] times, int i)
    {
        if (times.Length == 1) return path;
        string stem = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path));
        return $"{stem}-{times[i].ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}{Path.GetExtension(path)}";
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
