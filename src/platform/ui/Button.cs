namespace Platform;

/// <summary>
/// A control the player taps. A press and release over the same button is a click: each binding of
/// <see cref="OnClick"/> is called in order, then <see cref="Clicked"/> is raised. The button is hit
/// through its own rectangle, or through any raycast-target graphic on it or below it.
/// </summary>
public class Button : Component
{
    [LevelField] public bool Interactable { get; set; } = true;

    /// <summary>Methods called by name on a click, from level data.</summary>
    public List<ButtonBinding> OnClick = new();

    public readonly GameEvent Clicked = new();

    /// <summary>The sound a click plays (none when empty).</summary>
    public string ClickSound = "";

    /// <summary>The control's scale while the pointer holds it down, so a press is seen (1: no change).</summary>
    [LevelField] public float PressedScale { get; set; } = 0.92f;

    private Vec3 _restScale;
    private bool _held;

    /// <summary>True while the pointer that went down on this control is held.</summary>
    public bool IsHeld => _held;

    internal void Hold()
    {
        if (_held || IsDestroyed) return;
        _held = true;
        _restScale = Transform.LocalScale;
        Transform.LocalScale = _restScale * PressedScale;
    }

    internal void Release()
    {
        if (!_held) return;
        _held = false;
        if (!IsDestroyed) Transform.LocalScale = _restScale;
    }

    /// <summary>The problems of the click bindings (targets missing, methods not found); empty when all can be called.</summary>
    public List<string> ValidateBindings()
    {
        var problems = new List<string>();
        foreach (var b in OnClick)
            if (b?.Validate() is { } p) problems.Add($"Button on '{Name}': {p}");
        return problems;
    }

    /// <summary>Bindings are checked when the button wakes, so a bad one is reported at load, not at the first tap.</summary>
    protected override void Awake()
    {
        foreach (var p in ValidateBindings()) GameConsole.Error(p);
    }

    /// <summary>Performs a click, as a tap on the button does; nothing when it is not interactable or not active.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (ClickSound.Length > 0) SceneObject.Engine.GetSystem<AudioSystem>().Play(ClickSound);
        for (int i = 0; i < OnClick.Count; i++) OnClick[i]?.Invoke();
        Clicked.Raise();
    }
}
