using System.Diagnostics;
using Platform;

namespace Bench;

/// <summary>
/// Many colliders overlapping at one point (a level mistake): trigger volumes piled on each other with
/// moving bodies among them. Reports the cost of a game second at the level physics step, so the
/// trigger layer's pair handling can be watched. Run: dotnet run -c Release --project bench -- pile
/// </summary>
internal static class PileBench
{
    private sealed class Wobble : Component
    {
        private float _t;
        protected override void Update()
        {
            _t += Platform.Time.DeltaTime;
            Transform.Position = new Vec3(0.01f * MathF.Sin(_t * 7f), 0, 0);
        }
    }

    public static void Run(string? size)
    {
        var sizes = size is null ? new[] { 250, 500, 1000, 2000, 4000 } : new[] { int.Parse(size, System.Globalization.CultureInfo.InvariantCulture) };
        foreach (int n in sizes)
        {
            var engine = new Engine();
            engine.Clock.FixedDeltaTime = 0.005f;
            engine.Scenes.LoadEmpty("pile", _ =>
            {
                for (int i = 0; i < n; i++)
                {
                    var o = new SceneObject("pile" + i);
                    // Half static trigger volumes, a quarter moving kinematic triggers, a quarter kinematic bodies at rest.
                    if (i % 2 == 0) o.AddComponent<BoxCollider>().IsTrigger = true;
                    else if (i % 4 == 1)
                    {
                        o.AddComponent<SphereCollider>().IsTrigger = true;
                        o.AddComponent<Platform.Rigidbody>().IsKinematic = true;
                        o.AddComponent<Wobble>();
                    }
                    else
                    {
                        o.AddComponent<SphereCollider>();
                        o.AddComponent<Platform.Rigidbody>().IsKinematic = true;
                    }
                }
            });
            engine.Advance(0.05); // JIT, first pairs
            var sw = Stopwatch.StartNew();
            engine.Advance(0.25);
            double perSecond = sw.Elapsed.TotalSeconds * 4;
            Console.WriteLine($"pile of {n,5} colliders: {perSecond,8:0.000} s of work per game second ({engine.Console.Lines.Count(l => l.Level == ConsoleLevel.Error)} errors)");
        }
    }
}
