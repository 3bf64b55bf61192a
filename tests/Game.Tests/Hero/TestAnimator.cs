using Platform;

namespace Game.Tests.Hero;

/// <summary>An animator whose controller has an "Idle" state and one state per trigger, entered from any state by that trigger.</summary>
internal static class TestAnimator
{
    public static Animator On(SceneObject o, params string[] triggers)
    {
        var c = new AnimatorController(o.Name) { DefaultState = "Idle" };
        c.States.Add(new AnimatorState { Name = "Idle" });
        foreach (var t in triggers)
        {
            c.States.Add(new AnimatorState { Name = t });
            c.Transitions.Add(new AnimatorTransition { From = AnimatorController.AnyState, Trigger = t, To = t });
        }
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return a;
    }
}
