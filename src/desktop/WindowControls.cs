using System.Numerics;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// What the window does beside the game: P pauses and resumes, as does losing the focus the window had (only in
/// runs a person plays), a click resumes; Esc pauses, Esc again quits; M mutes, - and + set the volume; F11
/// toggles full screen. The title names the game and the level. Read once a frame, before the engine steps.
/// </summary>
internal sealed class WindowControls
{
    public const string GameTitle = "Skyline Rescue";
    private const double NoticeSeconds = 1.5;

    private readonly bool _pausesOnFocusLoss;
    private readonly RaylibInputSource? _pointer;
    private bool _hadFocus, _wasFocused;
    private string? _title;
    private Scene? _titledScene;
    private bool _titledPaused;
    private string _notice = "";
    private double _noticeUntil;

    /// <param name="personPlays">False for runs driven by the automatic player, a replay or a screenshot: they never pause by themselves.</param>
    /// <param name="pointer">The window's pointer, held up after a resuming click until it is released.</param>
    public WindowControls(bool personPlays, RaylibInputSource? pointer)
    {
        _pausesOnFocusLoss = personPlays;
        _pointer = pointer;
    }

    /// <summary>Esc was pressed while paused.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Handles this frame's window keys and focus; call before the engine steps.</summary>
    public void Update(Engine engine, double now)
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused) _hadFocus = true;
        else if (_wasFocused && _hadFocus && _pausesOnFocusLoss && !engine.Paused) engine.Paused = true;
        _wasFocused = focused;

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            if (engine.Paused) QuitRequested = true;
            else engine.Paused = true;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.P)) engine.Paused = !engine.Paused;
        // A click shorter than a frame resumes too; the pointer then drops it, so it is no tap in the game.
        else if (engine.Paused && (Raylib.IsMouseButtonPressed(MouseButton.Left) || ButtonEdges.Presses > 0))
        {
            engine.Paused = false;
            _pointer?.HoldUpUntilReleased();
        }

        var audio = engine.GetSystem<AudioSystem>();
        if (Raylib.IsKeyPressed(KeyboardKey.M))
        {
            audio.Muted = !audio.Muted;
            Notice(audio, now);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Minus) || Raylib.IsKeyPressed(KeyboardKey.KpSubtract))
        {
            audio.VolumeDown();
            Notice(audio, now);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Equal) || Raylib.IsKeyPressed(KeyboardKey.KpAdd))
        {
            audio.VolumeUp();
            Notice(audio, now);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

        // Made again only when the scene or the pause changes, so a playing frame builds no string.
        var scene = engine.Scenes.ActiveScene;
        if (_title is not null && ReferenceEquals(scene, _titledScene) && engine.Paused == _titledPaused) return;
        string title = $"{GameTitle} - {scene.Name}{(engine.Paused ? " (paused)" : "")}";
        _titledScene = scene;
        _titledPaused = engine.Paused;
        if (title != _title)
        {
            Raylib.SetWindowTitle(title);
            _title = title;
        }
    }

    private void Notice(AudioSystem audio, double now)
    {
        _notice = audio.Muted ? "SOUND OFF  (M)" : $"VOLUME {audio.Volume * 100:0}%";
        _noticeUntil = now + NoticeSeconds;
    }

    /// <summary>Draws the PAUSED panel and the volume notice over the canvas at <paramref name="canvas"/> (window pixels).</summary>
    public void DrawOverlay(Engine engine, Rectangle canvas, double now)
    {
        float unit = canvas.Height / 960f;
        if (engine.Paused)
        {
            Raylib.DrawRectangleRec(canvas, new Color(0, 0, 0, 150));
            float w = canvas.Width * 0.8f, h = 230 * unit;
            var panel = new Rectangle(canvas.X + (canvas.Width - w) / 2, canvas.Y + (canvas.Height - h) / 2, w, h);
            Raylib.DrawRectangleRounded(panel, 0.2f, 8, new Color(24, 30, 46, 235));
            Centered("PAUSED", panel.Y + 40 * unit, 72 * unit, canvas, Color.White);
            Centered("click or P to play on", panel.Y + 130 * unit, 26 * unit, canvas, new Color(200, 210, 230, 255));
            Centered("Esc quits", panel.Y + 170 * unit, 26 * unit, canvas, new Color(200, 210, 230, 255));
        }
        if (now < _noticeUntil)
            Centered(_notice, canvas.Y + 24 * unit, 30 * unit, canvas, new Color(255, 255, 255, 230));
    }

    private static void Centered(string text, float y, float size, Rectangle canvas, Color color)
    {
        int px = Math.Max(10, (int)size);
        int width = Raylib.MeasureText(text, px);
        var at = new Vector2(canvas.X + (canvas.Width - width) / 2f, y);
        Raylib.DrawText(text, (int)at.X + 2, (int)at.Y + 2, px, new Color(0, 0, 0, 160));
        Raylib.DrawText(text, (int)at.X, (int)at.Y, px, color);
    }
}
