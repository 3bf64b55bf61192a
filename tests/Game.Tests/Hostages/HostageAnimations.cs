using Platform;

namespace Game.Tests.Hostages;

/// <summary>A figure controller with the states the hostage code drives, each reached by its trigger from any state.</summary>
internal static class HostageAnimations
{
    public static AnimatorController Controller { get; } = Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Hostage test") { DefaultState = "Idle" };
        foreach (var state in new[] { "Idle", "Fall1", "Fall2", "Hang", "Stuck", "Run" })
        {
            c.States.Add(new AnimatorState { Name = state, Clip = new AnimationClip(state) { Loop = true } });
            c.Transitions.Add(new AnimatorTransition { From = AnimatorController.AnyState, Trigger = state, To = state });
        }
        return c;
    }
}
