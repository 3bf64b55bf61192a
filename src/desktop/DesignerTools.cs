using System.Globalization;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The level designer's keys in the window: F3 shows what the engine is doing (frame time and its p99
/// over the last seconds, draw calls, objects, components, bodies, trigger pairs, tweens, routines, the
/// scene and its game time), F4 the collider view, F5 reloads the scene from its files (with --watch a
/// saved level file does too). A reload that fails leaves its message on screen until one succeeds.
/// </summary>
internal sealed class DesignerTools : IDisposable
{
    /// <summary>The overlay's figures are written anew this often (seconds of real time), not every frame.</summary>
    private const double RefreshSeconds = 0.25;

    private readonly FrameTimeWindow _frames = new();
    private readonly string[] _lines = new string[6];
    private double _refreshedAt = double.NegativeInfinity;
    private int _drawCalls;
    private string? _wrappedProblem;
    private float _wrappedWidth;
    private readonly List<string> _problemLines = new();

    public DesignerTools(GameSession session, RunOptions options)
    {
        Reloader = new SceneReloader(session, options.LevelsDirectory ?? GameSession.DefaultLevelsDirectory, options.Watch);
    }

    public SceneReloader Reloader { get; }
    public bool ShowOverlay { get; set; }
    public bool ShowColliders { get; set; }

    /// <summary>Reads F3, F4 and F5 and reloads after saves; call once a frame before the engine steps.</summary>
    public void Update()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) ShowOverlay = !ShowOverlay;
        if (Raylib.IsKeyPressed(KeyboardKey.F4)) ShowColliders = !ShowColliders;
        if (Raylib.IsKeyPressed(KeyboardKey.F5)) Reloader.Reload();
        Reloader.Poll();
    }

    /// <summary>One drawn frame: its real duration and the scene's draw calls.</summary>
    public void AddFrame(double now, float frameMs, int drawCalls)
    {
        _frames.Add(now, frameMs);
        _drawCalls = drawCalls;
    }

    /// <summary>Draws the overlay (when on) and a failed reload's message over the canvas at <paramref name="canvas"/>.</summary>
    public void Draw(Engine engine, Rectangle canvas, double now)
    {
        float unit = canvas.Height / 960f;
        if (ShowOverlay) DrawOverlay(engine, canvas, now, unit);
        if (Reloader.Problem is { } problem) DrawProblem(problem, canvas, unit);
    }

    private void DrawOverlay(Engine engine, Rectangle canvas, double now, float unit)
    {
        if (now - _refreshedAt >= RefreshSeconds)
        {
            _refreshedAt = now;
            Refresh(engine);
        }
        int size = Math.Max(10, (int)(19 * unit));
        float pad = 8 * unit, lineH = size * 1.3f;
        // At the bottom, clear of the level's own counter and screens at the top.
        float h = pad * 2 + lineH * _lines.Length;
        var panel = new Rectangle(canvas.X + pad, canvas.Y + canvas.Height - h - pad, canvas.Width - 2 * pad, h);
        Raylib.DrawRectangleRec(panel, new Color(0, 0, 0, 170));
        for (int i = 0; i < _lines.Length; i++)
            Raylib.DrawText(_lines[i], (int)(panel.X + pad), (int)(panel.Y + pad + i * lineH), size, i == 0 ? new Color(140, 255, 160, 255) : Color.White);
    }

    private void Refresh(Engine engine)
    {
        var c = CultureInfo.InvariantCulture;
        var n = EngineCounts.Of(engine);
        _lines[0] = string.Format(c, "frame {0:0.0} ms   p99 {1:0.0} ms ({2:0} s)", _frames.Last, _frames.P99(), FrameTimeWindow.Seconds);
        _lines[1] = string.Format(c, "draw calls {0}   objects {1}", _drawCalls, n.Objects);
        _lines[2] = string.Format(c, "components {0}, {1} active", n.Components, n.ActiveComponents);
        _lines[3] = string.Format(c, "bodies {0}   trigger pairs {1}", n.Bodies, n.TriggerPairs);
        _lines[4] = string.Format(c, "tweens {0}   routines {1}   delayed calls {2}", n.Tweens, n.Routines, n.DelayedCalls);
        _lines[5] = string.Format(c, "\"{0}\"   game time {1:0.00} s{2}", engine.Scenes.ActiveScene.Name, engine.Clock.Time, engine.Paused ? " (paused)" : "");
    }

    private void DrawProblem(string problem, Rectangle canvas, float unit)
    {
        int size = Math.Max(10, (int)(20 * unit));
        float pad = 10 * unit, lineH = size * 1.3f;
        float width = canvas.Width - 4 * pad;
        if (!ReferenceEquals(problem, _wrappedProblem) || width != _wrappedWidth)
        {
            _wrappedProblem = problem;
            _wrappedWidth = width;
            Wrap("Level file problem, scene kept (save again or F5):", size, width, _problemLines, clear: true);
            Wrap(problem, size, width, _problemLines, clear: false);
        }
        float h = pad * 2 + lineH * _problemLines.Count;
        var panel = new Rectangle(canvas.X + pad, canvas.Y + pad, canvas.Width - 2 * pad, h);
        Raylib.DrawRectangleRec(panel, new Color(120, 16, 24, 230));
        for (int i = 0; i < _problemLines.Count; i++)
            Raylib.DrawText(_problemLines[i], (int)(panel.X + pad), (int)(panel.Y + pad + i * lineH), size, i == 0 ? new Color(255, 210, 120, 255) : Color.White);
    }

    /// <summary>Breaks text at spaces (or anywhere, for a word wider than the line) into lines that fit the width.</summary>
    private static void Wrap(string text, int size, float width, List<string> lines, bool clear)
    {
        if (clear) lines.Clear();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureText(next, size) <= width) { line = next; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && Raylib.MeasureText(line, size) > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && Raylib.MeasureText(line[..fit], size) > width) fit--;
                lines.Add(line[..fit]);
                line = line[fit..];
            }
        }
        if (line.Length > 0) lines.Add(line);
    }

    public void Dispose() => Reloader.Dispose();
}
