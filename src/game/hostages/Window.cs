using Platform;

/// <summary>
/// A building window in one of four authored states. Broken windows and windows about to break are
/// jump marks for the hero; a breaking window shatters when its drop point fires, throwing off its two
/// panes as loose bodies.
/// </summary>
public sealed class Window : Component
{
    public enum WindowState { Default = 0, Broken = 1, Closed = 2, Break = 3 }

    /// <summary>Raised when the window shatters.</summary>
    public readonly GameEvent GlassBreak = new();
    public WindowState windowStates;

    private static readonly Vec3 JumpBoxCenter = new(0f, -0.5f, 0f);
    private static readonly Vec3 ShatterPoint = new(0f, 0f, 500f);

    private bool _shattered;

    protected override void Start()
    {
        if (windowStates is not (WindowState.Broken or WindowState.Break)) return;

        // The trigger box the hero touches to jump through the opening.
        SceneObject.AddComponent<BoxCollider>().IsTrigger = true;
        NeedComponent<BoxCollider>().Center = JumpBoxCenter;
        SceneObject.Tag = "Jump";

        if (windowStates == WindowState.Broken) HideBrokenGlass();
    }

    // Window models differ in how many glass pieces they hold.
    private void HideBrokenGlass()
    {
        int count = Transform.ChildCount;
        int[] hidden = count switch
        {
            7 => [0, 1, 2, 3],
            6 => [0, 1, 2],
            _ => [0, 2],
        };
        foreach (int i in hidden) Transform.GetChild(i).SceneObject.SetActive(false);
    }

    /// <summary>
    /// Raises <see cref="GlassBreak"/> and throws panes 0 and 1 off as loose bodies, once: a window
    /// entered again has no glass left to break (its drop point still drops).
    /// </summary>
    public void WindowShatter()
    {
        if (_shattered) return;
        _shattered = true;
        GlassBreak.Raise();
        Vec3 push = -Transform.Position;
        for (int i = 0; i < 2; i++)
        {
            var pane = Transform.GetChild(i).SceneObject;
            var shape = pane.AddComponent<MeshCollider>();
            shape.SharedMesh ??= pane.GetComponent<MeshFilter>()?.SharedMesh;
            shape.Convex = true;
            var body = pane.AddComponent<Rigidbody>();
            body.AddForceAtPosition(push, ShatterPoint, ForceMode.Acceleration);
        }
    }
}
