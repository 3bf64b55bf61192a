namespace Platform;

/// <summary>
/// How the current scene's play is going, for run reports: "running" until game code says "won",
/// "lost" or "fell", and how many were rescued when the game counts them. Reset on every scene load.
/// </summary>
public sealed class PlayOutcome : EngineSystem
{
    public string Outcome { get; private set; } = "running";
    public int? Rescued { get; set; }

    public void Set(string outcome) => Outcome = string.IsNullOrEmpty(outcome) ? "running" : outcome;

    /// <summary>Sets the outcome of the running scene of the current engine.</summary>
    public static void Report(string outcome) => Engine.Current.GetSystem<PlayOutcome>().Set(outcome);

    /// <summary>Sets the rescued count of the running scene of the current engine.</summary>
    public static void ReportRescued(int count) => Engine.Current.GetSystem<PlayOutcome>().Rescued = count;

    public override void OnSceneLoaded(Scene scene)
    {
        Outcome = "running";
        Rescued = null;
    }
}
