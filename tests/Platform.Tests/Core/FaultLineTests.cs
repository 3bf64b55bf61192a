using System.Collections;
using Platform;

namespace Platform.Tests.Core;

/// <summary>A fault from any entry point is one line in one format naming the component, its object and the step.</summary>
public sealed class FaultLineTests
{
    private sealed class Thrower : Component
    {
        public readonly GameEvent Ping = new();
        public string Via = "";

        protected override void Start()
        {
            switch (Via)
            {
                case "tween": Tween.To(() => 0f, _ => { }, 1f, 0.1f).OnComplete(Boom); break;
                case "routine": StartCoroutine(Routine()); break;
                case "delayed call": Invoke(nameof(Boom), 0.1f); break;
                case "event": Ping.Subscribe(Boom); Ping.Raise(); break;
            }
        }

        protected override void Update()
        {
            if (Via == "update") Boom();
        }

        private IEnumerator Routine()
        {
            yield return null;
            Boom();
        }

        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData("update", "Update")]
    [InlineData("tween", "tween completion callback")]
    [InlineData("routine", "routine")]
    [InlineData("delayed call", "delayed call Boom")]
    [InlineData("event", "event callback Boom")]
    public void FaultFromEveryEntryPoint_IsOneLine_NamingComponentObjectAndStep(string via, string step)
    {
        var engine = new Engine();
        engine.Scenes.LoadEmpty("t", _ => new SceneObject("Crate").AddComponent<Thrower>().Via = via);
        engine.StepFrames(30);
        Assert.Equal([$"Thrower on 'Crate' {step}: InvalidOperationException: boom"], engine.Console.Errors);
    }
}
