namespace Platform;

/// <summary>A state of an animator: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
}

/// <summary>
/// A change of state: from a state (or "*" for any state) to another, when its trigger is set, or, with no
/// trigger, when the state's normalized time reaches <see cref="ExitTime"/>. A trigger transition with an
/// exit time needs both. <see cref="Duration"/> is the cross-fade in seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public string From { get; set; } = AnimatorController.AnyState;
    public string? Trigger { get; set; }
    public string To { get; set; } = "";
    public float Duration { get; set; }

    /// <summary>Normalized time of the source state the transition waits for; unset means 1 without a trigger and none with one.</summary>
    public float? ExitTime { get; set; }

    public bool HasTrigger => !string.IsNullOrEmpty(Trigger);
}

/// <summary>The states and transitions animators play; a shared asset built from level data.</summary>
public sealed class AnimatorController(string name)
{
    public const string AnyState = "*";

    public string Name { get; set; } = name;
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>The state an animator starts in; the first state when unset.</summary>
    public string? DefaultState { get; set; }

    public int IndexOf(string stateName)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == stateName) return i;
        return -1;
    }

    public AnimatorState? FindState(string stateName)
    {
        int i = IndexOf(stateName);
        return i < 0 ? null : States[i];
    }

    public int DefaultStateIndex => string.IsNullOrEmpty(DefaultState) ? (States.Count > 0 ? 0 : -1) : IndexOf(DefaultState);

    /// <summary>What is wrong with the controller (unknown state names, duplicates); empty when it is sound.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        var seen = new HashSet<string>();
        foreach (var s in States)
        {
            if (string.IsNullOrEmpty(s.Name)) problems.Add($"controller \"{Name}\": a state has no name");
            else if (!seen.Add(s.Name)) problems.Add($"controller \"{Name}\": two states are named \"{s.Name}\"");
        }
        if (States.Count == 0) problems.Add($"controller \"{Name}\" has no states");
        if (!string.IsNullOrEmpty(DefaultState) && IndexOf(DefaultState) < 0)
            problems.Add($"controller \"{Name}\": the default state \"{DefaultState}\" does not exist");
        foreach (var t in Transitions)
        {
            if (t.From != AnyState && IndexOf(t.From) < 0)
                problems.Add($"controller \"{Name}\": a transition starts from the unknown state \"{t.From}\"");
            if (IndexOf(t.To) < 0)
                problems.Add($"controller \"{Name}\": a transition leads to the unknown state \"{t.To}\"");
            if (!t.HasTrigger && t.From == AnyState)
                problems.Add($"controller \"{Name}\": a transition from any state to \"{t.To}\" needs a trigger");
        }
        return problems;
    }
}
