namespace Platform;

/// <summary>
/// Keeps the enabled canvases, lists their graphics in drawing order (canvases by sort order, then each
/// tree parent first, children in order) and turns a pointer press and release over the same button into
/// its click. Hit tests run in the reverse of drawing order, so the topmost control is hit first.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private Canvas[] _sorted = [];
    private int _sortedCount;
    private Button? _pressed;

    /// <summary>Right after input is read, so a click takes effect in the frame it happens.</summary>
    public override int Order => -9_000;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The button the pointer went down on, while it is held.</summary>
    public Button? PressedButton => _pressed;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public override void OnFrameBegin(float realDeltaTime)
    {
        var input = Engine.FindSystem<InputSystem>();
        if (input is null || _canvases.Count == 0) { LetGo(); return; }
        var p = new Vec2(input.MousePosition.X, input.MousePosition.Y);
        if (input.GetMouseButtonDown(0))
        {
            LetGo();
            _pressed = FindButtonAt(p);
            _pressed?.Hold();
        }
        if (input.GetMouseButtonUp(0))
        {
            var pressed = _pressed;
            LetGo();
            if (pressed is not null && !pressed.IsDestroyed && ReferenceEquals(FindButtonAt(p), pressed)) pressed.Click();
        }
    }

    public override void OnSceneUnloading(Scene scene) => LetGo();

    // The held control takes its own scale back.
    private void LetGo()
    {
        _pressed?.Release();
        _pressed = null;
    }

    /// <summary>The root canvases, lowest sort order first (equal orders keep their order of enabling).</summary>
    public ReadOnlySpan<Canvas> SortedRootCanvases()
    {
        if (_sorted.Length < _canvases.Count) _sorted = new Canvas[_canvases.Count * 2];
        int n = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !UiLayout.IsRootCanvas(c.SceneObject, out _)) continue;
            int j = n++;
            while (j > 0 && _sorted[j - 1].SortOrder > c.SortOrder) { _sorted[j] = _sorted[j - 1]; j--; }
            _sorted[j] = c;
        }
        for (int i = n; i < _sortedCount; i++) _sorted[i] = null!;
        _sortedCount = n;
        return _sorted.AsSpan(0, n);
    }

    /// <summary>Fills the list with every visible graphic in drawing order (back to front).</summary>
    public void CollectDrawList(List<Graphic> into)
    {
        into.Clear();
        foreach (var c in SortedRootCanvases()) Collect(c.SceneObject, into);
    }

    private static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, IsDestroyed: false } g) into.Add(g);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }

    /// <summary>The topmost raycast-target graphic or button under a window point (pixels, origin bottom left).</summary>
    public Component? HitTest(Vec2 point)
    {
        var roots = SortedRootCanvases();
        for (int i = roots.Length - 1; i >= 0; i--)
        {
            var hit = HitInTree(roots[i].SceneObject, point);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The button a tap at a window point reaches: the one on or above the topmost hit, if any.</summary>
    public Button? FindButtonAt(Vec2 point)
    {
        var hit = HitTest(point);
        if (hit is null) return null;
        if (hit is Button b) return b;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var button = t.SceneObject.GetComponent<Button>();
            if (button is { Enabled: true }) return button;
            if (t.SceneObject.GetComponent<Canvas>() is not null && UiLayout.IsRootCanvas(t.SceneObject, out _)) break;
        }
        return null;
    }

    private static Component? HitInTree(SceneObject o, Vec2 p)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var children = o.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitInTree(children[i].SceneObject, p);
            if (hit is not null) return hit;
        }
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            bool candidate = c is Graphic { RaycastTarget: true, Enabled: true } || c is Button { Enabled: true };
            if (candidate && !c.IsDestroyed && UiLayout.ScreenRect(o).Contains(p)) return c;
        }
        return null;
    }
}
