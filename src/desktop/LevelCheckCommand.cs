using Platform;

namespace Desktop;

/// <summary>
/// --check: every level file the build order and "scenes/" reach is loaded and validated, no frame runs.
/// One line a problem ("file: place: problem"), the warnings a load would write, then a summary; exit 0
/// when all are clean, 2 otherwise.
/// </summary>
internal static class LevelCheckCommand
{
    public static int Run(RunOptions options, TextWriter output)
    {
        var engine = new Engine(options.Seed);
        GameSession.RegisterGame();
        var result = LevelCheck.Run(options.LevelsDirectory ?? GameSession.DefaultLevelsDirectory, lastSceneName: CompleteScreen.LastSceneName);
        foreach (var line in engine.Console.Lines)
            if (line.Level == ConsoleLevel.Warning) output.WriteLine("warning: " + line.Text);
        foreach (var problem in result.Problems) output.WriteLine(problem);
        output.WriteLine(result.Summary);
        return result.Clean ? 0 : GameHost.BadInput;
    }
}
