using Platform;

namespace Bench;

/// <summary>
/// Bytes allocated per frame of the build order's first scene, stepped headless at 60 frames a second
/// with a finger sweeping from side to side: the first seconds load and start everything, the frames
/// after are play.
/// Run: dotnet run -c Release --project bench -- frame [levels folder]
/// </summary>
internal static class FrameBench
{
    public static void Run(string? levelsDirectory)
    {
        levelsDirectory ??= Path.Combine(FindRoot(), "src", "game", "levels");
        ComponentTypes.Register(typeof(global::Singleton.ISingelton).Assembly);
        var engine = new Engine();
        engine.Console.Echo = false;
        engine.Scenes.Source = new LevelSceneSource(levelsDirectory);
        engine.Scenes.LoadNow(0);
        // A tap past the ready screen, then the finger held and swept from side to side: the level plays.
        var input = ScriptedInput.Attach(engine);
        var centre = new Vec2(Screen.Width / 2f, Screen.Height / 3f);
        input.Tap(centre, 0.5).Press(centre, 1.0);
        for (int k = 0; k < 30; k++) input.MoveTo(centre + new Vec2(k % 2 == 0 ? -150f : 150f, 0f), 1.5 + k, 0.8);
        Console.WriteLine($"frame: '{engine.Scenes.ActiveScene.Name}' headless at 60 frames a second, finger swept side to side");
        for (int i = 0; i < 180; i++) engine.Step(1.0 / 60.0); // starts, JIT and tiering

        const int frames = 600;
        long total = 0, worst = 0;
        int allocating = 0, worstFrame = 0;
        int scene = engine.Scenes.ActiveScene.BuildIndex;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(1.0 / 60.0);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) allocating++;
            if (bytes > worst) { worst = bytes; worstFrame = i; }
        }
        Console.WriteLine($"  {frames} frames after the first three seconds: {(double)total / frames:0.#} bytes per frame on average");
        Console.WriteLine($"  frames that allocate: {allocating}; most in one frame: {worst} bytes (frame {worstFrame})");
        if (engine.Scenes.ActiveScene.BuildIndex != scene) Console.WriteLine("  (the scene changed during the run: its load counts too)");
        int objects = 0;
        engine.Scenes.ActiveScene.ForEachObject(o => { if (o.ActiveInHierarchy) objects++; });
        Console.WriteLine($"  at the end: {objects} active objects, {Tween.ActiveCount} tweens, {engine.Steps.UpdateCount} every-frame components");
        for (int i = 0; i < engine.Console.Lines.Count; i++) Console.WriteLine("  console: " + engine.Console.Lines[i]);
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SkylineRescue.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
