using Platform;

namespace Desktop;

/// <summary>Parses the command line and runs the game, headless or in the window.</summary>
internal static class GameHost
{
    public static int Run(string[] args)
    {
        var engine = new Engine();
        engine.Console.Echo = true;
        GameConsole.Log("Skyline Rescue");
        return 0;
    }
}
