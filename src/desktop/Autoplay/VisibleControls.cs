using Platform;

namespace Desktop.Autoplay;

/// <summary>A control a player could tap this frame: where, and what its labels say.</summary>
internal struct VisibleControl
{
    public int Id;
    public Vec2 Center;
    /// <summary>Its labels' texts, lower case, joined by spaces.</summary>
    public string Text;
    /// <summary>It reads like starting over (reset, restart, retry, menu): tapped only when nothing else is offered.</summary>
    public bool StartsOver;
}

/// <summary>
/// Finds the controls a player sees and can tap: buttons on enabled canvases, active, interactable,
/// drawn (some graphic on them is not transparent), inside the window, and topmost at their centre.
/// </summary>
internal sealed class VisibleControls
{
    private static readonly string[] StartOverWords = ["reset", "restart", "retry", "again", "menu"];

    private readonly List<VisibleControl> _controls = new();
    private readonly Dictionary<int, (string Raw, string Lower)> _textCache = new();
    private readonly List<Label> _labels = new();

    public IReadOnlyList<VisibleControl> Controls => _controls;

    public void Look(Engine engine)
    {
        _controls.Clear();
        var ui = engine.FindSystem<UiSystem>();
        if (ui is null) return;
        foreach (var canvas in ui.SortedRootCanvases()) Visit(canvas.SceneObject, ui);
    }

    /// <summary>True when a press at this point would land on a control (the steering finger avoids those).</summary>
    public static bool IsOnControl(Engine engine, Vec2 point) => engine.FindSystem<UiSystem>()?.FindButtonAt(point) is not null;

    private void Visit(SceneObject o, UiSystem ui)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var button = o.GetComponent<Button>();
        if (button is { Enabled: true, Interactable: true } && IsDrawn(o)) Consider(button, ui);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, ui);
    }

    private void Consider(Button button, UiSystem ui)
    {
        var rect = UiLayout.ScreenRect(button.SceneObject);
        var center = rect.Center;
        if (center.X < 0 || center.Y < 0 || center.X > Screen.Width || center.Y > Screen.Height) return;
        if (!ReferenceEquals(ui.FindButtonAt(center), button)) return;
        var text = TextOf(button);
        bool startsOver = false;
        foreach (var w in StartOverWords)
            if (text.Contains(w, StringComparison.Ordinal)) startsOver = true;
        _controls.Add(new VisibleControl { Id = button.SceneObject.InstanceId, Center = center, Text = text, StartsOver = startsOver });
    }

    /// <summary>Some graphic on the control or inside it shows (a fully faded one is not there yet).</summary>
    private static bool IsDrawn(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true } g && g.Color.A > 0.05f) return true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && IsDrawn(children[i].SceneObject)) return true;
        return false;
    }

    private string TextOf(Button button)
    {
        _labels.Clear();
        CollectLabels(button.SceneObject);
        string raw = _labels.Count == 1 ? _labels[0].Text : "";
        if (_labels.Count > 1)
        {
            var parts = new string[_labels.Count];
            for (int i = 0; i < parts.Length; i++) parts[i] = _labels[i].Text;
            raw = string.Join(' ', parts);
        }
        int id = button.SceneObject.InstanceId;
        if (_textCache.TryGetValue(id, out var cached) && cached.Raw == raw) return cached.Lower;
        var lower = raw.ToLowerInvariant();
        _textCache[id] = (raw, lower);
        return lower;
    }

    private void CollectLabels(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Label { Enabled: true } l && l.Text.Length > 0) _labels.Add(l);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectLabels(children[i].SceneObject);
    }
}
