using System.Globalization;
using System.Text;
using Platform;

namespace Desktop;

/// <summary>One scene played during a run.</summary>
internal sealed class PlayedScene
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public double StartTime { get; init; }
    public double GameSeconds { get; set; }
    public string Outcome { get; set; } = "running";
    public int? Rescued { get; set; }
}

/// <summary>
/// Records the scenes a run plays, in order, with their game time and outcome (from
/// <see cref="PlayOutcome"/>), and writes the run's JSON summary.
/// </summary>
internal sealed class RunReport : EngineSystem
{
    private PlayedScene? _current;

    public List<PlayedScene> Scenes { get; } = new();

    /// <summary>A JSON object the window runner adds with --stats (frame times, draw calls).</summary>
    public string? StatsJson { get; set; }

    public override void OnSceneUnloading(Scene scene) => Close();

    public override void OnSceneLoaded(Scene scene)
    {
        _current = new PlayedScene { Index = scene.BuildIndex, Name = scene.Name, StartTime = Engine.Clock.Time };
        Scenes.Add(_current);
        GameConsole.Log($"Scene {scene.BuildIndex} \"{scene.Name}\" loaded.");
    }

    /// <summary>Brings the scene being played up to date (its time so far and its outcome).</summary>
    public void Close()
    {
        if (_current is null) return;
        _current.GameSeconds = Engine.Clock.Time - _current.StartTime;
        var outcome = Engine.FindSystem<PlayOutcome>();
        if (outcome is not null)
        {
            _current.Outcome = outcome.Outcome;
            _current.Rescued = outcome.Rescued;
        }
    }

    public string ToJson()
    {
        Close();
        // Repeats not yet written are written now, so the console and the counts agree.
        Engine.Console.ReportRepeats(Engine.Clock.RealTime);
        var sb = new StringBuilder();
        sb.Append("{\"scenes\": [");
        for (int i = 0; i < Scenes.Count; i++)
        {
            var s = Scenes[i];
            if (i > 0) sb.Append(", ");
            sb.Append("{\"index\": ").Append(s.Index.ToString(CultureInfo.InvariantCulture))
              .Append(", \"name\": ").Append(Quote(s.Name))
              .Append(", \"gameSeconds\": ").Append(Math.Round(s.GameSeconds, 3).ToString("0.0##", CultureInfo.InvariantCulture))
              .Append(", \"outcome\": ").Append(Quote(s.Outcome));
            if (s.Rescued is { } r) sb.Append(", \"rescued\": ").Append(r.ToString(CultureInfo.InvariantCulture));
            sb.Append('}');
        }
        sb.Append("], \"frames\": ").Append(Engine.Clock.FrameCount.ToString(CultureInfo.InvariantCulture))
          .Append(", \"errors\": ").Append(Engine.Console.ErrorCount.ToString(CultureInfo.InvariantCulture))
          .Append(", \"faults\": ").Append(Engine.Console.FaultCount.ToString(CultureInfo.InvariantCulture))
          .Append(", \"repeats\": ").Append(Engine.Console.RepeatCount.ToString(CultureInfo.InvariantCulture));
        if (StatsJson is not null) sb.Append(", \"stats\": ").Append(StatsJson);
        sb.Append('}');
        return sb.ToString();
    }

    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson() + "\n");
    }

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
